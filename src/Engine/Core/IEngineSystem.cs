namespace Hillfire.Engine;

/// <summary>
/// A scene-wide engine service (physics world, widget event system, audio) that the loop calls at fixed
/// points of the frame. Systems are created on first use through <see cref="GameLoop.GetSystem{T}"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Order among systems in each phase; lower runs first.</summary>
    int order => 0;

    /// <summary>After the behaviours' <c>FixedUpdate</c> of one fixed step.</summary>
    void FixedStep(float dt) { }

    /// <summary>Before the behaviours' <c>Update</c>: input routing.</summary>
    void EarlyUpdate() { }

    /// <summary>After <c>LateUpdate</c>, before drawing: layout.</summary>
    void BeforeRender() { }

    /// <summary>When the engine shuts down.</summary>
    void Shutdown() { }
}
