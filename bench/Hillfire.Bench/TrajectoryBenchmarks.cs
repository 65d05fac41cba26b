using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Bench;

/// <summary>
/// <see cref="WorldTrajectory.GetEndIndexPosition(Vec3, Vec3, float, float, float, float)"/> in the world of a local battle (a generated ground, both
/// tanks settled on it), with the gun's sampling (time step gun speed × 0.05, a 50 s limit). The longest
/// flight is power 18 at gun speed 5: 3,600 samples, each with its ground ray. A flight inside the field that
/// meets nothing for 50 s only exists below the ground, so that one falls from under the floor; the other
/// case is the player's ordinary shot over the field into the ground.
/// </summary>
[MemoryDiagnoser]
public class TrajectoryBenchmarks
{
    private const float GunSpeed = 5;
    private const float Timestep = GunSpeed * 0.05f;
    private const float MaxTime = 50;

    private HeadlessHost host = null!;
    private Vec3 muzzle;
    private Vec3 floor;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 3 }) { draw = false };
        Scenes.RegisterAll(new LocalBattleOptions { autoplay = false });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        // The tanks drop onto the ground and come to rest.
        host.Step(180);
        var player = Hillfire.Engine.Object.FindObjectOfType<PlayerBehaviour>() ?? throw new InvalidOperationException("No player tank.");
        var gun = player.GetComponentInChildren<Gun>() ?? throw new InvalidOperationException("The player has no gun.");
        muzzle = gun.gunBarrel!.transform.position;
        var field = GameGround.instance!.GroundSize;
        floor = new Vec3(field.x / 2, -1, 0);

        var longest = LongestFlightNoHit();
        var shot = ShotIntoTheGround();
        if (longest != 0 || shot == 0)
            throw new InvalidOperationException($"Unexpected flights: {longest} and {shot}.");
        Console.WriteLine($"// the shot into the ground ends at sample {shot}; the longest flight samples {(int)(MaxTime * 18 / Timestep)} times");
    }

    /// <summary>Power 18 straight down from under the floor: no collider is met and the field is never left.</summary>
    [Benchmark]
    public int LongestFlightNoHit() => WorldTrajectory.GetEndIndexPosition(floor, Vec3.down, 18, GunSpeed, Timestep, MaxTime);

    /// <summary>Power 12 at 60 degrees from the player's muzzle toward the other half of the field.</summary>
    [Benchmark]
    public int ShotIntoTheGround()
    {
        var toward = muzzle.x < GameGround.instance!.GroundSize.x / 2 ? 1 : -1;
        var dir = new Vec3(0.5f * toward, 0.866f, 0);
        return WorldTrajectory.GetEndIndexPosition(muzzle, dir, 12, GunSpeed, Timestep, MaxTime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
