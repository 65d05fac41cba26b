using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>The scene-wide pieces every battle scene carries: camera rig, sound and the grave marker.</summary>
public static class BattleRig
{
    /// <summary>The camera on its rig, looking at the battle plane from 10 units back; the follower moves the rig.</summary>
    public static CameraFollower CameraRig(Vec3? position = null, float size = 5)
    {
        var rig = new GameObject("Camera rig");
        rig.transform.position = position ?? new Vec3(GroundVariants.FieldSize.x / 2, 5, -10);
        var cam = rig.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.backgroundColor = Color.Hex("#8CC4EC");
        return rig.AddComponent<CameraFollower>();
    }

    /// <summary>The sound manager with its generated explosion.</summary>
    public static AudioManager Sound()
    {
        var go = new GameObject("Sound");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = SoundClips.Explosion();
        var manager = go.AddComponent<AudioManager>();
        manager.explosion = source;
        return manager;
    }

    /// <summary>
    /// The grave marker placed one unit above a destroyed tank's origin: a headstone on a mound, drawn down to
    /// where the tank's wheels met the ground; from there it settles onto the ground under it, the floor of the
    /// fatal shot's crater.
    /// </summary>
    public static GameObject Grave()
    {
        var grave = GameObject.CreateTemplate("Grave");
        // The marker's origin is one unit above the tank's, whose resting wheels reach about half a unit lower
        // still: the drawing, with its foot at -1, goes down by that half unit.
        const float wheelReach = 0.5f;
        var drawing = new GameObject("Marker", grave.transform).transform;
        var mound = new GameObject("Mound", drawing).AddComponent<PolygonRenderer>();
        mound.transform.localPosition = new Vec3(0, -wheelReach);
        mound.polygon = [new(-0.6f, -1), new(0.6f, -1), new(0.4f, -0.8f), new(-0.4f, -0.8f)];
        mound.color = Color.Hex("#5A4632");
        mound.sortingOrder = TankFactory.BodyOrder;
        var stone = new GameObject("Stone", drawing).AddComponent<PolygonRenderer>();
        stone.transform.localPosition = new Vec3(0, -wheelReach);
        stone.polygon = [new(-0.3f, -0.85f), new(0.3f, -0.85f), new(0.3f, 0.05f), new(0.2f, 0.2f), new(0, 0.26f), new(-0.2f, 0.2f), new(-0.3f, 0.05f)];
        stone.color = Color.Hex("#9EA3A8");
        stone.sortingOrder = TankFactory.BodyOrder + 1;
        var cross = new GameObject("Cross", drawing);
        cross.transform.localPosition = new Vec3(0, -wheelReach - 0.3f);
        var upright = cross.AddComponent<RectangleRenderer>();
        upright.size = new Vec2(0.08f, 0.4f);
        upright.color = Color.Hex("#5C6066");
        upright.sortingOrder = TankFactory.BodyOrder + 2;
        var beam = new GameObject("Beam", cross.transform).AddComponent<RectangleRenderer>();
        beam.transform.localPosition = new Vec3(0, 0.06f);
        beam.size = new Vec2(0.26f, 0.08f);
        beam.color = upright.color;
        beam.sortingOrder = TankFactory.BodyOrder + 2;
        var footing = grave.AddComponent<GraveFooting>();
        footing.drawing = drawing;
        footing.footDepth = 1 + wheelReach;
        return grave;
    }

    /// <summary>The burst of a destroyed tank: a big fireball, sparks and dark smoke, without a crater of its own.</summary>
    public static GameObject TankBurst()
    {
        var burst = GameObject.CreateTemplate("Tank burst");
        var fire = burst.AddComponent<ParticleSystem>();
        fire.burstCount = 60;
        fire.lifetime = 0.8f;
        fire.lifetimeSpread = 0.3f;
        fire.startSpeed = 6;
        fire.speedSpread = 3;
        fire.gravityModifier = 0.5f;
        fire.startSize = 0.6f;
        fire.endSize = 0.08f;
        fire.startColor = Color.Hex("#FFC24A");
        fire.endColor = Color.Hex("#E0401A").WithAlpha(0);
        fire.sortingOrder = Explosions.Order + 2;
        var smoke = new GameObject("Smoke", burst.transform).AddComponent<ParticleSystem>();
        smoke.burstCount = 30;
        smoke.lifetime = 1.8f;
        smoke.lifetimeSpread = 0.5f;
        smoke.startSpeed = 2;
        smoke.speedSpread = 1;
        smoke.gravityModifier = -0.2f;
        smoke.startSize = 0.5f;
        smoke.endSize = 1.6f;
        smoke.startColor = Color.Hex("#3A3430").WithAlpha(0.85f);
        smoke.endColor = Color.Hex("#3A3430").WithAlpha(0);
        smoke.sortingOrder = Explosions.Order + 1;
        burst.AddComponent<DestroyAfter>().seconds = 3;
        return burst;
    }
}
