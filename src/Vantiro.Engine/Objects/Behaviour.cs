using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vantiro.Engine;

/// <summary>
/// A component with callbacks. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active (after a whole scene or template is built);</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before the behaviour's first <see cref="Update"/>, at the start of a frame;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per fixed step (then physics and its contact callbacks),
/// <see cref="Update"/>, due coroutines, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> when destroyed (end of frame).</item>
/// </list>
/// Only callbacks a class overrides are dispatched: the engine learns which once per type.
/// </summary>
// Overrides are found by reflection once per type: keep public methods of every behaviour through trimming.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, Callbacks> CallbackCache = [];
    private bool _enabled = true;

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
    }

    /// <summary>Whether the behaviour is switched on; an enabled behaviour on an inactive object still gets no calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool LiveEnabled { get; set; }

    internal bool InDispatchLists { get; set; }

    internal Callbacks Overrides { get; private set; }

    internal override void OnAttached() => Overrides = FindOverrides(GetType());

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>The body's first contact with another body (see <see cref="Collision"/>).</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>An overlap with a trigger volume began.</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>An overlap with a trigger volume ended.</summary>
    public virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>
    /// Starts a routine. It runs at once up to its first yield; then <c>null</c> waits a frame,
    /// <see cref="WaitForSeconds"/> waits game time and <see cref="WaitForSecondsRealtime"/> real time.
    /// It ends when its object is destroyed or deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            coroutine.IsDone = true;
        }
    }

    public void StopAllCoroutines() => World.StopCoroutines(this);

    private static Callbacks FindOverrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(type, out var found))
            {
                return found;
            }

            var result = Callbacks.None;
            if (IsOverridden(type, nameof(Update)))
            {
                result |= Callbacks.Update;
            }

            if (IsOverridden(type, nameof(LateUpdate)))
            {
                result |= Callbacks.LateUpdate;
            }

            if (IsOverridden(type, nameof(FixedUpdate)))
            {
                result |= Callbacks.FixedUpdate;
            }

            if (IsOverridden(type, nameof(Start)))
            {
                result |= Callbacks.Start;
            }

            CallbackCache[type] = result;
            return result;
        }
    }

    private static bool IsOverridden([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}
