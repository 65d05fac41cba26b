/*
 * Adapts the inherited result reporter to the local battle; LocalBattleScene adds it only when
 * untilResult is set, then assigns both result panels.
 */
using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>The local battle's <c>--until-result</c> line.</summary>
public sealed class LocalBattleResult : BattleResultReporter
{
    protected override bool defeatFirst => false;

    protected override string LogLine(string result) =>
        $"The local battle ended in {result} after {Time.frameCount} frames ({Time.time:0.0} s of game time).";
}
