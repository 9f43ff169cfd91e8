using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tintline.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the On* methods; an inactive object or a
/// disabled component gets none of the per-frame calls.
/// </summary>
// Every component keeps its methods and fields for the engine's own look-ups (which frame calls it overrides, a
// delayed call by name, the debug wiring check), also in a build compiled ahead of time.
[DynamicallyAccessedMembers(ComponentMethods.Kept)]
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;   // OnEnabled ran and OnDisabled has not yet
    internal bool destroyed;
    internal bool startQueued;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    internal SceneObject? OwnerOrNull => owner;
    internal void Attach(SceneObject o) => owner = o;

    public GameEngine Engine => Object.Engine;
    public Clock Time => Object.Engine.Time;
    public Log Log => Object.Engine.Log;
    public InputState Input => Object.Engine.Input;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object of a running scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner != null && owner.IsLiveAndActive && !owner.IsDestroyed;

    /// <summary>Scene object name and type, as shown in log lines.</summary>
    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";

    // Engine calls -------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in a running scene.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Once, before the first physics step, frame update or late frame update it gets.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    /// <summary>When the object is destroyed or its scene is released (after OnDisabled).</summary>
    protected virtual void OnDestroyed() { }

    protected virtual void OnCollisionBegin(SceneObject other) { }
    protected virtual void OnCollisionEnd(SceneObject other) { }
    protected virtual void OnTriggerEnter(SceneObject other) { }
    protected virtual void OnTriggerLeave(SceneObject other) { }


    // The engine calls through these, so that subclasses override the protected methods alone.
    internal void InvokeOnCreate() => OnCreate();
    internal void InvokeOnEnabled() => OnEnabled();
    internal void InvokeOnDisabled() => OnDisabled();
    internal void InvokeOnStart() => OnStart();
    internal void InvokeOnFrame() => OnFrame();
    internal void InvokeOnPhysicsStep() => OnPhysicsStep();
    internal void InvokeOnLateFrame() => OnLateFrame();
    internal void InvokeOnDestroyed() => OnDestroyed();
    internal void InvokeOnCollisionBegin(SceneObject other) => OnCollisionBegin(other);
    internal void InvokeOnCollisionEnd(SceneObject other) => OnCollisionEnd(other);
    internal void InvokeOnTriggerEnter(SceneObject other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerLeave(SceneObject other) => OnTriggerLeave(other);

    // Look-ups ------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    // Timed sequences -----------------------------------------------------------------------

    /// <summary>Starts a timed sequence; its first pass runs at once, inside this call.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    public void StopAllSequences() => owner?.Engine.Sequences.StopAll(this);

    // Delayed calls -------------------------------------------------------------------------

    /// <summary>Runs the named method of this component (no arguments) after the given seconds of game time.</summary>
    public void CallLater(string methodName, float seconds)
    {
        var method = ComponentMethods.Find(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"CallLater: {GetType().Name} has no method named \"{methodName}\" without arguments.");
            return;
        }
        Engine.Sequences.Schedule(this, methodName, () => method.Invoke(this, null), seconds);
    }

    /// <summary>Runs an action after the given seconds of game time, as long as this component lives.</summary>
    public void CallLater(Action action, float seconds) => Engine.Sequences.Schedule(this, null, action, seconds);

    /// <summary>Cancels the pending delayed calls of this component (all of them, or those with the name).</summary>
    public void CancelCalls(string? methodName = null) => owner?.Engine.Sequences.CancelCalls(this, methodName);

    public bool IsCallPending(string? methodName = null) => owner != null && owner.Engine.Sequences.IsCallPending(this, methodName);
}

/// <summary>The engine's look-ups in a component's methods, kept out of the class whose members are all kept.</summary>
static class ComponentMethods
{
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A component's base types are components too, whose methods are all kept.")]
    internal static MethodInfo? Find([DynamicallyAccessedMembers(Kept)] Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}
