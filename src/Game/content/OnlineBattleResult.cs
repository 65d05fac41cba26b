using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>
/// The online battle's <c>--until-result</c> line. A blast that destroys both tanks shows both panels; the own
/// tank is gone then, so that counts as a defeat.
/// </summary>
public sealed class OnlineBattleResult : BattleResultReporter
{
    protected override bool defeatFirst => true;

    protected override string LogLine(string result) => $"The online battle ended in {result} after {Time.frameCount} frames.";
}
