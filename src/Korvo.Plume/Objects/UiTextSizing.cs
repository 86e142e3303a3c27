namespace Korvo.Plume;

public enum UiTextSizing
{
    /// <summary>The size stays as set; lines wrap at the width.</summary>
    None,

    /// <summary>Lines wrap at the width; the height follows the text.</summary>
    Height,

    /// <summary>No wrapping; width and height follow the text.</summary>
    Both,
}
