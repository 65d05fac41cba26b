namespace Hillfire.Game.Content;

/// <summary>The local battle's <c>--until-result</c> line.</summary>
public sealed class LocalBattleResult : BattleResultReporter
{
    protected override bool defeatFirst => false;
}
