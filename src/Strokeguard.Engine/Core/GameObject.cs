using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>An object of a scene (or a template): a name, a tag, a layer, a transform and components.</summary>
public sealed partial class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes a new active root object in the current scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Runtime.Current, isTemplate: false)
    {
    }

    internal GameObject(string name, Runtime? runtime, bool isTemplate)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = isTemplate;
        if (!isTemplate && runtime is not null)
        {
            Runtime = runtime;
            runtime.Scenes.AddRoot(this);
        }
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>Whether this object itself is set active.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and so are all its parents.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>Whether the object has been destroyed (or is queued for it this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A template is kept as loaded, never awake, only copied by Instantiate.</summary>
    public bool IsTemplate { get; private set; }

    /// <summary>Whether this object survives scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal Runtime? Runtime { get; set; }

    /// <summary>This object's place in the physics world's contact order, once it has one (-1: none yet).</summary>
    internal int PhysicsOwnerId { get; set; } = -1;

    /// <summary>Whether this object has the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object (and so its children).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        Runtime?.Ui.OnStructureChanged(this);
        bool after = ActiveInHierarchy;
        if (before != after)
        {
            Runtime?.OnHierarchyActiveChanged(this, after);
        }
    }

    /// <summary>Adds a component; it wakes at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an existing, unattached component instance.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException("component is attached already");
        }
        component.GameObject = this;
        _components.Add(component);
        Transform.HasRect |= component is RectTransform;
        if (!IsTemplate)
        {
            Runtime?.OnComponentAdded(component, wake: true);
        }
        return component;
    }

    internal void MarkLive() => IsTemplate = false;

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void AddComponentUnawake(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        Transform.HasRect |= component is RectTransform;
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    /// <summary>Room for the components a copy is about to get, so its list holds no spare slots.</summary>
    internal void ReserveComponents(int count) => _components.Capacity = Math.Max(_components.Capacity, count);

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of a type on this object.</summary>
    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    /// <summary>Whether a component of type <typeparamref name="T"/> is found, and which.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>()
        where T : class => [.. _components.Where(c => !c.IsDestroyed).OfType<T>()];

    /// <summary>The first component of type <typeparamref name="T"/> here or in a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        // by index: the children seen through their interface would hand out an enumerator object
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (!includeInactive && !c.GameObject.ActiveSelf)
            {
                continue;
            }
            T? hit = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> here and below, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or in a parent.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? hit = t.GameObject.GetComponent<T>();
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive, bool includeRoot = false)
        where T : class
    {
        if (!includeInactive && !_activeSelf && !includeRoot)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        Transform own = Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            own.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
        }
    }

    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        if (!IsTemplate && Runtime is not null)
        {
            Runtime.Scenes.OnParentChanged(this);
            // under an inactive parent it switches off; out from under one it wakes (Awake, OnEnable, Start)
            if (ActiveInHierarchy != wasActiveInHierarchy)
            {
                Runtime.OnHierarchyActiveChanged(this, ActiveInHierarchy);
            }
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>
    /// Makes a copy of a template or live object at a world pose, under a parent (null: a root). In the copy's
    /// components, references to objects and components inside the source point at their copies; lists, arrays,
    /// dictionaries keyed by name, materials, UI events and [Serializable] data classes are copied per instance;
    /// [NonSerialized] fields, delegates and other collections start as a new component has them.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        RequireRuntime().Instantiate(template, parent, (position, rotation));

    /// <summary>Makes a copy keeping the template's local pose, under a parent (null: a root).</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        RequireRuntime().Instantiate(template, parent, null);

    /// <summary>Removes an object at the end of the frame (its hooks run then).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (obj.IsTemplate)
        {
            // a loaded template is shared by every later Instantiate; destroying it would break them all
            Log.Error($"Template '{obj.Name}' cannot be destroyed; destroy its instances");
            return;
        }
        RequireRuntime().QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        RequireRuntime().QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => RequireRuntime().Scenes.MakePersistent(obj);

    /// <summary>The first active object with that name.</summary>
    public static GameObject? Find(string name) => RequireRuntime().Scenes.AllActiveObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>The first active object with that tag.</summary>
    public static GameObject? FindWithTag(string tag) => RequireRuntime().Scenes.AllActiveObjects().FirstOrDefault(o => o.Tag == tag);

    /// <summary>Every active object with that tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => [.. RequireRuntime().Scenes.AllActiveObjects().Where(o => o.Tag == tag)];

    /// <summary>The first enabled component of a type on an active object, in scene order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => RequireRuntime().Scenes.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of a type on active objects, in scene order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => [.. RequireRuntime().Scenes.FindComponents<T>(includeInactive)];

    private static Runtime RequireRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
}
