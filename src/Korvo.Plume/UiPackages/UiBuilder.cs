/*
 * Builds a live component tree from the description entries that a UiLibrary holds. Create makes
 * the component, then its controllers, children and transitions, in an order where later steps
 * find by name what earlier ones added. A child of type "component" leads through MakeInstance
 * back into Create one level deeper, possibly in another package. Helpers reached through
 * CreateChild may throw a bare FormatException, to which Create adds the package, component and
 * child. Nothing is kept between calls.
 */
using System.Globalization;
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>Makes live objects from component descriptions.</summary>
internal static class UiBuilder
{
    /// <summary>
    /// The outermost component has depth 0, so depth 32 is still built and 33 throws. Without the
    /// limit, a component that contains itself would recurse until the stack overflows, which .NET
    /// code cannot catch.
    /// </summary>
    private const int MaxDepth = 32;

    public static UiComponent Create(UiLibrary package, ComponentEntry entry, int depth)
    {
        if (depth > MaxDepth)
            throw new UiLibraryException($"UI package '{package.Name}': component '{entry.Id}' nests more than {MaxDepth} levels (does it contain itself?).");
        var where = $"UI package '{package.Name}', component '{entry.Id}'";
        // Kinds match case-sensitively. The type chosen here decides whether MakeInstance can
        // later apply a title, or a max and value.
        UiComponent c = entry.Kind switch
        {
            "component" => new UiComponent(),
            "label" => new UiLabel(),
            "button" => new UiButton(),
            "progress" => new UiProgressBar(),
            _ => throw new UiLibraryException($"{where}: kind '{entry.Kind}' is not component, label, button or progress."),
        };
        c.Name = entry.Id;
        if (entry.Size.Length != 2)
            throw new UiLibraryException($"{where}: size must be [width, height].");
        c.SetSize(entry.Size[0], entry.Size[1]);
        // Controllers come before children, because BindPages looks them up by name on c while the
        // children are being added.
        foreach (var ctrl in entry.Controllers)
            c.AddController(new UiController(ctrl.Name, ctrl.Pages));

        foreach (var child in entry.Children)
        {
            UiObject obj;
            // CreateChild does not say where it failed, so the place is added here. A
            // UiLibraryException does not match the filter and passes unchanged: a fault inside a
            // nested component names that inner component, not this child.
            try
            {
                obj = CreateChild(package, child, depth);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                throw new UiLibraryException($"{where}, child '{child.Name}': {e.Message}", e);
            }

            c.AddChild(obj);
            if (child.Pages is { } pages)
                BindPages(c, obj, pages, where);
        }

        // The scroll pane is given whatever the kind is, not just to labels.
        if (entry.Scroll is not null)
        {
            if (entry.Scroll != "vertical")
                throw new UiLibraryException($"{where}: scroll '{entry.Scroll}' is not supported (vertical is).");
            c.ScrollPane = new UiScrollPane(c);
        }

        // MakeTransition finds its targets by child name, so all children must have been added.
        foreach (var t in entry.Transitions)
            c.AddTransition(MakeTransition(c, t, where));
        // The starting page is set once the children are bound. Index i pairs a controller with
        // its entry, which relies on both lists having the same order. A controller without pages
        // fails here too: the default selection 0 is not below a count of 0.
        for (var i = 0; i < entry.Controllers.Count; i++)
        {
            var ctrl = c.Controllers[i];
            var selected = entry.Controllers[i].Selected;
            if (selected < 0 || selected >= ctrl.Pages.Count)
                throw new UiLibraryException($"{where}: controller '{ctrl.Name}' selects page {selected} of {ctrl.Pages.Count}.");
            ctrl.SelectedPage = selected;
        }

        // An instance's own max and value are applied later, in MakeInstance, and take the place
        // of this 0.
        if (c is UiProgressBar bar)
            bar.Value = 0;
        // Playing starts last, when pages and progress already have their starting values.
        for (var i = 0; i < entry.Transitions.Count; i++)
        {
            if (entry.Transitions[i].AutoPlay)
                c.Transitions[i].Play(entry.Transitions[i].Times);
        }

        return c;
    }

    /// <summary>
    /// Makes the object for one child by its type, then applies the properties that all types
    /// share. The caller adds it to the parent.
    /// </summary>
    private static UiObject CreateChild(UiLibrary package, ChildEntry e, int depth)
    {
        UiObject obj;
        switch (e.Type)
        {
            case "image":
                // A bare id is looked up in this package; a full URL may name another one, which
                // must have been added by now.
                var source = UiPackages.Image(e.Image ?? throw new FormatException("an image child needs \"image\""), package);
                obj = new UiImage { Source = source, Color = ColorOr(e.Color, Rgba.White) };
                // Each axis falls back by itself, so the proportions are not kept: a 64x48 image
                // with only a width of 100 becomes 100x48.
                obj.SetSize(e.Width ?? source.Source.Width, e.Height ?? source.Source.Height);
                break;
            case "graph":
                obj = new UiGraph { Color = ColorOr(e.Color, Rgba.White), CornerRadius = e.Radius };
                obj.SetSize(e.Width ?? 0, e.Height ?? 0);
                break;
            case "text":
                obj = MakeText(e);
                break;
            case "component":
                obj = MakeInstance(package, e, depth);
                break;
            default:
                throw new FormatException($"type '{e.Type}' is not image, graph, text or component");
        }

        // For a component child this replaces the name Create gave it, its component id.
        // Transitions look children up by this name.
        obj.Name = e.Name;
        obj.SetPosition(e.X, e.Y);
        obj.Alpha = e.Alpha;
        obj.Visible = e.Visible;
        obj.Touchable = e.Touchable;
        if (e.Pivot is { Length: 2 } p)
            obj.SetPivot(p[0], p[1]);
        obj.Relations = ParseRelations(e.Relations);
        return obj;
    }

    /// <summary>
    /// Absent options take the same branch as the first name in each list. Text defaults to black,
    /// where images and graphs default to white.
    /// </summary>
    private static UiText MakeText(ChildEntry e)
    {
        var text = new UiText
        {
            Font = e.Font,
            FontSize = e.FontSize,
            LineSpacing = e.LineSpacing,
            Color = ColorOr(e.Color, Rgba.Black),
            Bold = e.Bold,
            Outline = e.Outline,
            OutlineColor = ColorOr(e.OutlineColor, Rgba.Black),
            UsesVariables = e.Variables,
            Sizing = e.AutoSize switch
            {
                null or "none" => UiTextSizing.None,
                "height" => UiTextSizing.Height,
                "both" => UiTextSizing.Both,
                _ => throw new FormatException($"autoSize '{e.AutoSize}' is not none, height or both"),
            },
            Align = e.Align switch
            {
                null or "left" => TextAlign.Left,
                "center" => TextAlign.Center,
                "right" => TextAlign.Right,
                _ => throw new FormatException($"align '{e.Align}' is not left, center or right"),
            },
            VerticalAlign = e.VerticalAlign switch
            {
                null or "top" => TextVerticalAlign.Top,
                "middle" => TextVerticalAlign.Middle,
                "bottom" => TextVerticalAlign.Bottom,
                _ => throw new FormatException($"valign '{e.VerticalAlign}' is not top, middle or bottom"),
            },
        };
        // The text goes in last, with the font, sizing mode and box already set.
        text.SetSize(e.Width ?? 0, e.Height ?? 0);
        text.Text = e.Text ?? string.Empty;
        return text;
    }

    /// <summary>
    /// Builds a nested component and applies what the child entry overrides. The source is resolved
    /// at creation, not at loading, so packages may refer to each other whatever order they were
    /// added in.
    /// </summary>
    private static UiComponent MakeInstance(UiLibrary package, ChildEntry e, int depth)
    {
        var src = e.Source ?? throw new FormatException("a component child needs \"src\"");
        var pkg = package;
        var id = src;
        if (src.StartsWith(UiPackages.UrlScheme, StringComparison.Ordinal))
        {
            (var name, id) = UiPackages.ParseUrl(src);
            pkg = UiPackages.Require(name);
        }

        var c = Create(pkg, pkg.Component(id), depth + 1);
        // Done after Create, so that a missing axis can keep the size from the component's
        // description: 200x50 with only a width of 300 becomes 300x50.
        if (e.Width is not null || e.Height is not null)
            c.SetSize(e.Width ?? c.Width, e.Height ?? c.Height);
        if (e.Title is not null && c is UiLabel label)
            label.Title = e.Title;
        // Max goes in before Value, so that the value is set on a bar that already has its final
        // maximum.
        if (c is UiProgressBar bar)
        {
            if (e.Max is { } max)
                bar.Max = max;
            if (e.Value is { } value)
                bar.Value = value;
        }

        return c;
    }

    /// <summary>
    /// Ties a child to a controller of its parent, after checking each page index against that
    /// controller. It runs outside the try in Create, so it throws UiLibraryException with the
    /// place itself.
    /// </summary>
    private static void BindPages(UiComponent owner, UiObject target, PagesEntry pages, string where)
    {
        var ctrl = owner.Controller(pages.Controller)
            ?? throw new UiLibraryException($"{where}: child '{target.Name}' names unknown controller '{pages.Controller}'.");
        Dictionary<int, (float, float)>? positions = null;
        if (pages.Positions is { } at)
        {
            positions = [];
            foreach (var (key, xy) in at)
            {
                // NumberStyles.None takes digits only, so "-1", "+1" and " 1" fail to parse and
                // just the upper bound needs a test. "1" and "01" both mean page 1, and the one
                // read later wins.
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var page) || page >= ctrl.Pages.Count || xy.Length != 2)
                    throw new UiLibraryException($"{where}: child '{target.Name}' has a position for page '{key}', which controller '{ctrl.Name}' lacks, or not [x, y].");
                positions[page] = (xy[0], xy[1]);
            }
        }

        // An absent list makes this comparison false and reaches Bind as null, distinct from an
        // empty list.
        if (pages.Visible?.Any(p => p < 0 || p >= ctrl.Pages.Count) == true)
            throw new UiLibraryException($"{where}: child '{target.Name}' is visible on a page that controller '{ctrl.Name}' lacks.");
        ctrl.Bind(target, pages.Visible, positions);
    }

    /// <summary>
    /// Resolves each track to a child object and a property, and hands its keyframes on in file
    /// order.
    /// </summary>
    private static UiTransition MakeTransition(UiComponent owner, TransitionEntry entry, string where)
    {
        var t = new UiTransition(entry.Name, owner);
        foreach (var track in entry.Tracks)
        {
            var target = owner.Child(track.Target)
                ?? throw new UiLibraryException($"{where}: transition '{entry.Name}' animates unknown child '{track.Target}'.");
            var property = track.Property switch
            {
                "alpha" => UiTransitionProperty.Alpha,
                "scale" => UiTransitionProperty.Scale,
                "x" => UiTransitionProperty.X,
                "y" => UiTransitionProperty.Y,
                _ => throw new UiLibraryException($"{where}: transition '{entry.Name}' has property '{track.Property}' (alpha, scale, x or y)."),
            };
            var keys = new List<UiKeyframe>();
            foreach (var k in track.Keys)
            {
                if (k.Value.Length is < 1 or > 2)
                    throw new UiLibraryException($"{where}: transition '{entry.Name}' has a keyframe without one or two values.");
                UiEase ease;
                // Create calls this method outside its try, so a FormatException would otherwise
                // escape without package or component.
                try
                {
                    ease = UiEasing.Parse(k.Ease);
                }
                catch (FormatException e)
                {
                    throw new UiLibraryException($"{where}: transition '{entry.Name}': {e.Message}", e);
                }

                // A single value serves as both: [2] becomes 2, 2, while [2, 3] stays as it is.
                keys.Add(new UiKeyframe(k.Time, k.Value[0], k.Value.Length == 2 ? k.Value[1] : k.Value[0], ease));
            }

            if (keys.Count == 0)
                throw new UiLibraryException($"{where}: transition '{entry.Name}' has a track without keyframes.");
            t.AddTrack(target, property, keys);
        }

        return t;
    }

    /// <summary>
    /// Combines the names as flags, so order and repeats make no difference and an empty list gives
    /// None.
    /// </summary>
    private static UiRelation ParseRelations(List<string> names)
    {
        var r = UiRelation.None;
        foreach (var n in names)
        {
            r |= n switch
            {
                "width" => UiRelation.Width,
                "height" => UiRelation.Height,
                "size" => UiRelation.Size,
                "right" => UiRelation.Right,
                "bottom" => UiRelation.Bottom,
                "centerX" => UiRelation.CenterX,
                "centerY" => UiRelation.CenterY,
                _ => throw new FormatException($"relation '{n}' is not width, height, size, right, bottom, centerX or centerY"),
            };
        }

        return r;
    }

    /// <summary>
    /// Only an absent color takes the fallback; a string that is present must parse.
    /// </summary>
    private static Rgba ColorOr(string? hex, Rgba fallback) => hex is null ? fallback : Rgba.Parse(hex);
}
