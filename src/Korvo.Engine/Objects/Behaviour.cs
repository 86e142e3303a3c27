using System.Collections;

namespace Korvo.Engine;

/// <summary>
/// A script component. The world calls its hooks: <see cref="Created"/> when attached, <see cref="Started"/>
/// before its first frame, then <see cref="FixedStep"/>, <see cref="Frame"/> and <see cref="AfterFrame"/>
/// while its object is active, and <see cref="Destroyed"/> at the end.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public string Name => Owner.Name;

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    internal bool HasStarted { get; set; }

    internal bool HasCreated { get; set; }

    /// <summary>The scope the component was added in; its hooks run under it, and it goes when that scope ends.</summary>
    public WorkScope? Scope { get; private set; }

    /// <summary>True when the hooks of this component run in this frame.</summary>
    public bool IsLive => !IsDestroyed && Enabled && _owner is { ActiveInHierarchy: true };

    protected virtual void Created()
    {
    }

    protected virtual void Started()
    {
    }

    protected virtual void FixedStep()
    {
    }

    protected virtual void Frame()
    {
    }

    protected virtual void AfterFrame()
    {
    }

    protected virtual void Destroyed()
    {
    }

    /// <summary>The screen size changed.</summary>
    protected virtual void LayoutResized()
    {
    }

    /// <summary>Starts a routine hosted by this component; it runs to its first yield during the call.</summary>
    public RoutineHandle StartRoutine(IEnumerator body) => Owner.World.Routines.Start(this, body);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops the routines of this component that were started from this iterator object.</summary>
    public void StopRoutine(IEnumerator body) => Owner.World.Routines.StopAll(this, body);

    public void StopAllRoutines() => Owner.World.Routines.StopAll(this, null);

    /// <summary>Removes this component; its destruction hook runs at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _owner is null)
            return;
        MarkDestroyed();
        _owner.World.QueueDestroy(this);
    }

    // The world reaches the protected hooks through these.
    internal void CallCreated() => Created();

    internal void CallStarted() => Started();

    internal void CallFixedStep() => FixedStep();

    internal void CallFrame() => Frame();

    internal void CallAfterFrame() => AfterFrame();

    internal void CallDestroyed() => Destroyed();

    internal void CallLayoutResized() => LayoutResized();

    internal void Bind(SceneObject owner)
    {
        if (_owner is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        _owner = owner;
        Scope = WorkScope.Current;
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
