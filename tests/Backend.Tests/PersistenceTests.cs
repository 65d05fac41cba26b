namespace Hillfire.Backend.Tests;

public sealed class PersistenceTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hillfire-persist-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_tree_and_the_signing_key_survive_a_restart()
    {
        var key = "";
        string token;
        await using (var first = new Started(folder))
        {
            await first.StartAsync();
            token = (await first.Service.SignInAsync()).IdToken;
            await using var client = await first.Service.ConnectAsync(token);
            await client.SetAsync("game/match/h", """{"users":{"h":{"hp":"100","position":{"x":1.25,"y":-2,"z":0}}},"ground":3,"shoot":{"length":0}}""");
            await client.SetAsync("game/match/h/shoot/listshoot/0", """{"end":12,"uid":"h"}""");
            await client.RemoveAsync("game/match/h/ground");
            key = await File.ReadAllTextAsync(Path.Combine(folder, "signing-key.pem"));
        }
        await using var second = new Started(folder);
        await second.StartAsync();
        Assert.Equal(key, await File.ReadAllTextAsync(Path.Combine(folder, "signing-key.pem")));
        // A token issued before the restart is still good: the key was kept.
        await using var reader = await second.Service.ConnectAsync(token);
        Assert.Equal(
            """{"shoot":{"length":0,"listshoot":[{"end":12,"uid":"h"}]},"users":{"h":{"hp":"100","position":{"x":1.25,"y":-2,"z":0}}}}""",
            await reader.GetAsync("game/match/h"));
    }

    private sealed class Started(string folder) : IAsyncDisposable
    {
        public Fixture Service { get; } = new(folder);

        public Task StartAsync() => Service.InitializeAsync();

        public ValueTask DisposeAsync() => new(Service.StopAsync());
    }

    private sealed class Fixture(string folder) : ServiceFixture(folder);
}
