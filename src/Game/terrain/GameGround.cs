namespace Project.Game;

/// <summary>The ground selector of a battle scene: the field's size and the ground variants, one of which it places.</summary>
public class GameGround : Behaviour
{
    public static GameGround? instance { get; private set; }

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
    public void GenerateGround(int index)
    {
        foreach (var child in transform.children.ToArray())
            Object.Destroy(child.gameObject);
        Object.Instantiate(grounds[index], transform);
    }
}
