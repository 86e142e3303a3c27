namespace Korvo.Plume;

/// <summary>How a child follows a change of its parent's size.</summary>
[Flags]
public enum UiRelation
{
    None = 0,

    /// <summary>Keeps both side margins: the width grows with the parent.</summary>
    Width = 1,

    /// <summary>Keeps top and bottom margins: the height grows with the parent.</summary>
    Height = 2,

    /// <summary>Keeps the right margin: moves with the parent's right edge.</summary>
    Right = 4,

    /// <summary>Keeps the bottom margin.</summary>
    Bottom = 8,

    /// <summary>Stays centred horizontally.</summary>
    CenterX = 16,

    /// <summary>Stays centred vertically.</summary>
    CenterY = 32,

    Size = Width | Height,
}
