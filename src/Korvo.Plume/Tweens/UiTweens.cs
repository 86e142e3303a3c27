namespace Korvo.Plume;

/// <summary>The running tweens and transitions of a root, advanced once per frame before drawing.</summary>
public sealed class UiTweens
{
    private readonly List<UiTween> _tweens = [];
    private readonly List<UiTransition> _transitions = [];

    public int Count => _tweens.Count;

    /// <summary>Starts a tween, killing the running one of the same property on the same object.</summary>
    public UiTween Start(UiTween tween)
    {
        if (tween.Target is not null)
        {
            foreach (var t in _tweens)
            {
                if (ReferenceEquals(t.Target, tween.Target) && t.Property == tween.Property)
                    t.Kill();
            }
        }

        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween that hands its value to a setter; <paramref name="owner"/> ends it when disposed.</summary>
    public UiTween StartValue(UiObject? owner, float from, float to, float duration, Action<float> setter) =>
        Start(new UiTween(owner, UiTweenProperty.Value, from, 0, to, 0, duration, setter));

    public void KillOf(UiObject target)
    {
        foreach (var t in _tweens)
        {
            if (ReferenceEquals(t.Target, target))
                t.Kill();
        }
    }

    internal void Play(UiTransition transition)
    {
        if (!_transitions.Contains(transition))
            _transitions.Add(transition);
    }

    internal void Update(float scaledDelta, float realDelta)
    {
        // Callbacks may start tweens; those begin next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
            _tweens[i].Advance(scaledDelta, realDelta);
        _tweens.RemoveAll(static t => !t.IsRunning);

        count = _transitions.Count;
        for (var i = 0; i < count; i++)
            _transitions[i].Advance(scaledDelta, realDelta);
        _transitions.RemoveAll(static t => !t.IsPlaying);
    }
}
