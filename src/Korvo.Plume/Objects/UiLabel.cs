namespace Korvo.Plume;

/// <summary>A frame with a title text (its child "title"), optionally scrolling its children.</summary>
public class UiLabel : UiComponent
{
    public UiText? TitleText => Child<UiText>("title");

    public string Title
    {
        get => TitleText?.Text ?? string.Empty;
        set
        {
            if (TitleText is { } t)
                t.Text = value;
        }
    }
}
