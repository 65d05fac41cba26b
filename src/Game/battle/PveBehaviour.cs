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

    /// <summary>Height above <see cref="groundSize"/>.y at which tanks appear, so that they drop onto the ground.</summary>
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

    protected override void Start()
    {
        controlUI?.gameObject.SetActive(false);
        var ground = GameGround.instance!;
        ground.GenerateGround(ground.randomGroundIndex);
        GenerateGame();
    }

    public void GenerateGame()
    {
        var positions = new Vec3[2];
        for (var i = 0; i < positions.Length; i++)
        {
            var x = Random.Range(i * 0.5f * groundSize.x, (i + 1) * 0.5f * groundSize.x);
            positions[i] = new Vec3(x, groundSize.y + SpawnDrop, 0);
        }
        Instantiate(healthBarPrefab!, healthBarGroup!.transform);
        var playerSlot = Random.Range(0, 2);
        for (var index = 0; index < 2; index++)
        {
            var hpFill = healthBarGroup.transform.GetChild(index).GetChild(0).GetChild(0).GetComponent<Image>();
            if (index == playerSlot)
            {
                var t = PlayerPrefs.GetInt(TankSetting);
                SpawnPlayer(t, t, positions[index], index, hpFill);
            }
            else
            {
                var b = Random.Range(0, configAble!.tanks.Length);
                SpawnBot(b, b, positions[index], index, hpFill, Random.Range(MinBotAccuracy, MaxBotAccuracy), BotShootFar);
            }
        }
        GameManager.instance!.RandomActor();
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
