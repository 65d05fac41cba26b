using System.Collections;
using System.Globalization;
using Hillfire.Engine.UI;
using Project.Game;

namespace Project.UI;

/// <summary>
/// The showroom's controller: one tank toggle per catalogue entry (in reverse catalogue order, so the first
/// child selects the last tank and the toggle of tank i is child count − 1 − i), and the chosen tank with its
/// weapon on show as an animated model. The choice is kept in the setting "tank", which the battles read.
/// </summary>
public class TankView : Behaviour
{
    /// <summary>The setting that holds the catalogue index of the chosen tank.</summary>
    public const string TankSetting = "tank";

    public GameConfigAble? gameConfig;
    public AnimatorController? tankController;
    public GameObject? tankWorld;
    public ToggleGroup? tanksUIgroup;
    public Toggle? tankTogglePrefab;
    public int showIndex = -1;

    public static TankView? instance
    {
        get => LoopLocal<TankView>.value;
        private set => LoopLocal<TankView>.value = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        var tanks = gameConfig?.tanks ?? [];
        var group = tanksUIgroup!;
        for (var index = tanks.Length - 1; index >= 0; index--)
        {
            var toggle = Instantiate(tankTogglePrefab!, group.transform);
            toggle.group = group;
            var select = toggle.GetComponent<TankSelect>()!;
            select.SetTankImage(index, tanks[index].sprite);
            select.SetInfo(NameOf(index), Describe(index));
        }
        StartCoroutine(WaittingSelectStartTank(PlayerPrefs.GetInt(TankSetting)));
    }

    public IEnumerator WaittingSelectStartTank(int index)
    {
        yield return new WaitForEndOfFrame();
        var count = gameConfig?.tanks.Length ?? 0;
        if (count == 0)
        {
            Debug.LogWarning("The showroom has no tanks to show: the catalogue is empty.");
            yield break;
        }
        // A setting written by another version of the catalogue, or damaged, must not break the menu.
        if (index < 0 || index >= count)
        {
            Debug.LogWarning($"The stored tank {index} is not in the catalogue of {count} tanks; showing tank 0.");
            index = 0;
        }
        ShowTank(index);
        var row = tanksUIgroup!.transform;
        row.GetChild(row.childCount - 1 - index).GetComponent<Toggle>()!.isOn = true;
    }

    /// <summary>Shows tank <paramref name="index"/> with its weapon and stores the choice; the tank on show already changes nothing.</summary>
    public void ShowTank(int index)
    {
        if (index == showIndex)
            return;
        showIndex = index;
        var world = tankWorld!.transform;
        foreach (var child in world.children.ToArray())
            Destroy(child.gameObject);
        var model = Instantiate(gameConfig!.tanks[index].body!, world);
        model.name = NameOf(index);
        Instantiate(gameConfig.weapons[index], model.transform.GetChild(0));
        // A model, not a combatant: its bodies must not fall or roll away from the stand.
        foreach (var body in model.GetComponentsInChildren<Rigidbody2D>(includeInactive: true))
            body.simulated = false;
        model.AddComponent<Animator>().controller = tankController;
        PlayerPrefs.SetInt(TankSetting, index);
    }

    /// <summary>The catalogue's name of tank <paramref name="index"/> (its body template's name).</summary>
    public string NameOf(int index) => NameOf(gameConfig!, index);

    public string Describe(int index) => Describe(gameConfig!, index);

    public static string NameOf(GameConfigAble config, int index)
    {
        ArgumentNullException.ThrowIfNull(config);
        return config.tanks[index].body?.name ?? $"Tank {index + 1}";
    }

    /// <summary>The card's figures of tank <paramref name="index"/>, one line each (see <see cref="Figures"/>).</summary>
    public static string Describe(GameConfigAble config, int index) => string.Join("<br>", Figures(config, index));

    /// <summary>
    /// What a battle gives tank <paramref name="index"/>, in the units the battle shows: its hit points (every
    /// tank starts with the same), the power read-out's range, and the shell its fire button fires, with the
    /// damage the health bar loses to it and the crater's width in lengths of this tank (the one yardstick on
    /// the field). The catalogue's own hp, stamina and speed are not read by any battle, so they are not shown.
    /// </summary>
    public static string[] Figures(GameConfigAble config, int index)
    {
        ArgumentNullException.ThrowIfNull(config);
        var entry = config.tanks[index];
        var power = $"Power {PlayerControlUI.ReadOutText(PlayerControlUI.PowerValue(0))}-{PlayerControlUI.ReadOutText(PlayerControlUI.PowerValue(1))}";
        var first = $"HP {TankNames.ShownHp(Actor.StartHp)}   {power}";
        var gun = index < config.weapons.Length ? config.weapons[index]?.GetComponent<Gun>() : null;
        if (gun is null || gun.bulletObjects.Count <= PlayerControlUI.FireButtonShell || gun.bulletObjects[PlayerControlUI.FireButtonShell] is not { } shell)
            return [first];
        var lines = new List<string> { first, $"{shell.gameObject.name}: {TankNames.ShownHp(shell.damage)} damage" };
        if (entry.body is { } body && Length(body) is > 0 and var length)
        {
            var across = Number(2 * shell.radius / length);
            lines.Add($"Crater {across} {(across == "1" ? "tank" : "tanks")} wide");
        }
        return [.. lines];
    }

    /// <summary>The length of a tank's body along x: its chassis collider and its wheels, without the barrel.</summary>
    public static float Length(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        float lo = float.MaxValue, hi = float.MinValue;
        if (body.GetComponent<PolygonCollider2D>() is { } chassis)
        {
            foreach (var p in chassis.points)
                (lo, hi) = (MathF.Min(lo, p.x), MathF.Max(hi, p.x));
        }
        foreach (var wheel in body.GetComponentsInChildren<CircleCollider2D>(includeInactive: true))
        {
            var x = wheel.transform.localPosition.x;
            (lo, hi) = (MathF.Min(lo, x - wheel.radius), MathF.Max(hi, x + wheel.radius));
        }
        return hi > lo ? hi - lo : 0;
    }

    private static string Number(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
