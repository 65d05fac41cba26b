using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// Names the two health bars once the set-up has placed the tanks: the player's bar reads "YOU" in blue, the
/// bot's "CPU" in orange, so the bar of each half of the ground tells whose it is. Blue against orange reads
/// for the common forms of colour blindness, where green against red does not. The bot's tank is painted in
/// the CPU's colours whatever its model (a sand-coloured body would vanish on the desert ground, and one of the
/// player's own model would look like the player's), so the two tanks are always told apart.
/// </summary>
public sealed class LocalBattleNames : Behaviour
{
    /// <summary>The player's team colour.</summary>
    public static readonly Color playerColor = Color.Hex("#4AA3F0");

    /// <summary>The bot's team colour.</summary>
    public static readonly Color botColor = Color.Hex("#F0A030");

    /// <summary>The body of a tank painted in the CPU's colours: a deep orange, clear on every ground, with a dark trim.</summary>
    public static readonly Color botBody = Color.Hex("#D9731A");
    private static readonly Color botTrim = Color.Hex("#5A2A08");

    private bool named;

    protected override void Update()
    {
        if (named || GameManager.instance is not { clientPlayer: { } player } manager || manager.listGroupPlayer.Count < 2)
            return;
        named = true;
        foreach (var team in manager.listGroupPlayer)
        {
            if (team[0] is BotBehaviour bot)
                PaintAsBot(bot.gameObject);
            var tank = team[0];
            var fill = tank switch
            {
                PlayerBehaviour p => p.hpFill,
                BotBehaviour b => b.hpFill,
                _ => null,
            };
            if (fill is null)
                continue;
            var mine = tank == player;
            fill.color = mine ? playerColor : botColor;
            var bar = fill.transform.parent?.parent;
            if (bar?.GetComponentInChildren<Text>() is { } label)
            {
                label.text = mine ? "<b>YOU</b>" : "<b>CPU</b>";
                label.color = fill.color;
            }
        }
    }

    /// <summary>Paints a tank's body in the CPU's colours: the chassis and turret, its trim darker; wheels and gun keep theirs.</summary>
    public static void PaintAsBot(GameObject tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        foreach (var child in tank.transform.children)
        {
            var color = child.name switch
            {
                "Chassis" or "Turret" => botBody,
                "Trim" => botTrim,
                _ => (Color?)null,
            };
            if (color is not { } c)
                continue;
            foreach (var renderer in child.gameObject.GetComponents<Renderer>())
                renderer.color = c;
        }
    }
}
