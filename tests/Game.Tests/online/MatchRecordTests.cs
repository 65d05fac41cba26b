/*
 * Checks, in memory, the records and match map that GameDatabase builds for matchmaking, its
 * parsing of the waiting list, and the text and number conversions of DbLayout. xUnit makes a new
 * instance of the class for each case, so each gets its own headless host and GameDatabase
 * component, and Dispose takes the host down. Values come back as boxed objects, so the casts
 * check the stored type too.
 */
using System.Globalization;
using Hillfire.Cloud.Auth;
using Project.Data;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>The records matchmaking writes, built without a service.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MatchRecordTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameDatabase manager;

    public MatchRecordTests()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost();
        manager = new GameObject("Services").AddComponent<GameDatabase>();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, 5f, 32.5f)]
    [InlineData(1, 40f, 65f)]
    public void Spawn_points_lie_in_each_sides_range_at_height_twelve(int index, float min, float max)
    {
        for (var i = 0; i < 500; i++)
        {
            // One x inside the range would say little about its ends, so the call is repeated 500
            // times.
            var position = (Dictionary<string, object>)manager.GetPlayerClient(index)["position"];
            var x = (float)position["x"];
            Assert.InRange(x, min, max);
            Assert.Equal(12f, position["y"]);
            Assert.Equal(0f, position["z"]);
        }
    }

    [Fact]
    public void The_match_map_holds_the_hosts_record_a_ground_index_and_an_empty_shot_node()
    {
        manager.groundVariants = 4;
        var grounds = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var match = manager.CreateMatch(new CloudUser("host"));
            Assert.Equal(["users", "ground", "shoot"], match.Keys);
            grounds.Add((int)match["ground"]);
            Assert.Equal(0, ((Dictionary<string, object>)match["shoot"])["length"]);
            var record = (Dictionary<string, object>)((Dictionary<string, object>)match["users"])["host"];
            Assert.Equal(["hp", "body", "weapon", "position", "index", "control"], record.Keys);
            Assert.Equal("0", record["index"]);
            Assert.Equal(true, record["control"]);
        }
        // Four variants give the indexes 0 to 3. If they are equally likely, 200 draws miss one
        // with a chance of about 4 × 0.75^200, so a missing index points to the range, not to
        // luck.
        Assert.Equal([0, 1, 2, 3], grounds.Order());
    }

    [Fact]
    public void The_waiting_list_is_read_in_text_order_with_text_values_as_text()
    {
        // The key zed stays before abc, so the entries are not sorted, and the number 5 comes out
        // as the text "5".
        var entries = GameDatabase.ParseWaitingList("""{"zed":"finding","abc":"host-1","n":5}""");
        Assert.Equal(["zed", "abc", "n"], entries.Select(e => e.Key));
        Assert.Equal(["finding", "host-1", "5"], entries.Select(e => e.Value));
    }

    [Theory]
    [InlineData("100", 100f)]
    [InlineData(87.5, 87.5f)]
    [InlineData("87.5", 87.5f)]
    [InlineData(100L, 100f)]
    public void Numbers_read_alike_whether_stored_as_text_or_as_numbers(object stored, float expected)
    {
        Assert.Equal(expected, DbLayout.ReadFloat(stored));
        if (expected == MathF.Floor(expected))
            Assert.Equal((int)expected, DbLayout.ReadInt(stored));
    }

    [Theory]
    [InlineData("87,5")]
    [InlineData("abc")]
    [InlineData(null)]
    public void Values_that_are_no_number_in_the_invariant_form_fail_to_read(object? stored)
    {
        // A reader that allowed group separators would take "87,5" for 875 in the invariant
        // culture instead of failing.
        Assert.Throws<FormatException>(() => DbLayout.ReadFloat(stored));
    }

    [Fact]
    public void Reading_does_not_depend_on_the_threads_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("");
            Assert.Equal("87.5", DbLayout.ToText(87.5));
            Assert.Equal(87.5f, DbLayout.ReadFloat("87.5"));
        }
        finally
        {
            // Put back even when an assertion throws, so that code run later on this thread does
            // not inherit the changed culture.
            CultureInfo.CurrentCulture = before;
        }
    }
}
