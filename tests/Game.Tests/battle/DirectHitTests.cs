using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>
/// A shell whose path ends on a tank's body damages that tank once, however far the point lies from the tank's
/// origin: a tank is longer than twice a small blast's radius, and a hit on its wheel used to count as a miss.
/// </summary>
public sealed class DirectHitTests
{
    // Shell radius 0.8 (Badger's second shell): smaller than the reach from a tank's origin to its wheels' rims.
    private const float SmallBlast = 0.8f;

    public static TheoryData<float, bool, float, int> Struck => new()
    {
        // distance of the blast from the origin, whether the path ended on the tank, expected hp, hooks
        { 1.6f, true, 75f, 1 },    // on the body, the origin outside the radius: damaged
        { 0.5f, true, 75f, 1 },    // on the body and inside the radius: damaged once, not twice
        { 1.6f, false, 100f, 0 },  // beside the tank, outside the radius: no damage, as before
    };

    [Theory]
    [MemberData(nameof(Struck))]
    public void A_blast_damages_the_tank_its_path_ended_on_once(float distance, bool onTank, float expectedHp, int hooks)
    {
        using var battle = new Battle();
        var manager = Battle.Manager();
        var tank = Battle.Tank("tank", new Vec3(10, 5, 0));
        manager.AddPlayerToTeam(tank, 0);
        var bystander = Battle.Tank("bystander", new Vec3(30, 5, 0));
        bystander.TeamIndex = 1;
        manager.AddPlayerToTeam(bystander, 1);
        BlastReport? report = null;
        manager.blasted += r => report = r;

        manager.DamagePlayer(tank.transform.position + new Vec3(distance, 0, 0), 1, 25, onTank ? tank : null);

        Assert.Equal(expectedHp, tank.HP, 3);
        Assert.Equal(hooks, tank.hpHooks);
        Assert.Equal(100, bystander.HP);
        Assert.Equal(hooks, report!.hits.Count);
    }

    [Fact]
    public void A_destroyed_tank_that_is_struck_takes_no_more_damage()
    {
        using var battle = new Battle();
        var manager = Battle.Manager();
        var tank = Battle.Tank("tank", new Vec3(10, 5, 0));
        manager.AddPlayerToTeam(tank, 0);
        tank.Hp = -5;

        manager.DamagePlayer(new Vec3(20, 5, 0), 1, 25, tank);

        Assert.Equal(-5, tank.HP);
        Assert.Equal(0, tank.hpHooks);
    }

    /// <summary>The local battle on seed 3 (the player's turn first), with the bot tilted into a crater under one of its wheels.</summary>
    private sealed class TiltedBot : IDisposable
    {
        public TiltedBot()
        {
            Debug.echoToConsole = false;
            var scenes = new SceneRegistry();
            Scenes.RegisterAll(scenes, new LocalBattleOptions { difficulty = BotDifficulty.Easy });
            host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 3, width = 1280, height = 720 });
            host.LoadScene(GameUtility.GAMEPVE_INDEX);
            host.Step(120);
            manager = GameManager.instance!;
            player = manager.clientPlayer!;
            bot = manager.listGroupPlayer[1 - player.TeamIndex][0];
            // A deep crater under the bot's wheel nearer the player: it tips in and rests on the crater's wall.
            var ground = GroudManager.instance!;
            var near = Wheels().OrderBy(w => MathF.Abs(w.position.x - player.transform.position.x)).First();
            ground.CreateHole(new Vec3(near.position.x, near.position.y - 0.3f, 0), 1.4f);
            host.Step(300);
            manager.blasted += r => blasts.Add(r);
        }

        public HeadlessHost host { get; }
        public GameManager manager { get; }
        public Actor player { get; }
        public Actor bot { get; }
        public List<BlastReport> blasts { get; } = new();

        public IEnumerable<Transform> Wheels() => bot.GetComponents<WheelJoint2D>().Select(j => j.connectedBody!.transform);

        public float Tilt => MathF.Abs(Mathf.DeltaAngle(bot.transform.eulerAngles.z, 0));

        /// <summary>
        /// A launch from <paramref name="from"/> whose free flight ends on the collider <paramref name="target"/>:
        /// the first of a fan of directions that does, with its path's end point.
        /// </summary>
        public (Vec3 direction, Vec3 end) AimAt(Vec3 from, Collider2D target, float power)
        {
            var gun = Gun;
            var toward = ((Vec3)target.transform.position - from).normalized;
            var baseAngle = MathF.Atan2(toward.y, toward.x);
            for (var i = 0; i <= 240; i++)
            {
                // 0, +0.25°, −0.25°, +0.5°, … about the straight line to the collider's centre.
                var angle = baseAngle + (i % 2 == 0 ? 1 : -1) * (i + 1) / 2 * 0.25f * MathF.PI / 180;
                var direction = new Vec3(MathF.Cos(angle), MathF.Sin(angle), 0);
                var end = WorldTrajectory.GetEndIndexPosition(from, direction, power, gun.gunSpeed, gun.gunSpeed * 0.05f, 50, out var strike);
                if (end > 0 && strike is { } s && s.tank == bot && Physics2D.Raycast((Vec2)s.point - (Vec2)direction * 0.05f, (Vec2)direction, 0.1f).collider == target)
                    return (direction, s.point);
            }
            throw new InvalidOperationException($"No launch from {from} ends on {target.name}.");
        }

        public Gun Gun => ((PlayerBehaviour)player).gunUsed!;

        /// <summary>Fires the player's shell from <paramref name="from"/> and runs the flight to its end.</summary>
        public Bullet Fire(Vec3 from, Vec3 direction, float power)
        {
            var shell = Gun.bulletObjects[0];
            shell.radius = SmallBlast;
            Gun.Shoot(from, direction, power, 0);
            for (var i = 0; i < 600 && shell.gameObject.activeSelf; i++)
                host.Step();
            Assert.False(shell.gameObject.activeSelf, "the flight ended");
            return shell;
        }

        public LocalBattleFeedback Feedback => Object.FindObjectOfType<LocalBattleFeedback>()!;

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("chassis")]
    public void A_shell_that_ends_on_a_tilted_tank_damages_it_once_and_says_so(string part)
    {
        using var scene = new TiltedBot();
        var bot = scene.bot;
        Assert.True(scene.Tilt > 10, $"the bot stands tilted ({scene.Tilt:0.#}°)");
        var upper = scene.Wheels().OrderByDescending(w => w.position.y).First();
        var outward = MathF.Sign(upper.position.x - bot.transform.position.x);
        Collider2D target;
        Vec3 from;
        if (part == "wheel")
        {
            // From beside the upper wheel, on its outer side, a little above it.
            target = upper.GetComponent<CircleCollider2D>()!;
            from = upper.position + new Vec3(2.5f * outward, 0.6f, 0);
        }
        else
        {
            // From above the chassis.
            target = bot.GetComponent<PolygonCollider2D>()!;
            from = bot.transform.position + new Vec3(0.3f * outward, 3, 0);
        }
        const float power = 12;
        var (direction, end) = scene.AimAt(from, target, power);
        if (part == "wheel")
            Assert.True(Vec3.Distance(end, bot.transform.position) >= SmallBlast, "the hit lies outside the blast's radius from the tank's origin");
        var damage = scene.Gun.bulletObjects[0].damage;
        var hpBefore = bot.HP;
        var playerHp = scene.player.HP;

        var shell = scene.Fire(from, direction, power);

        Assert.Same(bot, shell.struck);
        Assert.Equal(hpBefore - damage, bot.HP, 3);
        Assert.Equal(playerHp, scene.player.HP);
        // The damage floats over the tank, in bold; no "Miss".
        Assert.Equal(["<b>-" + TankNames.ShownHp(damage) + "</b>"], scene.Feedback.floatingShown);
        // One blast, one hit: the shooter's report counts it as a hit on the enemy.
        var report = Assert.Single(scene.blasts);
        Assert.Same(bot, Assert.Single(report.hits).tank);
        Assert.True(report.HitEnemy);
    }
}
