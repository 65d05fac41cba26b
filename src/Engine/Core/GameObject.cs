namespace Hillfire.Engine;

/// <summary>
/// A node of the scene hierarchy: a name, an active flag, a <see cref="Transform"/> and components.
/// A new object goes into the active scene; one created with a parent joins its parent's scene (none, for a
/// template). Templates are inactive objects kept outside any scene and copied with <see cref="Object.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : Object
{
    [NonSerialized] internal readonly List<Component> components = new(4);
    [NonSerialized] internal Scene? sceneField;
    private bool activeFlag = true;

    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject")
        : this(name, null, GameLoop.current?.SceneForNewObjects)
    {
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/> (local position zero) before any component is added.</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent, parent is null ? GameLoop.current?.SceneForNewObjects : parent.gameObject.sceneField)
    {
    }

    private GameObject(string name, Transform? parent, Scene? scene, bool bare = false)
    {
        this.name = name;
        transform = new Transform { owner = this };
        components.Add(transform);
        if (bare)
            return;
        if (parent is not null)
        {
            transform.AttachTo(parent);
            sceneField = parent.gameObject.sceneField;
        }
        else
        {
            sceneField = scene;
            scene?.roots.Add(this);
        }
    }

    /// <summary>
    /// A new template root: an object outside any scene, so neither it nor anything under it is active in
    /// hierarchy or gets callbacks. Its copies keep its active flags.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null);

    /// <summary>An object with no scene and no parent, for the copier.</summary>
    internal static GameObject CreateBare(string name) => new(name, null, null, bare: true);

    public Transform transform { get; }

    public Scene? scene => sceneField;

    public bool activeSelf => activeFlag;

    /// <summary>Active itself, all its parents active, and inside a scene (templates never are).</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (sceneField is null || destroyed)
                return false;
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject.activeFlag)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeFlag == value)
            return;
        activeFlag = value;
        Lifecycle.RefreshTree(this);
    }

    internal void SetActiveSilently(bool value) => activeFlag = value;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component, bool runLifecycle = true)
    {
        component.owner = this;
        components.Add(component);
        LoopState.current.hierarchyVersion++;
        if (runLifecycle && component is Behaviour b)
            Lifecycle.RefreshBehaviour(b);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        LoopState.current.hierarchyVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                return t;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        return [.. list];
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyOrTemplate())
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyOrTemplate())
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    // Outside a scene (a template being assembled) the active flags alone decide what counts as active.
    private bool activeInHierarchyOrTemplate()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeFlag && !(t.parent is null && sceneField is null))
                return false;
        }
        return !destroyed;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Moves a root object (and so its whole tree) into another scene.</summary>
    internal void MoveToScene(Scene target)
    {
        if (transform.parent is not null)
            throw new InvalidOperationException("Only root objects can change scenes.");
        if (sceneField == target)
            return;
        sceneField?.roots.Remove(this);
        target.roots.Add(this);
        SetSceneRecursive(target);
        Lifecycle.RefreshTree(this);
    }

    internal void SetSceneRecursive(Scene? target)
    {
        sceneField = target;
        foreach (var child in transform.children)
            child.gameObject.SetSceneRecursive(target);
    }

    public static GameObject? Find(string name)
    {
        var loop = GameLoop.RequireCurrent();
        foreach (var root in loop.AllRoots())
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.name == name && go.activeInHierarchy)
            return go;
        foreach (var child in go.transform.children)
        {
            var found = FindIn(child.gameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
