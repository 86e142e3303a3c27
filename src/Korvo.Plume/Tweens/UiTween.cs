namespace Korvo.Plume;

public enum UiTweenProperty
{
    Scale,
    Alpha,
    Position,

    /// <summary>A value handed to a setter (progress bars, custom values).</summary>
    Value,
}

/// <summary>
/// A change of one property over time on the engine clock. It ends by completing (its callback runs once)
/// or by being killed; a new tween of the same property on the same object kills the old one.
/// </summary>
public sealed class UiTween
{
    private readonly float _fromA;
    private readonly float _fromB;
    private readonly float _toA;
    private readonly float _toB;
    private readonly Action<float>? _setter;

    internal UiTween(UiObject? target, UiTweenProperty property, float fromA, float fromB, float toA, float toB, float duration, Action<float>? setter = null)
    {
        Target = target;
        Property = property;
        _fromA = fromA;
        _fromB = fromB;
        _toA = toA;
        _toB = toB;
        Duration = Math.Max(0, duration);
        _setter = setter;
    }

    public UiObject? Target { get; }

    public UiTweenProperty Property { get; }

    public float Duration { get; }

    public float Delay { get; set; }

    public UiEase Ease { get; set; } = UiEase.QuadOut;

    /// <summary>Advance on real time, unaffected by the engine's time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Runs once when the tween reaches its end (not when it is killed).</summary>
    public Action? Completed { get; set; }

    public float Elapsed { get; private set; }

    public bool IsRunning { get; private set; } = true;

    public UiTween WithEase(UiEase ease)
    {
        Ease = ease;
        return this;
    }

    public UiTween WithRealTime()
    {
        IgnoreTimeScale = true;
        return this;
    }

    public UiTween WithDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    public UiTween OnComplete(Action done)
    {
        Completed = done;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning)
            return;
        if (complete)
        {
            Elapsed = Delay + Duration;
            Finish();
            return;
        }

        IsRunning = false;
    }

    /// <summary>Advances; returns false once finished.</summary>
    internal bool Advance(float scaledDelta, float realDelta)
    {
        if (!IsRunning)
            return false;
        if (Target is { IsDisposed: true })
        {
            IsRunning = false;
            return false;
        }

        Elapsed += IgnoreTimeScale ? realDelta : scaledDelta;
        if (Elapsed < Delay)
            return true;
        if (Elapsed >= Delay + Duration)
        {
            Finish();
            return false;
        }

        Apply(UiEasing.Apply(Ease, (Elapsed - Delay) / Duration));
        return true;
    }

    private void Finish()
    {
        Apply(1f);
        IsRunning = false;
        var done = Completed;
        Completed = null;
        done?.Invoke();
    }

    private void Apply(float k)
    {
        var a = _fromA + ((_toA - _fromA) * k);
        var b = _fromB + ((_toB - _fromB) * k);
        switch (Property)
        {
            case UiTweenProperty.Scale:
                Target!.SetScale(a, b);
                break;
            case UiTweenProperty.Alpha:
                Target!.Alpha = a;
                break;
            case UiTweenProperty.Position:
                Target!.SetPosition(a, b);
                break;
            default:
                _setter?.Invoke(a);
                break;
        }
    }
}
