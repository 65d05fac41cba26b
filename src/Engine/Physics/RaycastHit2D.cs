namespace Hillfire.Engine;

/// <summary>What a ray met: the collider (null when nothing), the contact point and normal, and how far along the ray.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vec2 point;
    public Vec2 normal;
    public float distance;
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
