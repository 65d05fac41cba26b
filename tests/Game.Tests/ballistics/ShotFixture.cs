using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

/// <summary>Records, at its wake-up, the state of the shell that spawned it.</summary>
internal sealed class BlastProbe : Behaviour
{
    // Per test: set by the test's own calls and read inside the frames it steps.
    private static readonly AsyncLocal<List<string>?> journalOfTest = new();
    private static readonly AsyncLocal<Bullet?> shellOfTest = new();

    public static List<string>? journal
    {
        get => journalOfTest.Value;
        set => journalOfTest.Value = value;
    }

    public static Bullet? shell
    {
        get => shellOfTest.Value;
        set => shellOfTest.Value = value;
    }

    protected override void Awake() =>
        journal?.Add($"explosion shellActive={shell?.gameObject.activeSelf} followed={CameraFollower.instance?.listFollow.Contains(shell!.gameObject)}");
}

internal static class ShotFixture
{
    public static Bullet Shell(string name = "Shell")
    {
        var go = new GameObject(name);
        new GameObject("Picture", go.transform);
        var shell = go.AddComponent<Bullet>();
        shell.bulletExplosion = GameObject.CreateTemplate("Blast");
        shell.bulletExplosion.AddComponent<BlastProbe>();
        go.SetActive(false);
        return shell;
    }

    public static AudioManager Sound()
    {
        var go = new GameObject("Sound");
        var manager = go.AddComponent<AudioManager>();
        manager.explosion = go.AddComponent<AudioSource>();
        manager.explosion.clip = new AudioClip("blast", new float[64], 22050);
        return manager;
    }

    /// <summary>A static box wall standing on the ground plane.</summary>
    public static GameObject Wall(float x, float width = 1, float height = 40)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vec3(x, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vec2(width, height);
        return wall;
    }

    /// <summary>Starts a flight over a path set by hand, as the path builders do.</summary>
    public static void Fly(Bullet shell, IEnumerable<Vec3> path, float timeStep = 5, float power = 10)
    {
        shell.listPositions.Clear();
        shell.listPositions.AddRange(path);
        shell.SetBullet(timeStep, power);
        shell.gameObject.SetActive(true);
    }
}
