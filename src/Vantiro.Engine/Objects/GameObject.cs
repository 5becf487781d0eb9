namespace Vantiro.Engine;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Destroying is deferred to the end of the frame; afterwards <see cref="IsDestroyed"/> is true.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an active root object in the current scene.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.AddRoot(this);
    }

    public string name { get; set; }

    /// <summary>The tag; "Untagged" unless set.</summary>
    public string tag { get; set; } = "Untagged";

    public Transform transform { get; }

    /// <summary>The layer, 0 to 31: a camera draws the object only when its <see cref="Camera.cullingMask"/> has this bit.</summary>
    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>Whether the object has been destroyed (it takes no further part in the game).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object has been marked for destruction at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    internal List<Component> Components => _components;

    /// <summary>Components in the order added (the transform first).</summary>
    public IReadOnlyList<Component> GetComponentsList() => _components;

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy)
        {
            World.OnHierarchyActiveChanged(this);
        }
    }

    /// <summary>Adds a component; on an active object outside a build, its Awake and OnEnable run now.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object " + name + ".");
        }

        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf)
            {
                continue;
            }

            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in transform.Children)
        {
            child.gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with this name, searching the whole hierarchy.</summary>
    public static GameObject? Find(string name) => World.Find(name);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Every active object with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>The first active component of type T in the scene and the kept objects.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type T in the scene and the kept objects.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.FindObjectsOfType<T>(includeInactive);

    /// <summary>Adds every component of type T in the scene and the kept objects to <paramref name="results"/> (a reused list allocates nothing).</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        World.FindObjectsOfType(results, includeInactive);
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a game-time delay).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.RequestDestroy(obj, delay);
    }

    /// <summary>Removes the component at the end of this frame; destroying a transform destroys its object.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform t)
        {
            Destroy(t.gameObject);
            return;
        }

        World.RequestDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads; a child is moved to the root first.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.transform.parent is not null)
        {
            obj.transform.SetParent(null, true);
        }

        obj.KeptAcrossLoads = true;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => name;
}
