using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// Names the two health bars once the set-up has placed the tanks: the player's bar reads "YOU" in green,
/// the bot's "CPU" in red, so the bar of each half of the ground tells whose it is.
/// </summary>
public sealed class LocalBattleNames : Behaviour
{
    private static readonly Color playerColor = new(0.36f, 0.85f, 0.34f);
    private static readonly Color botColor = new(0.93f, 0.33f, 0.27f);

    private bool named;

    protected override void Update()
    {
        if (named || GameManager.instance is not { clientPlayer: { } player } manager || manager.listGroupPlayer.Count < 2)
            return;
        named = true;
        foreach (var team in manager.listGroupPlayer)
        {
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
}
