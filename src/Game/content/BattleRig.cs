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
        source.clip = AudioClips.Explosion();
        var manager = go.AddComponent<AudioManager>();
        manager.explosion = source;
        return manager;
    }

    /// <summary>The grave marker placed one unit above a destroyed tank: a headstone on a mound.</summary>
    public static GameObject Grave()
    {
        var grave = GameObject.CreateTemplate("Grave");
        var mound = new GameObject("Mound", grave.transform).AddComponent<PolygonRenderer>();
        mound.polygon = [new(-0.6f, -1), new(0.6f, -1), new(0.4f, -0.8f), new(-0.4f, -0.8f)];
        mound.color = Color.Hex("#5A4632");
        mound.sortingOrder = TankFactory.BodyOrder;
        var stone = new GameObject("Stone", grave.transform).AddComponent<PolygonRenderer>();
        stone.polygon = [new(-0.3f, -0.85f), new(0.3f, -0.85f), new(0.3f, 0.05f), new(0.2f, 0.2f), new(0, 0.26f), new(-0.2f, 0.2f), new(-0.3f, 0.05f)];
        stone.color = Color.Hex("#9EA3A8");
        stone.sortingOrder = TankFactory.BodyOrder + 1;
        var cross = new GameObject("Cross", grave.transform);
        cross.transform.localPosition = new Vec3(0, -0.3f);
        var upright = cross.AddComponent<RectangleRenderer>();
        upright.size = new Vec2(0.08f, 0.4f);
        upright.color = Color.Hex("#5C6066");
        upright.sortingOrder = TankFactory.BodyOrder + 2;
        var beam = new GameObject("Beam", cross.transform).AddComponent<RectangleRenderer>();
        beam.transform.localPosition = new Vec3(0, 0.06f);
        beam.size = new Vec2(0.26f, 0.08f);
        beam.color = upright.color;
        beam.sortingOrder = TankFactory.BodyOrder + 2;
        return grave;
    }
}
