namespace Hillfire.Engine;

/// <summary>A loaded scene: its build index and its root objects, in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>The build index the scene was loaded from; -1 for the scene of objects that survive scene changes.</summary>
    public int buildIndex { get; }

    public string name { get; }

    public GameObject[] GetRootGameObjects() => [.. roots];
}
