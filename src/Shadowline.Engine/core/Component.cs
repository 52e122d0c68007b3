namespace Shadowline.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Callbacks are opt-in: implement
/// <see cref="ILoad"/>, <see cref="IActivate"/>, <see cref="IDeactivate"/>, <see cref="IFirstFrame"/>,
/// <see cref="IEveryFrame"/>, <see cref="IPhysicsStep"/> or <see cref="IDestroyed"/> and the engine
/// calls only what is implemented. See docs/engine.md for the lifecycle.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    private int _updateOrder;

    // Engine bookkeeping; see Lifecycle and FrameLoop. The flags share one byte: components are
    // many, and a smaller one keeps the every-frame walk over them cheaper.
    [Flags]
    private enum State : byte
    {
        Loaded = 1, Started = 2, InStartQueue = 4, Live = 8, PendingDestroy = 16, Removed = 32, HeldAsInstance = 64,
    }

    private State _state;

    private bool Get(State flag) => (_state & flag) != 0;

    private void Set(State flag, bool on) => _state = on ? _state | flag : _state & ~flag;

    internal bool Loaded { get => Get(State.Loaded); set => Set(State.Loaded, value); }
    internal bool Started { get => Get(State.Started); set => Set(State.Started, value); }
    internal bool InStartQueue { get => Get(State.InStartQueue); set => Set(State.InStartQueue, value); }
    /// <summary>OnActivated has run and OnDeactivated has not.</summary>
    internal bool Live { get => Get(State.Live); set => Set(State.Live, value); }
    internal bool PendingDestroy { get => Get(State.PendingDestroy); set => Set(State.PendingDestroy, value); }
    /// <summary>Being or been removed: its routines were ended for good.</summary>
    internal bool Removed { get => Get(State.Removed); set => Set(State.Removed, value); }
    /// <summary>Registered in its engine's single instances.</summary>
    internal bool HeldAsInstance { get => Get(State.HeldAsInstance); set => Set(State.HeldAsInstance, value); }

    internal int EveryFrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal int FirstRoutineSlot = -1; // head of its routines' chain in the scheduler; -1 when it has none

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>The engine running this component's scene, or null for a template.</summary>
    public GameEngine? Engine => Object.Engine;

    /// <summary>
    /// A disabled component keeps its place but gets no first-frame, every-frame or physics-step
    /// callbacks. Changing it while the object is active runs <see cref="IActivate"/> or
    /// <see cref="IDeactivate"/>.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Engine?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Where this component's every-frame and physics-step callbacks run among the others: lower
    /// first; equal orders run in activation order. Default 0.
    /// </summary>
    public int UpdateOrder
    {
        get => _updateOrder;
        set
        {
            if (_updateOrder == value) return;
            _updateOrder = value;
            Object?.Engine?.UpdateOrderChanged(this);
        }
    }

    /// <summary>True while the object is active in its hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy;

    /// <summary>Starts a timed routine owned by this component; it runs up to its first wait now.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine)
    {
        var engine = Engine;
        if (engine == null || Removed || !Object.ActiveInHierarchy)
        {
            engine?.Log.Error($"{Object.Path}: cannot start a routine on an {(Removed ? "object being removed" : "inactive object")}");
            return default;
        }
        return engine.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => Engine?.Routines.Stop(handle);

    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine?.MarkForDestroy(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>
    /// Called on a fresh copy made by GameEngine.Spawn, after fields referring to
    /// objects and components inside the copied tree have been pointed at their copies. Override it
    /// to deep-copy mutable state that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Object = null!;
        c._state = 0;
        c.EveryFrameSlot = c.PhysicsSlot = -1;
        c.FirstRoutineSlot = -1;
        return c;
    }

    public override string ToString() => $"{Object?.Path}:{GetType().Name}";
}

/// <summary>Runs once, the first time the object is active in its hierarchy in a loaded scene.</summary>
public interface ILoad { void OnLoad(); }

/// <summary>Runs each time the component becomes active and enabled.</summary>
public interface IActivate { void OnActivated(); }

/// <summary>Runs each time the component stops being active and enabled, and before it is destroyed.</summary>
public interface IDeactivate { void OnDeactivated(); }

/// <summary>Runs once, in the frame step after the component was first activated, before any every-frame call.</summary>
public interface IFirstFrame { void FirstFrame(); }

/// <summary>Runs once per frame while active and enabled.</summary>
public interface IEveryFrame { void EveryFrame(); }

/// <summary>Runs at the start of every fixed physics step while active and enabled.</summary>
public interface IPhysicsStep { void PhysicsStep(); }

/// <summary>Runs when the component or its object is removed, if <see cref="ILoad"/> time had come.</summary>
public interface IDestroyed { void OnDestroyed(); }

/// <summary>
/// Receives a typed message sent up an object's hierarchy with
/// <see cref="SceneObject.SendMessageUpwards{T}(in T)"/>. The message type names the message.
/// </summary>
public interface IMessageReceiver<T> { void OnMessage(in T message); }
