using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// A shell's explosion: a burst of fire and smoke with a crater stamp of the shell's blast radius that carves
/// in exactly one physics step, so one blast cuts one crater. The copy removes itself once the smoke is gone.
/// </summary>
public static class Explosions
{
    public const int Order = 30;

    public static GameObject Build(ShellData shell)
    {
        var blast = GameObject.CreateTemplate(shell.name + " explosion");
        var fire = blast.AddComponent<ParticleSystem>();
        fire.burstCount = shell.blast.particles;
        fire.lifetime = 0.55f;
        fire.lifetimeSpread = 0.2f;
        fire.startSpeed = shell.blast.speed;
        fire.speedSpread = shell.blast.speed * 0.5f;
        fire.gravityModifier = 0.4f;
        fire.startSize = 0.35f * MathF.Max(0.6f, shell.radius);
        fire.endSize = 0.05f;
        fire.startColor = Color.Hex(shell.blast.color);
        fire.endColor = Color.Hex(shell.blast.color).WithAlpha(0);
        fire.sortingOrder = Order + 1;

        var smoke = new GameObject("Smoke", blast.transform).AddComponent<ParticleSystem>();
        smoke.burstCount = shell.blast.particles / 2;
        smoke.lifetime = 1.4f;
        smoke.lifetimeSpread = 0.4f;
        smoke.startSpeed = shell.blast.speed * 0.35f;
        smoke.speedSpread = shell.blast.speed * 0.2f;
        smoke.gravityModifier = -0.15f;
        smoke.startSize = 0.3f;
        smoke.endSize = 0.9f * MathF.Max(0.6f, shell.radius);
        smoke.startColor = Color.Hex(shell.blast.smoke).WithAlpha(0.8f);
        smoke.endColor = Color.Hex(shell.blast.smoke).WithAlpha(0);
        smoke.sortingOrder = Order;

        var stamp = blast.AddComponent<CircleDraw>();
        stamp.radius = shell.radius;
        blast.AddComponent<StampForOneStep>().stamp = stamp;
        blast.AddComponent<DestroyAfter>().seconds = 2.5f;
        return blast;
    }
}

/// <summary>
/// Switches a crater stamp off after its first physics step. It must come after the stamp on the same
/// object: behaviours of one object step in the order they were added, so the stamp has carved by then.
/// </summary>
public sealed class StampForOneStep : Behaviour
{
    public CircleDraw? stamp;

    protected override void FixedUpdate()
    {
        if (stamp is not null)
            stamp.enabled = false;
        enabled = false;
    }
}

/// <summary>Removes its object a fixed time after it woke up.</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 2;
    [NonSerialized] private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= seconds)
            Object.Destroy(gameObject);
    }
}
