/*
 * Data classes that JsonSerializer fills from a package's JSON description. UiPackages reads a
 * UiLibraryFile, turns its atlases and images into textures and image sources while loading, and
 * stores each ComponentEntry in the UiLibrary. UiBuilder reads those entries again for every
 * instance, so they are shared and must stay unchanged after loading. A key missing from the JSON
 * leaves the property at its initial value. Loading checks component ids, but the contents of a
 * component are checked only when it is created.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvo.Plume;

/// <summary>The JSON description of a UI library, as written in the file (see docs/formats/ui-packages.md).</summary>
internal sealed class UiLibraryFile
{
    /// <summary>
    /// Must be 1. An absent key leaves 0, which is refused, so the format has to be written out.
    /// </summary>
    [JsonPropertyName("format")]
    public int Format { get; set; }

    /// <summary>
    /// When empty, the last part of the path is used: "ui/common" gives "common". The name is the
    /// package's key, compared case-sensitively; if it is known already, the existing package is
    /// returned.
    /// </summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// Loaded before the images, which refer to them by id.
    /// </summary>
    [JsonPropertyName("atlases")]
    public List<AtlasEntry> Atlases { get; set; } = [];

    [JsonPropertyName("images")]
    public List<ImageEntry> Images { get; set; } = [];

    [JsonPropertyName("components")]
    public List<ComponentEntry> Components { get; set; } = [];

    /// <summary>
    /// An unknown key, or one in the wrong case such as "Width", is an error that UiPackages
    /// reports as a UiLibraryException. A new key therefore needs a property here before any
    /// description may use it.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}

/// <summary>
/// Ids must be unique and not empty. File may hold no slash, backslash or colon and may not start
/// with a dot; "icons" beside "ui/common" is loaded as "ui/icons".
/// </summary>
internal sealed class AtlasEntry
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    /// <summary>PNG file beside the description, without extension.</summary>
    [JsonPropertyName("file")]
    public string File { get; set; } = string.Empty;
}

/// <summary>
/// A rect needs a positive size and must lie within the atlas. Opposite slice borders together may
/// not exceed the image: on a width of 64, left 40 and right 30 make 70 and are refused.
/// </summary>
internal sealed class ImageEntry
{
    /// <summary>
    /// Images and components share one set of ids, so an id used here cannot name a component as
    /// well.
    /// </summary>
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    /// <summary>
    /// Has to name a listed atlas. If the art of that atlas could not be loaded, the image is still
    /// made, but draws nothing.
    /// </summary>
    [JsonPropertyName("atlas")]
    public string Atlas { get; set; } = string.Empty;

    /// <summary>x, y, width, height in the atlas; absent: the whole atlas.</summary>
    [JsonPropertyName("rect")]
    public float[]? Rect { get; set; }

    /// <summary>Nine-slice borders: left, top, right, bottom.</summary>
    [JsonPropertyName("slice")]
    public float[]? Slice { get; set; }
}

internal sealed class ComponentEntry
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    /// <summary>"component", "label", "button" or "progress".</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "component";

    /// <summary>
    /// Must have exactly two numbers; the default passes that check.
    /// </summary>
    [JsonPropertyName("size")]
    public float[] Size { get; set; } = [0, 0];

    /// <summary>For labels: "vertical" gives the label a scroll pane.</summary>
    [JsonPropertyName("scroll")]
    public string? Scroll { get; set; }

    [JsonPropertyName("controllers")]
    public List<ControllerEntry> Controllers { get; set; } = [];

    [JsonPropertyName("children")]
    public List<ChildEntry> Children { get; set; } = [];

    [JsonPropertyName("transitions")]
    public List<TransitionEntry> Transitions { get; set; } = [];
}

/// <summary>
/// Children refer to a controller by name through PagesEntry, and a page is known by its index in
/// Pages.
/// </summary>
internal sealed class ControllerEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("pages")]
    public List<string> Pages { get; set; } = [];

    /// <summary>
    /// Counted from 0: with three pages, 0 to 2 are accepted. Checked when the component is
    /// created.
    /// </summary>
    [JsonPropertyName("selected")]
    public int Selected { get; set; }
}

/// <summary>
/// One class serves all child types. The builder reads only what the given type uses, so a radius
/// on an image is accepted and has no effect.
/// </summary>
internal sealed class ChildEntry
{
    /// <summary>"image", "graph", "text" or "component".</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("x")]
    public float X { get; set; }

    [JsonPropertyName("y")]
    public float Y { get; set; }

    /// <summary>
    /// Nullable because absent differs from 0: an image or component then keeps its own width,
    /// while a graph or text gets 0. Height works the same way.
    /// </summary>
    [JsonPropertyName("width")]
    public float? Width { get; set; }

    [JsonPropertyName("height")]
    public float? Height { get; set; }

    /// <summary>
    /// Applied only when it has exactly two numbers; otherwise the object's pivot is left alone.
    /// </summary>
    [JsonPropertyName("pivot")]
    public float[]? Pivot { get; set; }

    [JsonPropertyName("alpha")]
    public float Alpha { get; set; } = 1;

    [JsonPropertyName("visible")]
    public bool Visible { get; set; } = true;

    [JsonPropertyName("touchable")]
    public bool Touchable { get; set; } = true;

    /// <summary>"width", "height", "size", "right", "bottom", "centerX", "centerY".</summary>
    [JsonPropertyName("relations")]
    public List<string> Relations { get; set; } = [];

    /// <summary>
    /// Absent means that no controller affects this child.
    /// </summary>
    [JsonPropertyName("pages")]
    public PagesEntry? Pages { get; set; }

    // image
    [JsonPropertyName("image")]
    public string? Image { get; set; }

    // image, graph, text
    [JsonPropertyName("color")]
    public string? Color { get; set; }

    // graph
    [JsonPropertyName("radius")]
    public float Radius { get; set; }

    // text
    [JsonPropertyName("text")]
    public string? Text { get; set; }

    [JsonPropertyName("font")]
    public string? Font { get; set; }

    [JsonPropertyName("fontSize")]
    public float FontSize { get; set; } = 32;

    [JsonPropertyName("align")]
    public string? Align { get; set; }

    [JsonPropertyName("valign")]
    public string? VerticalAlign { get; set; }

    [JsonPropertyName("bold")]
    public bool Bold { get; set; }

    [JsonPropertyName("outline")]
    public float Outline { get; set; }

    [JsonPropertyName("outlineColor")]
    public string? OutlineColor { get; set; }

    [JsonPropertyName("lineSpacing")]
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>"none", "height" or "both".</summary>
    [JsonPropertyName("autoSize")]
    public string? AutoSize { get; set; }

    [JsonPropertyName("variables")]
    public bool Variables { get; set; }

    // component
    [JsonPropertyName("src")]
    public string? Source { get; set; }

    /// <summary>Title of a label or button instance.</summary>
    [JsonPropertyName("title")]
    public string? Title { get; set; }

    // progress
    [JsonPropertyName("value")]
    public float? Value { get; set; }

    /// <summary>
    /// Read only for instances of progress components; absent leaves the bar's own maximum.
    /// </summary>
    [JsonPropertyName("max")]
    public float? Max { get; set; }
}

/// <summary>
/// Names a controller of the component that contains the child, not one inside the child. Indexes
/// count from 0 and must exist in that controller.
/// </summary>
internal sealed class PagesEntry
{
    [JsonPropertyName("controller")]
    public string Controller { get; set; } = string.Empty;

    /// <summary>Page indexes the child is visible on; absent: all.</summary>
    [JsonPropertyName("visible")]
    public List<int>? Visible { get; set; }

    /// <summary>Position per page index: { "1": [x, y] }.</summary>
    [JsonPropertyName("positions")]
    public Dictionary<string, float[]>? Positions { get; set; }
}

internal sealed class TransitionEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// When false, the transition is still added to the component but the builder does not start
    /// it, and Times is not read.
    /// </summary>
    [JsonPropertyName("autoPlay")]
    public bool AutoPlay { get; set; }

    /// <summary>Passes when played automatically; less than 1: forever.</summary>
    [JsonPropertyName("times")]
    public int Times { get; set; } = 1;

    [JsonPropertyName("tracks")]
    public List<TrackEntry> Tracks { get; set; } = [];
}

/// <summary>
/// Target is the name of a child of the component that owns the transition; an unknown name makes
/// creation fail.
/// </summary>
internal sealed class TrackEntry
{
    [JsonPropertyName("target")]
    public string Target { get; set; } = string.Empty;

    /// <summary>"alpha", "scale", "x" or "y".</summary>
    [JsonPropertyName("property")]
    public string Property { get; set; } = string.Empty;

    /// <summary>
    /// At least one is required, though the default is an empty list.
    /// </summary>
    [JsonPropertyName("keys")]
    public List<KeyEntry> Keys { get; set; } = [];
}

internal sealed class KeyEntry
{
    [JsonPropertyName("time")]
    public float Time { get; set; }

    /// <summary>
    /// One or two numbers. The empty default is refused, so each keyframe has to state its value.
    /// </summary>
    [JsonPropertyName("value")]
    public float[] Value { get; set; } = [];

    [JsonPropertyName("ease")]
    public string? Ease { get; set; }
}
