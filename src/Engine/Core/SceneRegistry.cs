namespace Hillfire.Engine;

/// <summary>
/// The scene builders of one loop by build index. The executable fills one before it starts a host and hands
/// it over with <see cref="HostOptions.scenes"/>; a builder that needs settings (how the executable asked the
/// scene to run) captures them when it is registered.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, (string Name, Action Build)> builders = new();

    public void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[buildIndex] = (name, build);
    }

    /// <summary>Registers a builder together with the settings it is built with.</summary>
    public void Register<TOptions>(int buildIndex, string name, Action<TOptions> build, TOptions options)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[buildIndex] = (name, () => build(options));
    }

    public bool Contains(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>The registered scenes by build index, lowest first (for telling a user which exist).</summary>
    public IEnumerable<(int buildIndex, string name)> Registered =>
        builders.OrderBy(static b => b.Key).Select(static b => (b.Key, b.Value.Name));

    public void Clear() => builders.Clear();

    internal (string Name, Action Build) Get(int buildIndex) =>
        builders.TryGetValue(buildIndex, out var b)
            ? b
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered at this build index.");
}
