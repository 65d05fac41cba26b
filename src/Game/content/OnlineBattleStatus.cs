using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// The online battle's own read-outs beside the local battle's panel: a banner at the top that says whose
/// turn it is and how much of the control time is left (with a bar that runs down), and the names over the
/// two health bars, "YOU" in blue over the own one and the opponent's name in orange over the other. An
/// opponent of the same model as this player's tank is painted in the other team's colours.
/// </summary>
public sealed class OnlineBattleStatus : Behaviour
{
    /// <summary>The turn banner's width at the top centre, in canvas units.</summary>
    public const float BannerWidth = 640;

    /// <summary>From this many seconds left the count turns red.</summary>
    public const float HurrySeconds = 5f;

    // The local battle's team colours, which read for colour-blind players: blue for this player, orange for the other.
    private static readonly Color ownColor = LocalBattleNames.playerColor;
    private static readonly Color opponentColor = LocalBattleNames.botColor;
    private static readonly Color waitColor = new(0.97f, 0.97f, 0.95f);
    private static readonly Color hurryColor = new(1f, 0.42f, 0.3f);
    private static readonly Color timeColor = new(1f, 0.78f, 0.2f);

    public PvpBehaviour? pvp;
    public Text? banner;
    public Image? timeFill;
    public GameObject? panelVictory;
    public GameObject? panelDefeat;

    /// <summary>What the opponent is called on screen before its tank exists.</summary>
    public string opponentName = "OPPONENT";

    protected override void LateUpdate()
    {
        if (pvp is null || banner is null)
            return;
        if (pvp.built)
            Name();
        var over = panelVictory is { activeSelf: true } || panelDefeat is { activeSelf: true };
        if (pvp.opponentLeft && panelVictory?.transform.Find("Box")?.Find("Line")?.GetComponent<Text>() is { } line)
            line.text = "Your opponent has left the battle.";
        banner.transform.parent!.gameObject.SetActive(!over);
        if (over)
            return;
        var left = MathF.Max(0, pvp.maxTimeControl - pvp.timeCountControl);
        if (!pvp.built)
            Show("<b>SETTING UP THE BATTLE…</b>", waitColor, 0);
        else if (pvp.playerShooting is { } shooter)
            Show(shooter.isPlayer ? "<b>YOUR SHOT</b>" : $"<b>{opponentName}'S SHOT</b>", shooter.isPlayer ? ownColor : opponentColor, 0);
        else if (pvp.clientPlayerActive)
            Show($"<b>YOUR TURN · {MathF.Ceiling(left):0} s</b>", left <= HurrySeconds ? hurryColor : ownColor, left / pvp.maxTimeControl);
        else
            Show($"<b>{opponentName}'S TURN</b>", opponentColor, 0);
    }

    private void Show(string text, Color color, float fill)
    {
        banner!.text = text;
        banner.color = color;
        if (timeFill is not null)
        {
            timeFill.fillAmount = Mathf.Clamp01(fill);
            timeFill.color = color == hurryColor ? hurryColor : timeColor;
        }
    }

    private bool painted;

    // The names can arrive after the tanks: the labels follow them.
    private void Name()
    {
        if (!painted && pvp!.clientPlayer is { } mine && pvp.players.Count > 1)
        {
            painted = true;
            foreach (var tank in pvp.players)
            {
                if (!tank.isPlayer && TankNames.Of(tank.gameObject) == TankNames.Of(mine.gameObject))
                    LocalBattleNames.PaintAsBot(tank.gameObject);
            }
        }
        foreach (var tank in pvp!.players)
        {
            if (!tank.isPlayer)
                opponentName = Plain(tank.DisplayName.ToUpperInvariant());
            if (tank.hpFill is not { } fill)
                continue;
            fill.color = tank.isPlayer ? ownColor : opponentColor;
            var text = tank.isPlayer ? "<b>YOU</b>" : $"<b>{opponentName}</b>";
            if (fill.transform.parent?.parent?.GetComponentInChildren<Text>() is { } label && label.text != text)
            {
                label.text = text;
                label.color = fill.color;
            }
        }
    }

    /// <summary>A name as plain text: another player's name must not bring rich-text tags or control characters of its own.</summary>
    public static string Plain(string name) =>
        new([.. (name ?? "").Where(c => c != '<' && c != '>' && !char.IsControl(c))]);

    /// <summary>The banner at the top centre of the battle canvas: a dark pill with the text and a time bar under it.</summary>
    public static OnlineBattleStatus Build(Transform canvas, PvpBehaviour pvp, GameObject panelVictory, GameObject panelDefeat)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var box = new GameObject("Turn banner", canvas).AddComponent<RectTransform>();
        box.anchorMin = box.anchorMax = new Vec2(0.5f, 1);
        box.pivot = new Vec2(0.5f, 1);
        box.sizeDelta = new Vec2(BannerWidth, 96);
        box.anchoredPosition = new Vec2(0, -30);
        var back = box.gameObject.AddComponent<Image>();
        back.sprite = LocalBattleSprites.Pill;
        back.color = new Color(0.08f, 0.1f, 0.14f, 0.7f);
        back.raycastTarget = false;

        var text = new GameObject("Text", box.transform).AddComponent<RectTransform>().gameObject.AddComponent<Text>();
        text.rectTransform.Stretch();
        text.rectTransform.sizeDelta = new Vec2(-20, -26);
        text.rectTransform.anchoredPosition = new Vec2(0, 8);
        text.fontSize = 44;
        text.alignment = TextAnchor.MiddleCenter;

        var bar = new GameObject("Time bar", box.transform).AddComponent<RectTransform>();
        bar.anchorMin = new Vec2(0, 0);
        bar.anchorMax = new Vec2(1, 0);
        bar.pivot = new Vec2(0.5f, 0);
        bar.sizeDelta = new Vec2(-80, 10);
        bar.anchoredPosition = new Vec2(0, 12);
        var fill = bar.gameObject.AddComponent<Image>();
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.raycastTarget = false;

        // The banner hides its box when the battle is over, so the behaviour lives beside it, not on it.
        var holder = new GameObject("Turn status").AddComponent<OnlineBattleStatus>();
        holder.pvp = pvp;
        holder.banner = text;
        holder.timeFill = fill;
        holder.panelVictory = panelVictory;
        holder.panelDefeat = panelDefeat;
        return holder;
    }
}
