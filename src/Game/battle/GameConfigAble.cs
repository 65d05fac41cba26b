namespace Project.Game;

/// <summary>
/// The tank catalogue: entry i is body <c>tanks[i]</c> with weapon template <c>weapons[i]</c> (each carries a
/// <see cref="Gun"/>). It is a shared asset, so copies of the scene objects that hold it keep pointing at it.
/// </summary>
public class GameConfigAble
{
    public Tank[] tanks = [];
    public GameObject[] weapons = [];
}
