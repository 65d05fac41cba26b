namespace Project.Game;

/// <summary>
/// What a shell asks of the battle it flies in: the camera while it flies, and at the end of its flight the
/// blast damage, the turn and the settling of the tanks. The local battle's <see cref="GameManager"/> and the
/// online battle's <see cref="PvpBehaviour"/> implement it; a shell finds its battle once, when it starts.
/// </summary>
public interface IBattle
{
    /// <summary>
    /// The blast at the end of a flight: damage to every tank inside the radius, and to the tank whose body the
    /// path ended on (<paramref name="struck"/>, null for none), each once.
    /// </summary>
    void Blast(Vec3 position, float radius, float damage, Actor? struck);

    /// <summary>
    /// The turn after a flight, or after a flight that failed. The local battle passes it here; the online
    /// battle passes it by the shooter's writes once the shot is over, so it does nothing here.
    /// </summary>
    void PassTurn();

    /// <summary>The shell has burst and is hidden: the tanks settle, and the online battle closes the shot.</summary>
    void FlightOver();

    /// <summary>The camera follows a shell in flight.</summary>
    void Follow(GameObject shell) => CameraFollower.instance!.AddFollower(shell);

    /// <summary>The camera stops following a shell that has burst.</summary>
    void Unfollow(GameObject shell) => CameraFollower.instance!.RemoveFollower(shell);

    /// <summary>The explosion sound of a burst.</summary>
    void PlayExplosion() => AudioManager.instance!.PlayExplosion();

    /// <summary>The battle of the active scene: the first active component that runs one, or null.</summary>
    static IBattle? OfActiveScene()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            if (root.GetComponentInChildren<IBattle>() is { } battle)
                return battle;
        }
        return null;
    }
}
