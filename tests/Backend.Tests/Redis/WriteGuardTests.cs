using Hillfire.Backend.Realtime;
using Hillfire.Backend.Redis;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// A write the rules allowed on the node as they saw it is checked again, inside the store's function,
/// when another write changed that node before it reached the shard: as the SQLite store does.
/// </summary>
public sealed class WriteGuardTests(RedisCluster cluster) : ClusterStoreTest(cluster)
{
    private static string[] Keys(string path) => path.Split('/');

    private static DbNode Text(string text) => DbNode.Leaf(text);

    // The written node's state when the rules looked (null: absent), a write of another connection that
    // lands before this one (null: none), and what the second look allows.
    public static TheoryData<string?, string?, bool, string, bool> Cases => new()
    {
        // Unchanged since the check: stored without a second look.
        { "1", null, false, "9", false },
        { null, null, false, "9", false },
        // Changed since the check: the rules look again at what the other write left.
        { "1", "2", true, "9", true },
        { "1", "2", false, "2", true },
        // Created meanwhile by another write, where the rules allowed only a first record.
        { null, "2", false, "2", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_write_is_checked_again_only_when_its_node_changed_after_the_check(string? seen, string? other, bool allowedAgain, string expected, bool lookedAgain)
    {
        var keys = Keys($"game/match/h{Guid.NewGuid():N}/users/a/hp");
        if (seen is not null)
            await Store.WriteAsync(keys, Text(seen));
        if (other is not null)
            await Store.WriteAsync(keys, Text(other));
        var looks = new List<DbNode?>();
        var guard = new WriteGuard(
            seen is null ? null : Text(seen),
            _ => throw new InvalidOperationException("the check on a partial tree is given"),
            (tree, _) =>
            {
                looks.Add(DbNode.Find(tree, keys));
                return allowedAgain ? null : DbPath.Join(keys);
            });

        var write = Store.WriteAsync(keys, Text("9"), guard);
        if (expected == "9")
        {
            await write;
        }
        else
        {
            var refused = await Assert.ThrowsAsync<WriteRefusedException>(() => write);
            Assert.StartsWith(DbErrors.PermissionDenied, refused.Message, StringComparison.Ordinal);
        }

        Assert.Equal(expected, (await Store.ReadAsync(keys)).Node?.Scalar);
        if (lookedAgain)
            Assert.Equal(other, Assert.Single(looks)?.Scalar);
        else
            Assert.Empty(looks);
    }

    // A condition on another subtree, which may live on another shard: the second look reads it.
    [Theory]
    [InlineData(true, "9")]
    [InlineData(false, "2")]
    public async Task A_second_look_reads_the_other_subtrees_its_conditions_name(bool open, string expected)
    {
        var flag = Keys($"flags{Guid.NewGuid():N}/open");
        var keys = Keys($"game/match/h{Guid.NewGuid():N}/users/a/hp");
        await Store.WriteAsync(flag, DbNode.Leaf(open));
        await Store.WriteAsync(keys, Text("1"));
        await Store.WriteAsync(keys, Text("2"));
        var passes = 0;
        var guard = new WriteGuard(Text("1"), _ => throw new InvalidOperationException("the check on a partial tree is given"), (tree, reached) =>
        {
            passes++;
            reached.Add(flag);
            return DbNode.Find(tree, flag)?.Scalar is true ? null : DbPath.Join(keys);
        });

        var write = Store.WriteAsync(keys, Text("9"), guard);
        if (open)
            await write;
        else
            await Assert.ThrowsAsync<WriteRefusedException>(() => write);

        Assert.Equal(expected, (await Store.ReadAsync(keys)).Node?.Scalar);
        // A pass that lacked the flag, then one that had it.
        Assert.Equal(2, passes);
    }

    [Fact]
    public async Task A_write_whose_node_changes_before_every_try_gives_up_after_eight()
    {
        var keys = Keys($"game/match/h{Guid.NewGuid():N}/users/a/hp");
        await Store.WriteAsync(keys, Text("0"));
        var leaves = RedisConnection.Leaves(DbPath.Join(keys, 3));
        var version = RedisConnection.Version(DbPath.Join(keys, 3));
        var looks = 0;
        var guard = new WriteGuard(Text("1"), _ => throw new InvalidOperationException("the check on a partial tree is given"), (_, _) =>
        {
            // Another writer gets in between each look and the next try, and bumps the version as every
            // write of the subtree does.
            Connection.Database.HashSet(leaves, "users/a/hp", $"\"{++looks + 100}\"");
            Connection.Database.StringIncrement(version);
            return null;
        });

        var error = await Assert.ThrowsAsync<DbRequestException>(() => Store.WriteAsync(keys, Text("9"), guard));

        Assert.Contains("was changed by other writes each time this write was checked; try again", error.Message, StringComparison.Ordinal);
        Assert.Equal(8, looks);
        Assert.Equal("108", (await Store.ReadAsync(keys)).Node?.Scalar);
    }
}
