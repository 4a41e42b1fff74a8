using System.Collections;
using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>
/// Behaviour attached to an object. Hooks run in this order:
/// <see cref="Awake"/> when created (for a loaded scene or an instantiated template: after every object of it
/// was built and its fields set), <see cref="OnEnable"/> right after and whenever re-enabled,
/// <see cref="Start"/> once before its first frame (for a scene: after every component of the scene woke),
/// then each frame: callbacks queued from other threads, pending Starts, <see cref="FixedUpdate"/> for every physics
/// step (followed by the step and its contact and trigger hooks), the frame's pointer events routed to UI controls,
/// <see cref="Update"/>, the timed sequences, timers and tweens, the Starts of what the frame created,
/// <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end of the frame in which it was destroyed, then a
/// requested scene load. Deactivating the object runs <see cref="OnDisable"/> at once and ends its timed sequences.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledHookRan { get; set; }

    internal bool IsDestroyed { get; set; }

    internal List<Coroutine>? Coroutines { get; set; }

    /// <summary>Whether the component takes part in frames and hooks; toggling runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Runtime?.Ui.OnComponentChanged(this);
            GameObject?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>Whether the component was destroyed or its object is gone.</summary>
    public bool IsAlive => !IsDestroyed && GameObject is { IsDestroyed: false };

    /// <summary>Called once when the component is created.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called when the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once before the component's first frame.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called every frame after all <see cref="Update"/> calls and timed sequences.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called before every physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called when the component becomes disabled or inactive.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component is removed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called once when a solid collider of this object starts touching another object.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Called once when this object stops touching another object.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Called once when a trigger of or around this object is entered by another object's collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called once when that collider leaves the trigger.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Called when the application is paused or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on the copy after this component was cloned, to drop state that belongs to one instance.</summary>
    protected internal virtual void OnCloned()
    {
    }

    /// <summary>Starts a timed sequence owned by this component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var c = new Coroutine(this, routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine on inactive object '{GameObject?.Name}' was not started");
            c.Finish();
            return c;
        }
        (Coroutines ??= []).Add(c);
        GameObject.Runtime?.Coroutines.Add(c);
        // first step runs at once, as far as its first wait
        c.Advance();
        return c;
    }

    /// <summary>Stops one timed sequence of this component.</summary>
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    /// <summary>Stops every timed sequence of this component.</summary>
    public void StopAllCoroutines()
    {
        if (Coroutines is null)
        {
            return;
        }
        foreach (Coroutine c in Coroutines.ToArray())
        {
            c.Stop();
        }
        Coroutines.Clear();
    }

    /// <summary>A component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on the same object.</summary>
    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    /// <summary>The first component of type <typeparamref name="T"/> here or below.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> here or below.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> here or above.</summary>
    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Shortcut for <see cref="GameObject.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>.</summary>
    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);

    /// <summary>Shortcut for <see cref="GameObject.Destroy(GameObject?)"/>.</summary>
    protected static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    internal void ResetForClone()
    {
        GameObject = null!;
        Awoken = false;
        Started = false;
        EnabledHookRan = false;
        IsDestroyed = false;
        Coroutines = null;
    }

    internal void StopCoroutinesOnDeactivate()
    {
        if (Coroutines is { Count: > 0 })
        {
            StopAllCoroutines();
        }
    }
}
