namespace Hillfire.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Copying and destruction go
/// through the static members here; destruction takes effect at the end of the current frame.
/// </summary>
public abstract class Object
{
    private static int nextInstanceId;

    [NonSerialized] private string objectName = "";
    [NonSerialized] internal readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    [NonSerialized] internal bool destroyQueued;
    [NonSerialized] internal bool destroyed;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once the object was destroyed at a frame end. A destroyed object is not used any more.</summary>
    public bool isDestroyed => destroyed;

    public int GetInstanceID() => instanceId;

    /// <summary>Copies a whole object tree (or the tree of a component) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : Object => ObjectCopier.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        ObjectCopier.Instantiate(original, parent, null, null);

    /// <summary>Copies <paramref name="original"/> and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vec3 position, Rotation rotation) where T : Object =>
        ObjectCopier.Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, Vec3 position, Rotation rotation, Transform? parent) where T : Object =>
        ObjectCopier.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.destroyQueued || obj.destroyed)
            return;
        if (obj is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its game object.");
        obj.destroyQueued = true;
        var loop = GameLoop.current;
        if (loop is not null)
            loop.QueueDestroy(obj);
        else
            Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can survive scene changes.", nameof(obj)),
        };
        go.transform.root.gameObject.MoveToScene(GameLoop.RequireCurrent().persistentScene);
    }

    /// <summary>The first enabled component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        var loop = GameLoop.RequireCurrent();
        foreach (var root in loop.AllRoots())
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
