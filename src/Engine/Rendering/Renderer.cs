namespace Hillfire.Engine;

/// <summary>
/// Something drawn every frame: in the world through the main camera, or (for screen overlays) over it.
/// Renderers are drawn by ascending <see cref="sortingOrder"/>, ties in the order they were enabled.
/// <see cref="Render"/> only reads state.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static long nextSequence;
    [NonSerialized] internal long sequence;

    public int sortingOrder;
    public Color color = Color.white;

    /// <summary>Overlays are drawn after every world renderer, in screen pixels.</summary>
    public virtual bool isOverlay => false;

    protected internal abstract void Render(RenderContext context);

    private protected override void EngineEnable()
    {
        sequence = Interlocked.Increment(ref nextSequence);
        GameLoop.current?.rendering.Add(this);
    }

    private protected override void EngineDisable() => GameLoop.current?.rendering.Remove(this);
}
