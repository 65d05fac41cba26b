using Hillfire.Cloud.Database;

namespace Project.Data;

/// <summary>
/// What the match subscriptions hand to the online battle's controller. The controller registers itself in
/// <see cref="MatchBattle.instance"/> when the engine creates it.
/// </summary>
public interface IMatchBattle
{
    /// <summary>Every value of the match's users node once the battle has started.</summary>
    void usersSnapshotCallback(DataSnapshot snapshot);

    /// <summary>Every value of the match's shot node while the battle exists.</summary>
    void shootChangedCallback(DataSnapshot snapshot);

    /// <summary>The opponent's online flag went false during the battle.</summary>
    void Player2ndLeft();
}

/// <summary>The online battle's controller of the current scene, when there is one.</summary>
public static class MatchBattle
{
    public static IMatchBattle? instance { get; set; }

    /// <summary>A controller is present when one is registered and, being a scene object, not destroyed.</summary>
    public static IMatchBattle? present => instance is Object { isDestroyed: true } ? null : instance;
}
