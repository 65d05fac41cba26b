namespace Project.Game;

/// <summary>
/// What a shell needs of the online battle's controller at the end of its flight. The controller
/// registers itself in <see cref="PvpBattle.instance"/> when the engine creates it.
/// </summary>
public interface IPvpBattle
{
    void DamagePlayers(Vec3 pos, float damage, float radius);

    void MoveUpPlayers();

    void ShootRemove();
}

/// <summary>The online battle's controller of the current scene, when there is one.</summary>
public static class PvpBattle
{
    public static IPvpBattle? instance { get; set; }
}
