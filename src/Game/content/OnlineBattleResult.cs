namespace Hillfire.Game.Content;

/// <summary>
/// The online battle's <c>--until-result</c> line. Should both panels ever show, the own tank is gone, so
/// that counts as a defeat (a blast that destroys both tanks shows the defeat panel alone).
/// </summary>
public sealed class OnlineBattleResult : BattleResultReporter
{
    protected override bool defeatFirst => true;
}
