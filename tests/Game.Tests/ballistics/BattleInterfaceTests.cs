/*
 * Checks what a shell reports to the battle of its scene, in which order, and that it stays with
 * the battle it found first. RecordingBattle turns each call into a string, so a whole flight can
 * be compared as one list, while the host's steps move the shell along a path given by the test.
 */
using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

/// <summary>A battle that only records what shells ask of it.</summary>
internal sealed class RecordingBattle : Behaviour, IBattle
{
    public List<string> calls { get; } = new();

    /// <summary>
    /// Only x of the position is recorded, and the name of the struck actor only when there is one.
    /// </summary>
    public void Blast(Vec3 position, float radius, float damage, Actor? struck) => calls.Add($"blast {position.x:0.##} r{radius:0.#} d{damage:0.#}{(struck is null ? "" : " on " + struck.name)}");

    public void PassTurn() => calls.Add("turn");

    public void FlightOver() => calls.Add("over");

    public void Follow(GameObject shell) => calls.Add("follow " + shell.name);

    public void Unfollow(GameObject shell) => calls.Add("unfollow " + shell.name);

    public void PlayExplosion() => calls.Add("sound");
}

public sealed class BattleInterfaceTests : IDisposable
{
    private readonly Battle battle = new();

    public BattleInterfaceTests() => battle.host.frameTime = 0.02f;

    public void Dispose() => battle.Dispose();

    [Fact]
    public void A_shell_reports_every_step_of_its_flight_to_the_battle_of_its_scene()
    {
        // No turn manager, camera or sound manager here: the shell needs nothing but its battle.
        var recorder = new GameObject("Online battle").AddComponent<RecordingBattle>();
        var shell = ShotFixture.Shell();
        shell.radius = 2;
        shell.damage = 30;

        ShotFixture.Fly(shell, [new Vec3(12, 8), new Vec3(12.25f, 8)]);
        battle.host.Step(3);

        // The order is part of the check. The blast lies at the path's last point, x 12.25, and
        // names no actor because none was struck.
        Assert.Equal(["follow Shell", "blast 12.25 r2 d30", "turn", "unfollow Shell", "over", "sound"], recorder.calls);
        Assert.Same(recorder, shell.Battle);
        Assert.False(shell.gameObject.activeSelf);
    }

    [Fact]
    public void The_battle_is_found_once_and_kept_for_later_flights()
    {
        var first = new GameObject("First battle").AddComponent<RecordingBattle>();
        var shell = ShotFixture.Shell();
        ShotFixture.Fly(shell, [new Vec3(12, 8)]);
        battle.host.Step();
        // A battle placed before the first one in the scene would be found first by a new search.
        var second = new GameObject("Second battle").AddComponent<RecordingBattle>();
        second.transform.SetAsFirstSibling();
        // Proves the premise: a new search would now return the second battle, so its empty list
        // below can only mean that the shell kept the first.
        Assert.Same(second, IBattle.OfActiveScene());

        ShotFixture.Fly(shell, [new Vec3(20, 8)]);
        battle.host.Step();

        Assert.Empty(second.calls);
        Assert.Equal(2, first.calls.Count(c => c.StartsWith("blast", StringComparison.Ordinal)));
    }
}
