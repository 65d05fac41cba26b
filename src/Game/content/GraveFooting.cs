namespace Hillfire.Game.Content;

/// <summary>
/// Keeps a grave marker standing on the ground under it. The marker is placed above where the destroyed tank
/// stood, but the fatal shot's crater is carved under that spot over the next steps, and later shots may dig
/// there again: every physics step the marker's drawing drops (or rises) so that its foot meets the lowest
/// ground under its mound, and so never floats over a crater floor. The marker's object itself stays where it
/// was placed.
/// </summary>
public sealed class GraveFooting : Behaviour
{
    /// <summary>The drawing that is moved: a child of the marker, at the marker's origin as designed.</summary>
    public Transform? drawing;

    /// <summary>How far below the marker's origin the drawing ends when it is not moved, in world units.</summary>
    public float footDepth = 1.5f;

    /// <summary>Half the width of ground that the foot must reach, around the marker's x.</summary>
    public float halfWidth = 0.4f;

    // How far above its foot the ground is looked for: a crater only ever lowers the ground, but the tank may
    // have come to rest a little sunk in it.
    private const float Reach = 3;

    protected override void Start() => Settle();

    protected override void FixedUpdate() => Settle();

    /// <summary>Moves the drawing so its foot stands on the lowest ground found under its mound; without ground there, it stays.</summary>
    public void Settle()
    {
        if (drawing is null)
            return;
        var p = transform.position;
        var top = p.y - footDepth + Reach;
        var lowest = float.PositiveInfinity;
        for (var i = -1; i <= 1; i++)
        {
            var hit = Physics2D.Raycast(new Vec2(p.x + i * halfWidth, top), new Vec2(0, -1), float.PositiveInfinity, StandsStill);
            if (hit.collider is not null)
                lowest = MathF.Min(lowest, hit.point.y);
        }
        if (float.IsFinite(lowest))
            drawing.localPosition = new Vec3(0, lowest + footDepth - p.y);
    }

    // The ground and walls, never a tank or its wheels standing beside the grave.
    private static bool StandsStill(Collider2D collider) => collider.attachedRigidbody is not { bodyType: RigidbodyType2D.Dynamic };
}
