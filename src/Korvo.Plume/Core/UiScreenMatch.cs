namespace Korvo.Plume;

/// <summary>Which side of the design resolution is kept when the screen's shape differs.</summary>
public enum UiScreenMatch
{
    Width,
    Height,

    /// <summary>The side that keeps the whole design on the screen.</summary>
    Fit,
}
