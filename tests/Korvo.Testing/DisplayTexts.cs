using Korvo.Engine;

namespace Korvo.Testing;

/// <summary>What a player reads on the screen: the texts of the display list, in drawing order.</summary>
public static class DisplayTexts
{
    public static List<string> Texts(this DisplayList display)
    {
        var texts = new List<string>();
        foreach (ref readonly var c in display.Items)
        {
            if (c.Kind == DrawKind.Text)
                texts.Add(c.Text!);
        }

        return texts;
    }
}
