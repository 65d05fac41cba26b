/*
 * Drives the subscriptions of GameDatabase to the users node, the shots and the opponent's online
 * flag against a running service, and checks what each does to the scene and the battle. A
 * player's client writes a node, Online runs frames until the manager has reacted, and the nested
 * Battle and Loads helpers record what arrived and which scenes loaded. The tests share one
 * service through the class fixture and keep apart because their paths are built from the uids of
 * guests signed in anew for each test.
 */
using Hillfire.Cloud.Database;
using Project.Data;
using Project.Game;

namespace Hillfire.Game.Tests.online;

[Collection(ProcessWideState.Name)]
public sealed class MatchSubscriptionTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>A battle controller of the scene with no match of its own; it records what reaches it.</summary>
    private sealed class Battle
    {
        public Battle(Online online)
        {
            var go = new GameObject("Battle controller");
            pvp = go.AddComponent<PvpBehaviour>();
            pvp.panelVictory = new GameObject("Victory panel");
            pvp.panelVictory.SetActive(false);
            // The component becomes the instance only as frames run; without this wait a delivery
            // could come before there is a battle to feed.
            online.Until(() => PvpBehaviour.instance == pvp, "the controller starts");
            pvp.usersSnapshotCallback.Add(users.Add);
            pvp.shootChangedCallback.Add(shots.Add);
        }

        public PvpBehaviour pvp { get; }
        public List<DataSnapshot> users { get; } = [];
        public List<DataSnapshot> shots { get; } = [];
        public bool left => pvp.panelVictory!.activeSelf;
    }

    private sealed class Loads : IDisposable
    {
        /// <summary>
        /// The event is static, so Dispose has to take the handler off or it would go on counting
        /// in later tests. Tests create this after Online, whose own load of the menu therefore
        /// stays out of the list.
        /// </summary>
        public Loads() => SceneManager.sceneLoaded += Count;

        public List<int> scenes { get; } = [];

        public void Dispose() => SceneManager.sceneLoaded -= Count;

        private void Count(Scene scene) => scenes.Add(scene.buildIndex);
    }

    private static Dictionary<string, object> Record(GameDatabase manager, int index) => manager.GetPlayerClient(index);

    [Fact]
    public void The_users_node_starts_the_battle_on_its_first_two_records_and_feeds_the_battle_afterwards()
    {
        using var online = new Online(service);
        using var loads = new Loads();
        var me = online.NewPlayer();
        var joiner = online.NewPlayer("joiner");
        var manager = online.Manager(me);
        online.Set(me, $"game/match/{me.uid}/users/{me.uid}", Record(manager, 0));

        manager.SetUserChangedCallback(me.uid);
        online.Until(() => manager.usersSnapshot is not null, "the first delivery");
        // One record is not enough to start a battle; the extra 0.2 s gives a premature load time
        // to show up.
        online.For(0.2);
        Assert.Equal(1, manager.usersSnapshot!.ChildrenCount);
        Assert.Empty(loads.scenes);
        Assert.False(manager.GameConnected);

        online.Set(joiner, $"game/match/{me.uid}/users/{joiner.uid}", Record(manager, 1));
        online.Until(() => online.ActiveScene == GameUtility.GAMEPVP_INDEX, "the battle loads");
        Assert.True(manager.GameConnected);

        // A change while no battle controller exists yet is only stored.
        online.Set(joiner, $"game/match/{me.uid}/users/{joiner.uid}/hp", 87.5f);
        // The float comes back as a double, whereas a new record holds hp as text, so the type
        // alone tells that the change has arrived.
        online.Until(() => manager.usersSnapshot.Child($"{joiner.uid}/hp").Value is double, "the change is stored");
        var battle = new Battle(online);
        Assert.Empty(battle.users);
        online.Set(joiner, $"game/match/{me.uid}/users/{joiner.uid}/hp", 75.5f);
        online.Until(() => battle.users.Count == 1, "the battle is fed");
        Assert.Equal(75.5, battle.users[0].Child($"{joiner.uid}/hp").Value);
        Assert.Same(battle.users[0], manager.usersSnapshot);
        Assert.Equal([GameUtility.GAMEPVP_INDEX], loads.scenes);
    }

    [Fact]
    public void Shot_deliveries_are_dropped_without_a_battle_and_forwarded_to_one()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        var manager = online.Manager(me);
        var match = $"game/match/{me.uid}";
        online.Set(me, match, manager.CreateMatch(me.user));

        manager.SetShootChangedCallback(me.uid);
        // The first deliveries fall in these 0.3 s, while no battle exists. Had they been kept for
        // a later battle, they would show in the 0.2 s after it is made.
        online.For(0.3);
        var battle = new Battle(online);
        online.For(0.2);
        Assert.Empty(battle.shots);
        Assert.Null(DbLayout.LatestShot(online.Read(me, match + "/shoot")));

        var shot = new Dictionary<string, object>
        {
            ["position"] = DbLayout.NewDictPosition(10, 12, 0),
            ["direction"] = DbLayout.NewDictPosition(0.6f, 0.8f, 0),
            ["power"] = 14.5f,
            ["end"] = 37,
            ["uid"] = me.uid,
        };
        online.Set(me, match + "/shoot/listshoot/0", shot);
        online.Until(() => battle.shots.Count == 1, "the shot reaches the battle");
        var latest = DbLayout.LatestShot(battle.shots[0]);
        Assert.NotNull(latest);
        Assert.Equal(37, DbLayout.ReadInt(latest, "end"));
        Assert.Equal(me.uid, DbLayout.ToText(latest.Child("uid").Value));
        Assert.Equal(0.8f, DbLayout.ReadVec3(latest.Child("direction")).y);
        // Only listshoot/0 was written, so length keeps the 0 from CreateMatch although the list
        // now holds a shot.
        Assert.Equal(0, DbLayout.ReadInt(battle.shots[0], "length"));
    }

    public static TheoryData<string, object?, bool, int, int> OpponentFlags => new()
    {
        // case, stored flag, battle present, expected menu loads, expected Player2ndLeft calls
        { "online", true, false, 0, 0 },
        { "online during the battle", true, true, 0, 0 },
        { "offline during the battle", false, true, 0, 1 },
        { "offline before the battle", false, false, 1, 0 },
        { "absent before the battle", null, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(OpponentFlags))]
    public void The_opponents_flag_sends_the_player_back_only_when_it_does_not_read_true(string what, object? stored, bool withBattle, int menuLoads, int left)
    {
        using var online = new Online(service);
        using var loads = new Loads();
        var me = online.NewPlayer();
        var opponent = online.NewPlayer("opponent");
        // Null stands for an absent flag: nothing is written, so the node is missing.
        if (stored is not null)
            online.Set(opponent, $"users/{opponent.uid}/online", stored);
        var manager = online.Manager(me);
        var battle = withBattle ? new Battle(online) : null;
        manager.SetPlayer2OnlineCallback(opponent.uid);
        // Waits only in cases that expect a reaction. The fixed 0.3 s afterwards then catches a
        // second menu load, or a reaction in the cases that expect none.
        if (menuLoads + left > 0)
            online.Until(() => loads.scenes.Count > 0 || battle?.left == true, what);
        online.For(0.3);
        Assert.True(menuLoads == loads.scenes.Count(s => s == GameUtility.MENU_INDEX), what);
        // The panel is either shown or not, so left is compared as a truth value: 1 expects it
        // shown, 0 expects it hidden or no battle at all.
        Assert.True((left == 1) == (battle?.left ?? false), what);
    }
}
