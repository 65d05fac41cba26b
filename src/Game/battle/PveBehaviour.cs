using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.UI;

namespace Project.Game;

/// <summary>
/// Builds a local battle when its scene starts: the ground, the player's tank and one bot on the two halves
/// of the ground, a health bar each, both registered with the turn manager, and the first turn handed out.
/// </summary>
public class PveBehaviour : Behaviour
{
    /// <summary>The setting that holds the catalogue index of the player's tank.</summary>
    public const string TankSetting = "tank";

    /// <summary>
    /// Height above <see cref="groundSize"/>.y at which tanks are placed until the ground's outline is built;
    /// before the first frame is drawn they are set down on it (<see cref="SettleSpawns"/>).
    /// </summary>
    public const float SpawnDrop = 5f;

    /// <summary>Driving speed of both tanks of a local battle.</summary>
    public const float TankSpeed = 3f;

    /// <summary>Flight time of the bot's shells.</summary>
    public const float BotShootFar = 2.3f;

    public const float MinBotAccuracy = 0.1f;
    public const float MaxBotAccuracy = 5f;

    public GameConfigAble? configAble;
    public PlayerControlUI? controlUI;
    public GameObject? healthBarGroup;
    public GameObject? healthBarPrefab;
    public Vec2 groundSize = new(60, 7);

    /// <summary>The level the bot plays at; null reads the player's choice from the setting <see cref="BotDifficulties.Setting"/>.</summary>
    public BotDifficulty? difficulty;

    // The tanks by slot, until each has been set down on ground it can stand on.
    private readonly Actor?[] unsettled = new Actor?[2];

    protected override void Start()
    {
        controlUI?.gameObject.SetActive(false);
        var ground = GameGround.instance!;
        ground.GenerateGround(ground.randomGroundIndex);
        GenerateGame();
    }

    public void GenerateGame()
    {
        // Each tank in its own half, clear of the ends and a third of the field from the other: a start
        // side by side in the middle, or at the very end under the border wall, cannot be played.
        var (left, right) = SpawnRules.DrawXs(groundSize.x);
        var positions = new[] { new Vec3(left, groundSize.y + SpawnDrop, 0), new Vec3(right, groundSize.y + SpawnDrop, 0) };
        Instantiate(healthBarPrefab!, healthBarGroup!.transform);
        var playerSlot = Random.Range(0, 2);
        level = BotDifficulties.Draw(Difficulty);
        var (minAccuracy, maxAccuracy) = BotDifficulties.AccuracyRange(level.Value);
        for (var index = 0; index < 2; index++)
        {
            var hpFill = healthBarGroup.transform.GetChild(index).GetChild(0).GetChild(0).GetComponent<Image>();
            if (index == playerSlot)
            {
                var t = PlayerTank();
                unsettled[index] = SpawnPlayer(t, t, positions[index], index, hpFill);
            }
            else
            {
                var b = Random.Range(0, configAble!.tanks.Length);
                var bot = SpawnBot(b, b, positions[index], index, hpFill, Random.Range(minAccuracy, maxAccuracy), BotShootFar);
                bot.sightingError = BotDifficulties.SightingError(level.Value);
                bot.rangingKeep = BotDifficulties.RangingKeep(level.Value);
                unsettled[index] = bot;
            }
        }
        var drawn = Difficulty == BotDifficulty.Random ? $" (drawn at random: {BotDifficulties.Label(level.Value)})" : "";
        Debug.Log($"The player is team {playerSlot}; the bot is team {1 - playerSlot} at {BotDifficulties.Label(Difficulty)}{drawn}.");
        GameManager.instance!.RandomActor();
    }

    /// <summary>The level this battle's bot plays at, once the battle is built: for Random, the level it drew.</summary>
    public BotDifficulty? level { get; private set; }

    /// <summary>The level of this battle's bot: the scene's choice, else the stored one.</summary>
    public BotDifficulty Difficulty => difficulty ?? BotDifficulties.FromSetting(PlayerPrefs.GetInt(BotDifficulties.Setting));

    /// <summary>
    /// The catalogue entry of the player's tank: the setting "tank", or entry 0 with a warning when the
    /// stored index is not in the catalogue (a battle without the player's tank would never end).
    /// </summary>
    public int PlayerTank()
    {
        var t = PlayerPrefs.GetInt(TankSetting);
        var count = configAble!.tanks.Length;
        if (t >= 0 && t < count)
            return t;
        Debug.LogWarning($"The stored tank {t} is not in the catalogue (0 to {count - 1}): the battle uses tank 0.");
        return 0;
    }

    protected override void Update() => SettleSpawns();

    /// <summary>
    /// Once the ground's outline exists, moves a tank placed over ground too steep to stand on, and sets each
    /// tank down at rest on the ground under it.
    /// </summary>
    public void SettleSpawns()
    {
        // The outline is built when the ground's manager starts, after the tanks were placed and before the
        // first frame's update: once it is there, a tank over a slope too steep to stand on is moved to the
        // nearest gentle ground of its half, still clear of the ends and of the other tank, and every tank is
        // set down on the ground, so the first frame drawn shows both standing rather than dropping.
        var outline = GroudManager.instance?.listGroundPosition;
        if (outline is null || outline.Count < 6 || unsettled[0] is null && unsettled[1] is null)
            return;
        var half = groundSize.x / 2;
        var separation = SpawnRules.MinSeparation(groundSize.x);
        var settled = new List<Actor>(2);
        for (var i = 0; i < 2; i++)
        {
            if (unsettled[i] is not { } tank)
                continue;
            // The other tank's x as it stands now, so a move of the first keeps the second far enough away.
            var other = GameManager.instance?.listGroupPlayer.ElementAtOrDefault(1 - i)?.FirstOrDefault();
            var otherX = other?.transform.position.x ?? (i == 0 ? groundSize.x : 0);
            var p = tank.transform.position;
            var (min, max) = i == 0
                ? (SpawnRules.EndMargin, MathF.Min(half, otherX - separation))
                : (MathF.Max(half, otherX + separation), groundSize.x - SpawnRules.EndMargin);
            var x = SpawnRules.NearestStandable(outline, p.x, min, max);
            if (x != p.x)
                tank.transform.position = new Vec3(x, p.y, p.z);
            settled.Add(tank);
            unsettled[i] = null;
        }
        SpawnRules.SettleOnGround(settled);
    }

    public PlayerBehaviour SpawnPlayer(int bodyIndex, int weaponIndex, Vec3 position, int teamIndex, Image? hpFill)
    {
        var body = Instantiate(configAble!.tanks[bodyIndex].body!);
        var tank = body.AddComponent<PlayerBehaviour>();
        body.transform.position = position;
        tank.SetGun(MountableGun(weaponIndex));
        tank.SetParameter(teamIndex, hpFill, controlUI, TankSpeed);
        GameManager.instance!.AddPlayerToTeam(tank, teamIndex);
        GameManager.instance!.SetClientPlayer(tank);
        Debug.Log("player: " + configAble.tanks[bodyIndex].body!.name);
        return tank;
    }

    public BotBehaviour SpawnBot(int bodyIndex, int weaponIndex, Vec3 position, int teamIndex, Image? hpFill, float accuracy, float far)
    {
        var body = Instantiate(configAble!.tanks[bodyIndex].body!);
        var bot = body.AddComponent<BotBehaviour>();
        body.transform.position = position;
        bot.SetGun(MountableGun(weaponIndex));
        bot.SetParameter(teamIndex, hpFill, TankSpeed);
        bot.SetAccuracy(accuracy, far);
        GameManager.instance!.AddPlayerToTeam(bot, teamIndex);
        Debug.Log("bot: " + configAble.tanks[bodyIndex].body!.name);
        return bot;
    }

    private Gun MountableGun(int weaponIndex) =>
        Instantiate(configAble!.weapons[weaponIndex]!).GetComponent<Gun>()
            ?? throw new InvalidOperationException($"Weapon {weaponIndex} carries no gun.");
}
