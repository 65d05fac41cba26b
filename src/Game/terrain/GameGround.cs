namespace Project.Game;

/// <summary>The ground selector of a battle scene: the field's size and the ground variants, one of which it places.</summary>
public class GameGround : Behaviour
{
    public static GameGround? instance
    {
        get => LoopLocal<GameGround>.value;
        private set => LoopLocal<GameGround>.value = value;
    }

    public Vec2 groundSize = new(70, 7);
    public Ground[] grounds = [];

    public Vec2 GroundSize => groundSize;

    /// <summary>A uniform variant index in [0, number of variants).</summary>
    public int randomGroundIndex => Random.Range(0, grounds.Length);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Replaces the current variant: the old one goes at the end of the frame, the copy of <c>grounds[index]</c> comes now.</summary>
    public void GenerateGround(int index) => Place(index);

    /// <summary>
    /// Replaces the current variant with <c>grounds[index]</c> whose outline draws from a generator seeded with
    /// <paramref name="seed"/>: every machine given the same index and seed builds the same outline points.
    /// </summary>
    public void GenerateGround(int index, int seed)
    {
        var copy = Place(index);
        // The outline is built when the copy's managers start, after this frame's placement.
        foreach (var manager in copy.GetComponentsInChildren<GroudManager>(true))
        {
            manager.useSeed = true;
            manager.seed = seed;
        }
    }

    /// <summary>
    /// The outline seed of an online battle: fixed by the variant and the host's user id, and the same in every
    /// process (the runtime's string hash is not: it is randomised per process).
    /// </summary>
    public static int MatchSeed(int variant, string hostUid)
    {
        ArgumentNullException.ThrowIfNull(hostUid);
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(hostUid))
            hash = (hash ^ b) * 16777619u;
        hash = (hash ^ (uint)variant) * 16777619u;
        return (int)(hash & 0x7FFFFFFF);
    }

    private Ground Place(int index)
    {
        foreach (var child in transform.children.ToArray())
            Object.Destroy(child.gameObject);
        return Object.Instantiate(grounds[index], transform);
    }
}
