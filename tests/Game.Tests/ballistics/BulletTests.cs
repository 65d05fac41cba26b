/*
 * Flies shells along hand-made paths, one physics step per frame, and checks movement, heading,
 * damage, turn passing and failure handling. Two probe tanks, near on team 0 and far on team 1,
 * write to one journal that the blast probe shares, so the order of damage, turn and explosion can
 * be read from a single list. Tests that need a burst to succeed create the sound manager first;
 * one leaves it out to make the burst fail. A flight begins with ShotFixture.Fly and advances only
 * when the host steps.
 */
using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

public sealed class BulletTests : IDisposable
{
    private readonly Battle battle = new();
    private readonly List<string> journal = new();
    private readonly GameManager manager;
    private readonly ProbeActor near;
    private readonly ProbeActor far;

    public BulletTests()
    {
        // One physics step per frame.
        battle.host.frameTime = 0.02f;
        Battle.CameraRig(new Vec3(0, 5, -10));
        manager = Battle.Manager();
        near = Battle.Tank("near", new Vec3(10, 5, 0));
        far = Battle.Tank("far", new Vec3(30, 5, 0));
        far.TeamIndex = 1;
        manager.AddPlayerToTeam(near, 0);
        manager.AddPlayerToTeam(far, 1);
        manager.SetClientPlayer(near);
        near.journal = far.journal = journal;
        BlastProbe.journal = journal;
    }

    public void Dispose()
    {
        // These fields are static and outlive the test, so they are cleared to keep a later test
        // from writing into this journal.
        BlastProbe.journal = null;
        BlastProbe.shell = null;
        battle.Dispose();
    }

    private static List<Vec3> Line(Vec3 from, Vec3 step, int count) =>
        [.. Enumerable.Range(0, count).Select(i => from + step * i)];

    [Fact]
    public void The_shell_passes_at_most_one_path_point_per_step()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        ShotFixture.Fly(shell, Line(new Vec3(12, 8), new Vec3(0.25f, 0), 20));

        var steps = 0;
        var last = 0;
        // The cap of 100 steps keeps a shell that never lands from hanging the test.
        while (shell.gameObject.activeSelf && steps < 100)
        {
            battle.host.Step();
            steps++;
            Assert.InRange(shell.currentIndexPosition - last, 0, 1);
            last = shell.currentIndexPosition;
        }

        Assert.Equal(20, steps);
        // The index ends at the number of points, one past the last valid index.
        Assert.Equal(20, shell.currentIndexPosition);
    }

    [Fact]
    public void A_slow_shell_moves_the_step_limit_toward_its_next_point()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        // timeStep 1, power 1000: the limit at index 1 is 0.02 × 1 × 1 × 1000 / 1000 = 0.02 units a step.
        ShotFixture.Fly(shell, Line(new Vec3(12, 8), new Vec3(1, 0), 3), timeStep: 1, power: 1000);

        // The first step puts the shell on point 0 at x = 12 and raises the index to 1. The second
        // covers just 0.02 of the unit to point 1, so the index stays.
        battle.host.Step(2);

        Assert.Equal(1, shell.currentIndexPosition);
        Assert.Equal(12.02f, shell.transform.position.x, 4);
    }

    [Fact]
    public void The_end_of_the_flight_runs_in_its_order()
    {
        var sound = ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        BlastProbe.shell = shell;
        // The turn passes on from this team. With two teams, 1 leads back to team 0 and near gets
        // the turn; the starting 0 would give it to far.
        manager.nextTeamSelect = 1;
        var end = new Vec3(10.5f, 5, 0);

        ShotFixture.Fly(shell, [end]);
        battle.host.Step();

        // Damage first, then the turn, then the explosion while the shell is still shown but no longer followed.
        Assert.Equal(["damage near", "turn near", "explosion shellActive=True followed=False"], journal);
        Assert.False(shell.gameObject.activeSelf);
        // The blast lands half a unit from near and costs it 25 of 100, while far stands about 20
        // units away and loses nothing.
        Assert.Equal(75, near.HP);
        Assert.Equal(100, far.HP);
        var blast = Assert.Single(Battle.Roots("Blast(Clone)"));
        // The explosion object appears half a unit above the point of impact.
        Assert.Equal(end + new Vec3(0, 0.5f, 0), blast.transform.position);
        Assert.Equal(Rotation.identity, blast.transform.rotation);
        Assert.Equal(1, battle.host.audio.played);
        Assert.Same(sound, AudioManager.instance);
    }

    [Fact]
    public void A_flight_that_ends_in_the_air_still_bursts()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        ShotFixture.Fly(shell, Line(new Vec3(29, 20), new Vec3(0.25f, -0.1f), 8));

        // Eight points take eight steps. The last is (30.75, 19.3), more than 14 units above far,
        // so the burst hurts nobody but still passes the turn from 0 to 1.
        battle.host.Step(8);

        Assert.False(shell.gameObject.activeSelf);
        Assert.Single(Battle.Roots("Blast(Clone)"));
        Assert.Equal(100, far.HP);
        Assert.Equal(1, manager.nextTeamSelect);
    }

    [Fact]
    public void Without_switch_actor_the_turn_stays()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        shell.switchActor = false;

        ShotFixture.Fly(shell, [new Vec3(30, 5, 0)]);
        battle.host.Step();

        Assert.Equal(["damage far"], journal);
        Assert.Equal(0, manager.nextTeamSelect);
    }

    [Fact]
    public void The_picture_turns_along_the_path_until_the_last_three_points()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        // Points 0 to 5 run level from x = 12 to 13.25 at y = 8; points 6 to 9 climb at x = 13.5
        // from y = 8.25 to 9.
        List<Vec3> path = [.. Line(new Vec3(12, 8), new Vec3(0.25f, 0), 6), .. Line(new Vec3(13.5f, 8.25f), new Vec3(0, 0.25f), 4)];
        ShotFixture.Fly(shell, path);
        var picture = shell.transform.GetChild(0);
        var headings = new List<Rotation>();

        for (var i = 0; i < path.Count; i++)
        {
            battle.host.Step();
            headings.Add(picture.rotation);
        }

        // Along +x at first; heading up once the point three ahead lies on the climb.
        Assert.True(Rotation.Angle(Rotation.identity, headings[0]) < 0.01f);
        // From point 5 at (13.25, 8) to point 8 at (13.5, 8.75) the slope is 0.75 / 0.25 = 3, and
        // atan 3 is 71.57°.
        Assert.Equal(71.57f, Rotation.Angle(Rotation.identity, headings[5]), 1);
        Assert.True(Rotation.Angle(Rotation.AboutZ(90), headings[6]) < 0.01f);
        // From point 7 on there is no point three ahead, so the picture keeps its last heading.
        Assert.All(headings[7..], h => Assert.True(Rotation.Angle(headings[6], h) < 0.01f));
    }

    [Fact]
    public void A_failure_is_logged_and_passes_the_turn_once()
    {
        // No sound manager in this scene: the burst fails after the turn was already passed.
        var errors = new List<string>();
        Action<string, string, LogType> listener = (text, _, kind) => { if (kind == LogType.Error) errors.Add(text); };
        Debug.messageReceived += listener;
        try
        {
            var shell = ShotFixture.Shell();
            BlastProbe.shell = shell;
            ShotFixture.Fly(shell, [new Vec3(30, 5, 0)]);
            // Stepping past the failure shows that neither the damage nor the turn is repeated.
            battle.host.Step(3);

            Assert.False(shell.gameObject.activeSelf);
            Assert.Equal(["damage far", "turn far", "explosion shellActive=True followed=False"], journal);
            Assert.Contains(errors, e => e.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
        }
        finally
        {
            // The event is static, so the listener must come off even when an assertion throws.
            Debug.messageReceived -= listener;
        }
    }

    [Fact]
    public void A_failure_before_the_turn_passed_passes_it()
    {
        ShotFixture.Sound();
        var shell = ShotFixture.Shell();
        // The hit on near fails after its damage is journaled. The turn must still pass exactly
        // once, and no explosion object is created.
        near.failOnHit = true;
        manager.nextTeamSelect = 1;
        ShotFixture.Fly(shell, [new Vec3(10, 5, 0)]);

        battle.host.Step(2);

        Assert.False(shell.gameObject.activeSelf);
        Assert.Equal(["damage near", "turn near"], journal);
        Assert.Empty(Battle.Roots("Blast(Clone)"));
    }

    [Fact]
    public void Half_circle_points_run_under_the_blast()
    {
        var shell = ShotFixture.Shell();
        shell.transform.position = new Vec3(5, 5, 0);
        shell.radius = 2;

        var points = shell.GetWorldPoints();

        Assert.Equal(11, points.Count);
        // The points run from the left end of the circle through the bottom to the right end. With
        // centre (5, 5) and radius 2, index 0 is (3, 5), the middle index 5 is (5, 3) and index 10
        // is (7, 5).
        Assert.Equal(0, Vec3.Distance(new Vec3(3, 5), points[0]), 4);
        Assert.Equal(0, Vec3.Distance(new Vec3(5, 3), points[5]), 4);
        Assert.Equal(0, Vec3.Distance(new Vec3(7, 5), points[10]), 4);
    }
}
