namespace Hillfire.Engine;

/// <summary>
/// One value of type <typeparamref name="T"/> per running loop: the backing of a scene-wide singleton
/// (<c>GameManager.instance</c>) that must not leak from one loop into another. Without a running loop the
/// value is null and setting it does nothing.
/// </summary>
public static class LoopLocal<T> where T : class
{
    public static T? value
    {
        get => GameLoop.current?.GetLocal<T>();
        set => GameLoop.current?.SetLocal(value);
    }
}
