/*
 * Checks the realtime database client against the fixture's service: listeners, writes, path
 * handling, refusals and how values read back. The tests share that service, so they work under
 * random top-level nodes to stay clear of each other. Listeners are added inside a pump run and
 * feed recorders, which the tests read afterwards in delivery order. A new listener first hears
 * the current value, which is null for a node that does not exist yet, so expected sequences begin
 * with that.
 */
using System.Collections;
using Hillfire.Cloud.Database;

namespace Hillfire.Cloud.Tests;

public sealed class DatabaseClientTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// The letter in front gives every name the same harmless start, and the rest is 32 hexadecimal
    /// digits, none of them forbidden in a key.
    /// </summary>
    private static string Unique() => "c" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task Match_node_round_trip_delivers_on_the_main_thread_before_the_write_completes()
    {
        var app = await cloud.SignedInAppAsync();
        var uid = app.Auth.CurrentUser!.UserId;
        var match = app.Database.RootReference.Child($"{Unique()}/game/match/{uid}/");
        var users = new Recorder(cloud.Pump);
        var shoot = new Recorder(cloud.Pump);
        var order = new List<string>();

        await cloud.Pump.RunAsync(async () =>
        {
            match.Child("users").ValueChanged += users.Handle;
            match.Child("shoot").ValueChanged += shoot.Handle;
            // This handler and the code after the awaits both run on the pump, so the plain list
            // needs no lock and shows their true order.
            match.Child("shoot").ValueChanged += (_, _) => order.Add("delivery");
            await match.SetValueAsync(new Dictionary<string, object>
            {
                ["users"] = new Dictionary<string, object> { [uid] = new Dictionary<string, object> { ["hp"] = "100", ["control"] = true } },
                ["ground"] = 2,
                ["shoot"] = new Dictionary<string, object> { ["length"] = 0 },
            });
            Assert.True(cloud.Pump.IsCurrent);
            // Writes below a node that is being listened to, so the "shoot" listener hears the
            // whole node again with the new child merged in.
            await match.Child("shoot/listshoot/0").SetValueAsync(new Dictionary<string, object> { ["power"] = 3.5f, ["end"] = 40, ["uid"] = uid });
            order.Add("ack");
            Assert.True(cloud.Pump.IsCurrent);
        });

        // The value at the moment of subscribing, before the match was written.
        Assert.False((await users.NextAsync()).Snapshot!.Exists);
        var first = (await users.NextAsync()).Snapshot!;
        Assert.Equal(1, first.ChildrenCount);
        Assert.Equal("100", first.Child($"{uid}/hp").Value);
        Assert.Equal(true, first.Child(uid).Child("control").Value);

        Assert.Null(await shoot.NextJsonAsync());
        Assert.Equal("""{"length":0}""", await shoot.NextJsonAsync());
        var shot = (await shoot.NextAsync()).Snapshot!;
        // The child was written under the key 0, yet children numbered from zero read back as a
        // list.
        var list = Assert.IsAssignableFrom<IList>(shot.Child("listshoot").Value);
        var record = Assert.IsAssignableFrom<IDictionary<string, object?>>(list[0]);
        // Numbers come back widened: the float 3.5f as a double and the int 40 as a long.
        Assert.Equal(3.5, record["power"]);
        Assert.Equal(40L, record["end"]);
        Assert.Equal($$"""{"length":0,"listshoot":[{"end":40,"power":3.5,"uid":"{{uid}}"}]}""", shot.GetRawJsonValue());
        // The three deliveries are the missing node, then length 0, then the shot. The
        // acknowledgement comes last, because a write's own delivery happens before its task
        // completes.
        Assert.Equal(["delivery", "delivery", "delivery", "ack"], order);
        Assert.Equal(0, users.OffMainThread + shoot.OffMainThread);
    }

    [Fact]
    public async Task Two_spellings_of_a_path_share_one_node_and_its_subscriptions()
    {
        var app = await cloud.SignedInAppAsync();
        var root = Unique();
        var recorder = new Recorder(cloud.Pump);
        var slash = app.Database.GetReference($"/{root}/game/playerfinding/u1");
        var plain = app.Database.RootReference.Child($"{root}/game/playerfinding/u1");
        Assert.Equal(slash, plain);

        await cloud.Pump.RunAsync(async () =>
        {
            slash.ValueChanged += recorder.Handle;
            // Adding the same handler twice makes two subscriptions, so each value arrives twice
            // until one of them is removed.
            slash.ValueChanged += recorder.Handle;
            await plain.SetValueAsync("finding");
            // Each subscription is undone on its own, through either spelling.
            plain.ValueChanged -= recorder.Handle;
            await plain.SetValueAsync("host");
            slash.ValueChanged -= recorder.Handle;
            await plain.SetValueAsync("gone");
            Assert.Equal("gone", (await slash.GetValueAsync()).Value);
        });

        var seen = recorder.Drain().Select(a => a.Snapshot!.GetRawJsonValue()).ToList();
        // Two handlers hear null and "finding", one hears "host" and none hears "gone", which
        // makes five values.
        Assert.Equal([null, null, "\"finding\"", "\"finding\"", "\"host\""], seen);
    }

    [Fact]
    public async Task Connection_indicator_reads_true_once_connected()
    {
        var app = await cloud.SignedInAppAsync();
        var recorder = new Recorder(cloud.Pump);
        var info = app.Database.GetReference(".info/connected");
        await cloud.Pump.RunAsync(() =>
        {
            info.ValueChanged += recorder.Handle;
            return Task.CompletedTask;
        });
        await recorder.WaitForAsync("true");
        Assert.Equal(true, (await info.GetValueAsync()).Value);
        // The node is kept by the client for reading only, so a write to it faults.
        await Assert.ThrowsAsync<CloudException>(() => info.SetValueAsync(false));
    }

    [Theory]
    [InlineData("a.b", "forbidden character")]
    [InlineData("a[0]", "forbidden character")]
    [InlineData("", "root cannot be written")]
    public async Task Refused_writes_fault_with_the_reason_and_write_nothing(string key, string reason)
    {
        var app = await cloud.SignedInAppAsync();
        var root = Unique();
        // An empty key stands for the root reference itself; the others become a child of this
        // case's own node.
        var reference = key.Length == 0 ? app.Database.RootReference : app.Database.RootReference.Child(root + "/" + key);
        var error = await Assert.ThrowsAsync<CloudException>(() => reference.SetValueAsync(1));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // One bad key refuses the whole dictionary, so the valid "ok" beside it is not written
        // either, as the read below confirms.
        var nested = await Assert.ThrowsAsync<CloudException>(() =>
            app.Database.RootReference.Child(root).SetValueAsync(new Dictionary<string, object> { ["ok"] = 1, ["bad$"] = 2 }));
        Assert.Contains("forbidden character", nested.Message, StringComparison.Ordinal);
        Assert.False((await app.Database.RootReference.Child(root).GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Values_read_back_as_the_game_parses_them()
    {
        var app = await cloud.SignedInAppAsync();
        var node = app.Database.RootReference.Child(Unique());
        await node.SetValueAsync(new Dictionary<string, object> { ["hp"] = "100", ["hp2"] = 87.5f, ["body"] = 3, ["online"] = true, ["f"] = 0.1f });
        var snapshot = await node.GetValueAsync();
        Assert.Equal("100", snapshot.Child("hp").Value);
        Assert.Equal(87.5, snapshot.Child("hp2").Value);
        Assert.Equal(3L, snapshot.Child("body").Value);
        Assert.Equal(true, snapshot.Child("online").Value);
        // A float is written as its shortest text, so it reads back as the number the game wrote.
        Assert.Equal("0.1", Convert.ToString(snapshot.Child("f").Value, System.Globalization.CultureInfo.InvariantCulture));
        // Children come in key order and not in the order written: "body" is first although it was
        // added third.
        Assert.Equal(["body", "f", "hp", "hp2", "online"], snapshot.Children.Select(c => c.Key));
    }
}
