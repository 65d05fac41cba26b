namespace Hillfire.Backend.Redis;

/// <summary>
/// How the tree is cut into subtrees that each live whole on one shard: what the game reads and writes
/// together stays together. Each user is one subtree ("users/{uid}"), so is each match
/// ("game/match/{host}") and the waiting list ("game/playerfinding"); any other top-level node is one
/// subtree. A path above these ("users", "game", "game/match", the root) holds no values of its own:
/// it is made of the subtrees below it.
/// </summary>
public static class TreePartitions
{
    /// <summary>
    /// The number of leading keys of <paramref name="keys"/> that name its subtree, or 0 when the path is
    /// above every subtree it may contain.
    /// </summary>
    public static int Depth(ReadOnlySpan<string> keys)
    {
        if (keys.Length == 0)
            return 0;
        switch (keys[0])
        {
            case "users":
                return keys.Length >= 2 ? 2 : 0;
            case "game":
                if (keys.Length == 1)
                    return 0;
                if (keys[1] == "match")
                    return keys.Length >= 3 ? 3 : 0;
                return 2;
            default:
                return 1;
        }
    }
}
