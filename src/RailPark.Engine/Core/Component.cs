using System.Collections;
using System.Numerics;
using RailPark.Engine.Timing;

namespace RailPark.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a game object. A component is live from the moment it is added
/// until it is destroyed (with its object, or on its own); <see cref="IsAlive"/> tells, and every
/// single-instance registration in the game treats a dead one as absent.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string value) => GameObject.Tag == value;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && owner is not null && !owner.IsDestroyed;

    internal bool IsDestroyed
    {
        get => destroyed;
        set
        {
            destroyed = value;
            if (owner is not null)
            {
                TreeVersion.Changed(owner);
            }
        }
    }

    private bool destroyed;

    internal bool Awoken { get; set; }

    internal void Attach(GameObject newOwner) => owner = newOwner;

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called on the copy right after <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/> copied its fields.</summary>
    protected virtual void OnCloned()
    {
    }

    internal void CallOnCloned() => OnCloned();

    internal virtual void ResetRuntimeState()
    {
        IsDestroyed = false;
        Awoken = false;
    }

    /// <summary>What the engine itself keeps of a template's component in a recycled copy (a behaviour's enabled switch).</summary>
    internal virtual void CopyEngineStateFrom(Component original)
    {
    }

    // Hooks the lifecycle calls on every component; behaviours route them to their virtual steps.
    internal virtual void InternalAwake()
    {
    }

    internal virtual void InternalDestroy()
    {
    }

    /// <summary>Whether the component takes part in the frame: for a behaviour, enabled and on an active object.</summary>
    public virtual bool IsActiveAndEnabled => GameObject.ActiveInHierarchy;

    public static bool IsLive(Component? c) => c is not null && c.IsAlive;

    public override string ToString() => $"{(owner is null ? "?" : owner.Name)} ({GetType().Name})";
}

/// <summary>
/// A component with an enabled switch and the lifecycle steps the game loop calls: creation
/// (<see cref="Awake"/>), enable/disable, first frame (<see cref="Start"/>), every frame
/// (<see cref="Update"/>), trigger contacts and destruction. Also runs frame-stepped routines and
/// delayed calls by name.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool EnabledCalled { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            UI.UiChanges.Note();
            if (Awoken && IsAlive && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Lifecycle.Current.CallEnable(this);
                }
                else
                {
                    Lifecycle.Current.CallDisable(this);
                }
            }
        }
    }

    public override bool IsActiveAndEnabled => isEnabled && GameObject.ActiveInHierarchy;

    internal BehaviourHooks Hooks => BehaviourHooks.For(GetType());

    /// <summary>Creation step: once, when the object is first active in a loaded scene.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>First-frame step: once, before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame step while enabled and active.</summary>
    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Another collision shape began to overlap a trigger shape of this object (or this object's shape entered a trigger).</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        Started = false;
        StartQueued = false;
        EnabledCalled = false;
        UpdateSlot = -1;
    }

    internal override void CopyEngineStateFrom(Component original) => isEnabled = ((Behaviour)original).isEnabled;

    internal override void InternalAwake() => Awake();

    internal override void InternalDestroy() => OnDestroy();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallOnDisable() => OnDisable();

    internal void CallTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);

    internal void CallTriggerExit(Physics.Collider other) => OnTriggerExit(other);

    // Routines and delayed calls.
    public Coroutine StartCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => EngineContext.Current.Coroutines.Stop(routine);

    public void StopAllCoroutines() => EngineContext.Current.Coroutines.StopAll(this);

    /// <summary>Calls the parameterless method of that name on this behaviour after the delay (scaled time).</summary>
    public void Invoke(string methodName, float delaySeconds) => EngineContext.Current.Coroutines.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => EngineContext.Current.Coroutines.CancelInvoke(this, methodName);

    public void CancelInvoke() => EngineContext.Current.Coroutines.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => EngineContext.Current.Coroutines.IsInvoking(this, methodName);

    // Convenience for game code written against the usual engine vocabulary.
    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        GameObject.Instantiate(template, position, rotation);

    protected static GameObject Instantiate(GameObject template, Transform? parent, bool keepWorldPlacement = false) =>
        GameObject.Instantiate(template, parent, keepWorldPlacement);

    protected static void Destroy(GameObject obj, float delaySeconds = 0f) => GameObject.Destroy(obj, delaySeconds);

    protected static void Destroy(Component component) => GameObject.Destroy(component);

    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}

/// <summary>Which lifecycle steps a behaviour type overrides, so the loop calls only those.</summary>
internal sealed class BehaviourHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool HasUpdate { get; private init; }

    public bool HasTriggers { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        HasUpdate = Overrides(t, "Update"),
        HasTriggers = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit"),
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Orders creation steps within one scene load: lower runs first, the tree order breaks ties.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
