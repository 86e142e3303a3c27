/*
 * Plays keyframed changes of alpha, scale and position. Play rewinds the clock, writes the
 * starting values at once and hands the transition to the root's Tweens; Advance then moves the
 * clock and samples the tracks until the passes are used up. The tracks share one clock, so a
 * track that ends early holds its last value until the pass is over.
 */
namespace Korvo.Plume;

public enum UiTransitionProperty
{
    Alpha,
    Scale,
    X,
    Y,
}

/// <summary>One keyframe of a transition track: at a time, a value (two for scale), eased towards the next.</summary>
public readonly record struct UiKeyframe(float Time, float A, float B, UiEase Ease);

/// <summary>A keyframed animation of named children of a component, played a number of times or forever.</summary>
public sealed class UiTransition
{
    private readonly List<Track> _tracks = [];
    private float _time;
    private int _timesLeft;
    private Action? _done;

    internal UiTransition(string name, UiComponent owner)
    {
        Name = name;
        Owner = owner;
    }

    public string Name { get; }

    public UiComponent Owner { get; }

    /// <summary>Seconds of one pass: the time of the last keyframe.</summary>
    public float Length { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IgnoreTimeScale { get; set; }

    /// <summary>Plays <paramref name="times"/> passes (less than 1: forever); <paramref name="done"/> runs after the last.</summary>
    public void Play(int times = 1, Action? done = null)
    {
        _time = 0;
        _timesLeft = times;
        _done = done;
        IsPlaying = true;
        Sample(0);
        UiRoot.Inst.Tweens.Play(this);
    }

    /// <summary>Stops where it is; its callback does not run.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _done = null;
    }

    internal void AddTrack(UiObject target, UiTransitionProperty property, IReadOnlyList<UiKeyframe> keys)
    {
        if (keys.Count == 0)
            throw new ArgumentException($"Transition '{Name}' has a track without keyframes.", nameof(keys));
        // The sort is stable, so keys with equal times keep the order given; ValueAt relies on
        // ascending times.
        _tracks.Add(new Track(target, property, [.. keys.OrderBy(k => k.Time)]));
        Length = Math.Max(Length, keys.Max(k => k.Time));
    }

    internal void Advance(float scaledDelta, float realDelta)
    {
        if (!IsPlaying)
            return;
        if (Owner.IsDisposed)
        {
            Stop();
            return;
        }

        _time += IgnoreTimeScale ? realDelta : scaledDelta;
        // An endless transition of zero length stays in this branch, since it has no length to
        // wrap by.
        if (_time < Length || (Length <= 0 && _timesLeft < 1))
        {
            Sample(_time);
            return;
        }

        // An endless run skips the decrement. With 2 passes, the first end leaves 1 and repeats;
        // the second leaves 0 and goes on to finish.
        if (_timesLeft < 1 || --_timesLeft > 0)
        {
            // The overshoot carries into the next pass to keep the timing even: at length 2, a
            // clock of 2.3 restarts at 0.3.
            _time = Length > 0 ? _time % Length : 0;
            Sample(_time);
            return;
        }

        Sample(Length);
        // The state is cleared before the callback runs, so a callback that calls Play again does
        // not have its new run wiped.
        IsPlaying = false;
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    private void Sample(float time)
    {
        foreach (var track in _tracks)
            track.Sample(time);
    }

    private sealed class Track(UiObject target, UiTransitionProperty property, UiKeyframe[] keys)
    {
        public void Sample(float time)
        {
            var (a, b) = ValueAt(time);
            switch (property)
            {
                case UiTransitionProperty.Alpha:
                    target.Alpha = a;
                    break;
                case UiTransitionProperty.Scale:
                    target.SetScale(a, b);
                    break;
                case UiTransitionProperty.X:
                    target.X = a;
                    break;
                default:
                    target.Y = a;
                    break;
            }
        }

        private (float A, float B) ValueAt(float time)
        {
            if (time <= keys[0].Time)
                return (keys[0].A, keys[0].B);
            // Two keys at the same time make a jump: with values 0 and then 5 at 1 s, time 1 gives
            // 0 and later times start from 5.
            for (var i = 1; i < keys.Length; i++)
            {
                if (time <= keys[i].Time)
                {
                    var from = keys[i - 1];
                    var to = keys[i];
                    var span = to.Time - from.Time;
                    // The earlier key's ease shapes the span. From 10 at 1 s to 20 at 3 s, time 2
                    // is the fraction 0.5, which gives 15 if the ease returns 0.5.
                    var k = span <= 0 ? 1 : UiEasing.Apply(from.Ease, (time - from.Time) / span);
                    return (from.A + ((to.A - from.A) * k), from.B + ((to.B - from.B) * k));
                }
            }

            var last = keys[^1];
            return (last.A, last.B);
        }
    }
}
