/*
 * Base for whatever a GameObject holds in its component list: lookups and the transform go through
 * the owning object, so a component answers for its whole object.
 */
namespace Hillfire.Engine;

/// <summary>Something attached to a game object. Components are created through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// GameObject sets this when it attaches the component; the destruction code in Lifecycle
    /// doesn't clear it.
    /// </summary>
    [NonSerialized] internal GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Shared with the object: renaming through one component renames it for its siblings too.
    /// </summary>
    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Null when the method returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }
}
