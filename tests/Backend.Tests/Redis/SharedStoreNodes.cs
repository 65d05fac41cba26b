namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// One service node on the shared store, with a data folder of its own and the shared keys; with rules
/// that allow everything, or the game's own.
/// </summary>
public sealed class StoreNode(string store, string keysFolder, bool gameRules = false, Action<BackendOptions>? configure = null)
    : ServiceFixture(Path.Combine(Path.GetTempPath(), "hillfire-node-tests-" + Guid.NewGuid().ToString("N")))
{
    protected override string? Rules => gameRules ? null : base.Rules;

    protected override void Configure(BackendOptions options)
    {
        options.Store = store;
        options.KeysFolder = keysFolder;
        configure?.Invoke(options);
    }
}

/// <summary>
/// A three-master Redis cluster and three service nodes in this process that share it, with rules that
/// allow everything; and three more nodes on it with the game's rules.
/// </summary>
public sealed class SharedStoreNodes : IAsyncLifetime
{
    public const int Count = 3;

    private readonly string keys = Path.Combine(Path.GetTempPath(), "hillfire-keys-" + Guid.NewGuid().ToString("N"));

    public RedisCluster Cluster { get; } = new();

    public List<StoreNode> Nodes { get; } = [];

    public List<StoreNode> GameNodes { get; } = [];

    public string KeysFolder => keys;

    public StoreNode this[int index] => Nodes[index];

    public async Task InitializeAsync()
    {
        await Cluster.InitializeAsync();
        for (var i = 0; i < Count; i++)
        {
            var node = new StoreNode(Cluster.Store, keys);
            await node.InitializeAsync();
            Nodes.Add(node);
            var game = new StoreNode(Cluster.Store, keys, gameRules: true);
            await game.InitializeAsync();
            GameNodes.Add(game);
        }
    }

    public async Task DisposeAsync()
    {
        // Redis is stopped whatever a node does on its way out: its servers would outlive the tests.
        try
        {
            foreach (var node in Nodes.Concat(GameNodes))
                await node.DisposeAsync();
        }
        finally
        {
            await Cluster.DisposeAsync();
        }
        if (Directory.Exists(keys))
            Directory.Delete(keys, recursive: true);
    }
}
