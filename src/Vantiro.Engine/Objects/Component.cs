using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A piece of data or behaviour on a <see cref="GameObject"/>. Plain components (transform, colliders,
/// renderers) hold data the engine reads; <see cref="Behaviour"/> adds the callbacks.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component is on.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object.");

    /// <summary>The object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The object's name.</summary>
    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>The object's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>Whether the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called once when the component is added to its object, before any callback.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component is removed or its object destroyed.</summary>
    internal virtual void OnDetached()
    {
    }

    /// <summary>Called when the object's hierarchy becomes active or inactive, or a behaviour is switched.</summary>
    internal virtual void OnActiveChanged()
    {
    }

    public bool CompareTag(string value) => gameObject.tag == value;

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component) => GameObject.Destroy(component);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    /// <summary>Builds a copy of a template (see <see cref="Template.Instantiate(Vector3, Quaternion, Transform?)"/>).</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>Builds a copy of a template under <paramref name="parent"/>, keeping the template's own local pose.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public override string ToString() => _gameObject is null ? GetType().Name : _gameObject.name + " (" + GetType().Name + ")";
}
