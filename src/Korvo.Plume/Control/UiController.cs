namespace Korvo.Plume;

/// <summary>
/// A set of named pages with one selected. Children of the component can be bound to it: shown only on
/// some pages, or placed differently per page.
/// </summary>
public sealed class UiController
{
    private readonly string[] _pages;
    private readonly List<PageRule> _rules = [];
    private int _selected;

    public UiController(string name, IReadOnlyList<string> pages)
    {
        if (pages.Count == 0)
            throw new ArgumentException($"Controller '{name}' needs at least one page.", nameof(pages));
        Name = name;
        _pages = [.. pages];
    }

    public string Name { get; }

    public IReadOnlyList<string> Pages => _pages;

    /// <summary>Index of the selected page; setting it applies the page to the bound children.</summary>
    public int SelectedPage
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller '{Name}' has pages 0 to {_pages.Length - 1}.");
            var changed = value != _selected;
            _selected = value;
            Apply();
            if (changed)
                Changed?.Invoke(this);
        }
    }

    public string SelectedPageName => _pages[_selected];

    public event Action<UiController>? Changed;

    /// <summary>Shows <paramref name="target"/> only on the listed pages (null: on all) and moves it per page.</summary>
    public void Bind(UiObject target, IReadOnlyCollection<int>? visibleOn, IReadOnlyDictionary<int, (float X, float Y)>? positions)
    {
        _rules.Add(new PageRule(target, visibleOn, positions));
        Apply();
    }

    private void Apply()
    {
        foreach (var rule in _rules)
        {
            if (rule.VisibleOn is { } pages)
                rule.Target.Visible = pages.Contains(_selected);
            if (rule.Positions is { } at && at.TryGetValue(_selected, out var p))
                rule.Target.SetPosition(p.X, p.Y);
        }
    }

    private sealed record PageRule(UiObject Target, IReadOnlyCollection<int>? VisibleOn, IReadOnlyDictionary<int, (float X, float Y)>? Positions);
}
