namespace Hillfire.Backend.Tests.Redis;

/// <summary>One service node on the shared store, with a data folder of its own and the shared keys.</summary>
public sealed class StoreNode(string store, string keysFolder)
    : ServiceFixture(Path.Combine(Path.GetTempPath(), "hillfire-node-tests-" + Guid.NewGuid().ToString("N")))
{
    protected override void Configure(BackendOptions options)
    {
        options.Store = store;
        options.KeysFolder = keysFolder;
    }
}

/// <summary>A three-master Redis cluster and three service nodes in this process that share it.</summary>
public sealed class SharedStoreNodes : IAsyncLifetime
{
    public const int Count = 3;

    private readonly string keys = Path.Combine(Path.GetTempPath(), "hillfire-keys-" + Guid.NewGuid().ToString("N"));

    public RedisCluster Cluster { get; } = new();

    public List<StoreNode> Nodes { get; } = [];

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
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var node in Nodes)
            await node.DisposeAsync();
        await Cluster.DisposeAsync();
        if (Directory.Exists(keys))
            Directory.Delete(keys, recursive: true);
    }
}
