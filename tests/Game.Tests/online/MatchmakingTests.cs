/*
 * Runs real searches of GameDatabase managers against a service and checks both the manager's
 * state and what the service holds afterwards. A test makes players, gives them managers, calls
 * FindMatch and waits for a state: Waiting when no usable partner comes before the player's own
 * key, Hosting for the one who chooses, Joined for the one chosen. The waiting list under
 * game/playerfinding links the two sides, since a host claims a partner through the partner's
 * entry and the match lives under the host's uid. Searches run asynchronously, so conditions are
 * awaited, and a short run of time precedes checks that nothing more happened.
 */
using Project.Data;
using Project.Game;
using State = Project.Data.GameDatabase.MatchmakingState;

namespace Hillfire.Game.Tests.online;

/// <summary>Searches against a fresh service each, so every test starts with an empty waiting list.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MatchmakingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, rows of a theory included, so
    /// this field gives each case its own service, started and stopped by the two methods below.
    /// </summary>
    private readonly ServiceFixture service = new();

    public Task InitializeAsync() => service.InitializeAsync();

    public Task DisposeAsync() => service.DisposeAsync();

    /// <summary>
    /// The value at this path is "finding" while its player is free, or the uid of the host that
    /// has claimed the player.
    /// </summary>
    private static string Entry(Player p) => $"game/playerfinding/{p.uid}";

    /// <summary>Players sorted as the waiting list orders their keys.</summary>
    private static Player[] InListOrder(params Player[] players) => [.. players.OrderBy(p => p.uid, StringComparer.Ordinal)];

    /// <summary>
    /// In both rows no other player can be chosen: the list is empty, or its only key is the
    /// player's own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_an_empty_list_or_one_holding_only_the_own_key_the_player_waits(bool staleOwnEntry)
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        if (staleOwnEntry)
        {
            // A host chose this player during an earlier search that the player no longer watches.
            var oldHost = online.NewPlayer("old-host");
            // The entry now holds the old host's uid instead of "finding", so the assertion on the
            // list below also proves that a new search overwrites a stale claim.
            online.Set(oldHost, Entry(me), oldHost.uid);
        }
        var manager = online.Manager(me);

        manager.FindMatch();

        online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");
        // The whole list is compared, not just the own entry, so a stray second entry would fail
        // here too.
        Assert.Equal($$"""{"{{me.uid}}":"finding"}""", online.Json(me, "game/playerfinding"));
        Assert.Null(online.Json(me, $"game/match/{me.uid}"));
        Assert.Null(manager.matchRef);
    }

    [Fact]
    public void A_waiting_partner_is_chosen_joins_the_match_and_both_devices_load_the_battle()
    {
        using var online = new Online(service);
        // Set before the search because the match record is built from it: body and weapon are
        // both expected to read "2" below.
        PlayerPrefs.SetInt("tank", 2);
        var partner = online.NewPlayer("partner");
        var me = online.NewPlayer();
        var joiner = online.Device(partner);
        // The partner's flag has to be visible to the searching player first, because an entry
        // whose owner does not read as online is passed over and removed.
        online.Until(() => online.Flag(me, partner) == "true", "the partner is online");
        joiner.FindMatch();
        online.Until(() => joiner.matchmakingState == State.Waiting, "the partner waits");
        var loads = 0;
        // Counts loads of the battle scene only. The event is static, so the handler has to come
        // off again in the finally block or it would outlive the test.
        void Count(Scene s) => loads += s.buildIndex == GameUtility.GAMEPVP_INDEX ? 1 : 0;
        SceneManager.sceneLoaded += Count;
        try
        {
            var host = online.Manager(me);
            host.FindMatch();
            online.Until(() => host.matchmakingState == State.Hosting, "the player hosts");

            var match = online.Read(me, $"game/match/{me.uid}");
            var record = match.Child($"users/{me.uid}");
            // Both key lists are sorted, so the record must have exactly these six children, in
            // whatever order they arrive.
            Assert.Equal(new[] { "hp", "body", "weapon", "position", "index", "control" }.Order(), record.Children.Select(c => c.Key!).Order());
            // The numbers of the record are stored as strings, hence the quotes in the raw JSON;
            // control is a real boolean.
            Assert.Equal("\"100\"", record.Child("hp").GetRawJsonValue());
            Assert.Equal("\"2\"", record.Child("body").GetRawJsonValue());
            Assert.Equal("\"2\"", record.Child("weapon").GetRawJsonValue());
            Assert.Equal("\"0\"", record.Child("index").GetRawJsonValue());
            Assert.Equal(true, record.Child("control").Value);
            Assert.IsType<long>(match.Child("ground").Value);
            Assert.Equal("""{"length":0}""", match.Child("shoot").GetRawJsonValue());
            Assert.Equal($"game/match/{me.uid}", host.matchRef!.Path);

            online.Until(() => host.GameConnected && joiner.GameConnected && online.ActiveScene == GameUtility.GAMEPVP_INDEX, "both start the battle");
            var joined = online.Read(me, $"game/match/{me.uid}/users/{partner.uid}");
            // The host has index 0 and control true, the joiner index 1 and control false, so
            // exactly one side begins with the turn.
            Assert.Equal("\"1\"", joined.Child("index").GetRawJsonValue());
            Assert.Equal(false, joined.Child("control").Value);
            Assert.Equal(State.Joined, joiner.matchmakingState);
            Assert.Equal(host.matchRef.Path, joiner.matchRef!.Path);
            // Awaited rather than asserted, as the joiner can be in the battle before the removal
            // of its entry has reached the other player.
            online.Until(() => online.Json(me, Entry(partner)) is null, "the joiner removes its entry");
            Assert.Equal(2, host.usersSnapshot!.ChildrenCount);
            var played = joiner.CurrentMatch()!;
            Assert.Equal($"game/match/{me.uid}/users", played.matchUsersRef.Path);
            Assert.Equal(partner.uid, played.userId);
            Assert.Same(joiner.usersSnapshot, played.usersSnapshot);
            // Each device loads the battle once (both live in this one engine); later records load nothing more.
            var loaded = loads;
            Assert.InRange(loaded, 1, 2);
            // The first hit points are the string "100" while this write is a number, so a value
            // of type double on the host proves that the new record has arrived.
            online.Set(partner, $"game/match/{me.uid}/users/{partner.uid}/hp", 87.5f);
            online.Until(() => host.usersSnapshot.Child($"{partner.uid}/hp").Value is double, "the host sees the change");
            // Leaves time for a wrong extra load to show before the count is compared.
            online.For(0.2);
            Assert.Equal(loaded, loads);
        }
        finally
        {
            SceneManager.sceneLoaded -= Count;
        }
    }

    [Fact]
    public void Two_players_searching_at_the_same_moment_both_wait_and_then_the_later_id_hosts_the_earlier()
    {
        using var online = new Online(service);
        var one = online.NewPlayer("one");
        var two = online.NewPlayer("two");
        // Ordinal comparison matches the order of the list's keys, which decides who hosts.
        var (first, second) = string.CompareOrdinal(one.uid, two.uid) < 0 ? (one, two) : (two, one);
        var earlier = online.Device(first);
        var later = online.Manager(second);
        online.Until(() => online.Flag(first, second) == "true" && online.Flag(second, first) == "true", "both are online");

        // Both read the list before either entry is in it.
        earlier.FindMatch();
        later.FindMatch();
        online.Until(() => earlier.matchmakingState == State.Waiting && later.matchmakingState == State.Waiting, "both wait");

        // The search stops at the player's own key. The later id meets the earlier one's entry
        // before its own and hosts it, while the earlier id meets itself first and goes on
        // waiting.
        online.Until(() => later.matchmakingState == State.Hosting && earlier.matchmakingState == State.Joined, "the later id hosts the earlier", 15);
        Assert.Equal($"game/match/{second.uid}", earlier.matchRef!.Path);
        online.Until(() => online.Json(first, "game/playerfinding") is null, "both entries are gone");
    }

    [Fact]
    public void Offline_flagless_and_taken_entries_are_passed_over_in_key_order_and_the_first_online_one_is_chosen()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        // Uids do not follow the names given here, so the roles are dealt out after sorting: the
        // three unusable entries are sure to come before the usable one.
        var others = InListOrder(online.NewPlayer("a"), online.NewPlayer("b"), online.NewPlayer("c"), online.NewPlayer("d"));
        var (offline, flagless, taken, waiting) = (others[0], others[1], others[2], others[3]);
        online.Set(offline, $"users/{offline.uid}/online", false);
        online.Set(offline, Entry(offline), "finding");
        online.Set(flagless, Entry(flagless), "finding");
        var otherHost = online.NewPlayer("other-host");
        online.Set(taken, Entry(taken), "finding");
        // This second write replaces "finding" with another host's uid, which is what makes the
        // entry taken.
        online.Set(otherHost, Entry(taken), otherHost.uid);
        var partner = online.Device(waiting);
        partner.FindMatch();
        online.Until(() => partner.matchmakingState == State.Waiting, "the last one waits");

        var host = online.Manager(me);
        host.FindMatch();

        online.Until(() => host.matchmakingState == State.Hosting, "the player hosts");
        Assert.Null(online.Json(me, Entry(offline)));
        Assert.Null(online.Json(me, Entry(flagless)));
        // Said as a warning in one line, without the stack.
        Assert.Contains($"Matchmaking passes over the waiting entry of {flagless.uid}: the online flag of {flagless.uid} is absent", online.Warnings);
        // Entries of players not online are removed on the way, but a claimed one is left as it
        // is, since it belongs to another host's match.
        Assert.Equal($"\"{otherHost.uid}\"", online.Json(me, Entry(taken)));
        online.Until(() => partner.matchmakingState == State.Joined, "the waiting one joins");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_own_key_before_a_usable_candidate_makes_the_player_wait_and_after_it_the_candidate_is_chosen(bool ownFirst)
    {
        using var online = new Online(service);
        var pair = InListOrder(online.NewPlayer("p"), online.NewPlayer("q"));
        // The player takes the smaller uid when its own key should come first, otherwise the
        // larger.
        var (me, other) = ownFirst ? (pair[0], pair[1]) : (pair[1], pair[0]);
        var candidate = online.Device(other);
        candidate.FindMatch();
        online.Until(() => candidate.matchmakingState == State.Waiting, "the candidate waits");
        // Left from an earlier search of this player, written after the candidate's own search.
        online.Set(me, Entry(me), "finding");

        var manager = online.Manager(me);
        manager.FindMatch();

        if (ownFirst)
        {
            online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");
            // A wrong choice could come late, so the search gets time to make one before the
            // candidate's entry is checked.
            online.For(0.3);
            Assert.Equal("\"finding\"", online.Json(me, Entry(other)));
            Assert.Equal(State.Waiting, candidate.matchmakingState);
            Assert.Null(online.Json(me, $"game/match/{me.uid}"));
        }
        else
        {
            online.Until(() => manager.matchmakingState == State.Hosting, "the player hosts");
            // Hosting does not clear the player's own older entry.
            Assert.Equal("\"finding\"", online.Json(me, Entry(me)));
        }
    }

    [Fact]
    public void A_cancel_while_waiting_removes_the_entry_and_one_while_idle_does_nothing()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        var manager = online.Manager(me);
        manager.CancelFindMatch();
        Assert.Equal(State.Idle, manager.matchmakingState);

        manager.FindMatch();
        online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");
        manager.CancelFindMatch();

        Assert.Equal(State.Idle, manager.matchmakingState);
        online.Until(() => online.Json(me, Entry(me)) is null, "the entry is removed");
        // A watch that was still running would write the missing entry back, so the entry is
        // checked again after a while.
        online.For(0.3);
        Assert.Null(online.Json(me, Entry(me)));
    }

    /// <summary>
    /// Each row names the log line at which the cancel strikes. The second needs a candidate,
    /// because without one the player would wait and never create a match.
    /// </summary>
    [Theory]
    [InlineData("findmatch", false)]
    [InlineData("creatematch", true)]
    public void A_cancel_before_the_watch_begins_ends_the_search_and_takes_back_what_it_wrote(string cancelAt, bool withCandidate)
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        GameDatabase? candidate = null;
        Player? other = null;
        if (withCandidate)
        {
            other = online.NewPlayer("other");
            candidate = online.Device(other);
            candidate.FindMatch();
            online.Until(() => candidate.matchmakingState == State.Waiting, "the candidate waits");
        }
        var manager = online.Manager(me);
        void CancelAt(string message, string stack, LogType type)
        {
            // The match is exact, so the later line "findmatch cancelled" does not cancel a second
            // time.
            if (message == cancelAt)
                manager.CancelFindMatch();
        }
        Debug.messageReceived += CancelAt;
        try
        {
            manager.FindMatch();
            // The state cannot show this, as a cancel sets it to Idle at once while the search may
            // still be under way; the log line marks its real end.
            online.Until(() => online.Log.Contains("findmatch cancelled"), "the search stops");
        }
        finally
        {
            Debug.messageReceived -= CancelAt;
        }
        online.For(0.5);

        Assert.Equal(State.Idle, manager.matchmakingState);
        Assert.Null(manager.matchRef);
        Assert.Null(online.Json(me, Entry(me)));
        Assert.Null(online.Json(me, $"game/match/{me.uid}"));
        if (candidate is not null)
        {
            // The candidate must stay free for others: its entry reads "finding", not the uid of
            // the player who cancelled.
            Assert.Equal("\"finding\"", online.Json(me, Entry(other!)));
            Assert.Equal(State.Waiting, candidate.matchmakingState);
        }
    }

    [Fact]
    public void A_second_search_while_searching_or_waiting_starts_no_second_search_or_watch()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        var manager = online.Manager(me);

        manager.FindMatch();
        // Called before the first search has got anywhere; the third call below comes when the
        // player is already waiting.
        manager.FindMatch();
        online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");
        manager.FindMatch();
        online.For(0.3);

        Assert.Equal(1, online.Count("findmatch"));
        Assert.Equal(State.Waiting, manager.matchmakingState);
        // The one watch ends with one cancel: nothing is left watching and writing the entry back.
        manager.CancelFindMatch();
        online.Until(() => online.Json(me, Entry(me)) is null, "the entry is removed");
    }

    [Fact]
    public void An_own_entry_that_disappears_while_waiting_is_written_again()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        var other = online.NewPlayer("other");
        var manager = online.Manager(me);
        manager.FindMatch();
        online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");

        // As when another searcher removed it while this player's flag read false: the watch sees no value.
        online.Wait(me.app.Database.GetReference(Entry(me)).RemoveValueAsync());

        // Read as the other player, so the restored entry is known to have reached the service and
        // not just the writer's own client.
        online.Until(() => online.Json(other, Entry(me)) == "\"finding\"", "the entry holds \"finding\" again");
        Assert.Equal(State.Waiting, manager.matchmakingState);
    }
}
