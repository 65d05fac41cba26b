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

    /// <summary>What sets tank <paramref name="index"/> apart: hit points, the weapon's power range and its shells' blast.</summary>
    public static string Describe(GameConfigAble config, int index)
    {
        ArgumentNullException.ThrowIfNull(config);
        var entry = config.tanks[index];
        var gun = index < config.weapons.Length ? config.weapons[index]?.GetComponent<Gun>() : null;
        var text = "HP " + Number(entry.hp);
        if (gun is null)
            return text;
        text += $"   Power {Number(gun.minPower)}-{Number(gun.maxPower)}";
        var radii = gun.bulletObjects.Where(b => b is not null).Select(b => b.radius).ToArray();
        if (radii.Length == 0)
            return text;
        var blast = radii.Min() == radii.Max() ? Number(radii[0]) : $"{Number(radii.Min())}-{Number(radii.Max())}";
        var shells = radii.Length == 1 ? "1 shell" : $"{radii.Length} shells";
        return text + $"<br>{shells}, blast {blast}";
    }

    private static string Number(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
