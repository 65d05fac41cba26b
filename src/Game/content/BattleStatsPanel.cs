using System.Globalization;
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// The battle's figures on its result panels: for each side its shots, hits and the damage it dealt, then the
/// battle's length and, in the local battle, the bot's level (with Random, the level it drew). The figures are
/// counted from the battle's blast reports as they come (<see cref="BattleStats"/>), and written into the
/// panels' stats areas the first time a panel shows.
/// </summary>
public sealed class BattleStatsPanel : Behaviour
{
    public const string PlayerRow = "You";
    public const string BotRow = "CPU";

    private static readonly Color headInk = new(0.7f, 0.74f, 0.8f);
    private static readonly Color figureInk = new(0.97f, 0.97f, 0.95f);
    private static readonly string[] columns = ["SHOTS", "HITS", "DAMAGE"];

    // Columns' centres and widths, rows' centres, in the reference screen's units inside a 760-wide area.
    private static readonly float[] columnX = [-255, -20, 150, 300];
    private static readonly float[] columnWidth = [250, 180, 160, 180];
    private static readonly float[] rowY = [88, 30, -28];
    private const float FooterY = -92;

    /// <summary>The result panels, victory then defeat.</summary>
    public GameObject?[] panels = [];

    /// <summary>Each panel's area for the figures, in the order of <see cref="panels"/>.</summary>
    public RectTransform?[] areas = [];

    /// <summary>The online battle, when this is one; otherwise the local battle's <see cref="GameManager"/> is found.</summary>
    public PvpBehaviour? pvp;

    /// <summary>What the opponent's row is called; the local battle's is <see cref="BotRow"/>.</summary>
    public Func<string>? opponentName;

    private readonly BattleStats stats = new();
    private GameManager? manager;
    private bool subscribed;
    private readonly bool[] filled = new bool[2];

    /// <summary>The battle's figures so far.</summary>
    public BattleStats counted => stats;

    /// <summary>The panel's lines as last written (rows of the table and the footer), or empty before the result.</summary>
    public IReadOnlyList<string> shownLines { get; private set; } = [];

    protected override void LateUpdate()
    {
        Subscribe();
        for (var i = 0; i < panels.Length && i < areas.Length && i < filled.Length; i++)
        {
            if (filled[i] || panels[i] is not { activeInHierarchy: true } || areas[i] is not { } area)
                continue;
            filled[i] = true;
            Fill(area);
        }
    }

    protected override void OnDestroy()
    {
        if (manager is not null)
            manager.blasted -= stats.Add;
        if (pvp is not null && subscribed)
            pvp.blasted -= stats.Add;
    }

    private void Subscribe()
    {
        if (subscribed)
            return;
        if (pvp is not null)
        {
            pvp.blasted += stats.Add;
            subscribed = true;
        }
        else if (GameManager.instance is { } found)
        {
            manager = found;
            manager.blasted += stats.Add;
            subscribed = true;
        }
    }

    // The own team and the other's: the local battle's two teams, or the two tanks online.
    private (int own, int other)? Teams()
    {
        Actor? own = pvp is not null ? pvp.clientPlayer : manager?.clientPlayer;
        if (own is null)
            return null;
        return (own.TeamIndex, own.TeamIndex == 0 ? 1 : 0);
    }

    private void Fill(RectTransform area)
    {
        if (Teams() is not var (own, other))
            return;
        var rows = new (string name, Color ink, BattleStats.Side side)[]
        {
            (PlayerRow, LocalBattleNames.playerColor, stats[own]),
            (opponentName?.Invoke() ?? BotRow, LocalBattleNames.botColor, stats[other]),
        };
        var lines = new List<string>();
        for (var c = 0; c < columns.Length; c++)
            Cell(area, "Head", c + 1, 0, $"<b>{columns[c]}</b>", 30, headInk);
        for (var r = 0; r < rows.Length; r++)
        {
            var (name, ink, side) = rows[r];
            var damage = TankNames.ShownHp(side.damage);
            Cell(area, "Name", 0, r + 1, $"<b>{name}</b>", 38, ink);
            Cell(area, "Shots", 1, r + 1, Number(side.shots), 38, figureInk);
            Cell(area, "Hits", 2, r + 1, Number(side.hits), 38, figureInk);
            Cell(area, "Damage", 3, r + 1, Number(damage), 38, figureInk);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: {side.shots} shots, {side.hits} hits, {damage} damage"));
        }
        var footer = Footer();
        var text = Label(area, "Footer", footer, 32, TextAnchor.MiddleCenter);
        text.rectTransform.sizeDelta = new Vec2(760, 50);
        text.rectTransform.anchoredPosition = new Vec2(0, FooterY);
        text.color = headInk;
        lines.Add(footer);
        shownLines = lines;
    }

    // "Battle time 1:38", and in the local battle the bot's level.
    private string Footer()
    {
        var seconds = pvp is not null ? pvp.endedAfter ?? pvp.clock.seconds : manager?.endedAfter ?? manager?.clock.seconds ?? 0;
        var footer = $"Battle time {Clock(seconds)}";
        if (pvp is null && manager?.GetComponent<PveBehaviour>() is { level: { } level } pve)
        {
            var drawn = pve.Difficulty == BotDifficulty.Random ? " (drawn at random)" : "";
            footer += $"   ·   CPU level {BotDifficulties.Label(level)}{drawn}";
        }
        return footer;
    }

    /// <summary>Game seconds as minutes and seconds, "1:38".</summary>
    public static string Clock(float seconds)
    {
        var whole = (int)MathF.Max(0, MathF.Round(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Cell(RectTransform area, string name, int column, int row, string content, int size, Color ink)
    {
        var text = Label(area, name, content, size, column == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        text.rectTransform.sizeDelta = new Vec2(columnWidth[column], 56);
        text.rectTransform.anchoredPosition = new Vec2(columnX[column], rowY[row]);
        text.color = ink;
    }

    private static Text Label(RectTransform parent, string name, string content, int size, TextAnchor alignment)
    {
        var text = new GameObject(name, parent.transform).AddComponent<RectTransform>().gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }
}
