using System.Globalization;
using System.Text.Json;
using Hillfire.Cloud.Auth;
using Hillfire.Cloud.Contracts;
using Hillfire.Cloud.Database;
using Project.Game;

namespace Project.Data;

// Matchmaking: a search reads the waiting list once and either hosts a match with a waiting player
// whose online flag is true, or puts the player on the list and watches its own entry until a host
// writes its id there.
public partial class GameDatabase
{
    /// <summary>Where this player stands in matchmaking.</summary>
    public enum MatchmakingState
    {
        Idle,
        Searching,
        Waiting,
        Hosting,
        Joined,
    }

    private bool searchCancelled;

    public MatchmakingState matchmakingState { get; private set; }

    /// <summary>Starts a search for the signed-in user and returns at once.</summary>
    public void FindMatch()
    {
        if (clientUser is null)
        {
            Debug.LogWarning("findmatch: nobody is signed in");
            return;
        }
        switch (matchmakingState)
        {
            case MatchmakingState.Searching:
                // The search under way goes on; a cancel made before this press no longer counts.
                searchCancelled = false;
                return;
            case MatchmakingState.Waiting or MatchmakingState.Hosting or MatchmakingState.Joined:
                // One watch of the own entry at a time, one match at a time.
                return;
        }
        _ = FindMatchMaking(clientUser);
    }

    /// <summary>
    /// Ends a wait (the own entry is no longer watched and is removed). A search still running is told to
    /// stop: it ends at its next step and takes back what it wrote.
    /// </summary>
    public void CancelFindMatch()
    {
        if (matchmakingState == MatchmakingState.Searching)
            searchCancelled = true;
        DisablePlayerFindingCallback();
    }

    public async Task FindMatchMaking(CloudUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var uid = user.UserId;
        var root = dataRef ?? Database.RootReference;
        matchmakingState = MatchmakingState.Searching;
        searchCancelled = false;
        try
        {
            Debug.Log("findmatch");
            var list = await root.Child(DbLayout.PLAYER_FINDING).GetValueAsync();
            if (StopSearch())
                return;
            if (!list.HasChildren)
            {
                await WaitForPartner(root, uid);
                return;
            }
            var playerDict = ParseWaitingList(list.GetRawJsonValue() ?? "{}");
            var selectUID = "";
            foreach (var (key, value) in playerDict)
            {
                if (key.Contains(uid, StringComparison.Ordinal))
                {
                    await WaitForPartner(root, uid);
                    return;
                }
                if (!DbLayout.IsFinding(value))
                    continue;
                var entry = root.Child(DbLayout.Format(DbLayout.PLAYER_FINDING_ENTRY, key));
                var flag = await root.Child(DbLayout.Format(DbLayout.USER_ONLINE, key)).GetValueAsync();
                if (StopSearch())
                    return;
                try
                {
                    if (flag.Value is not bool online)
                        throw new FormatException($"the online flag of {key} is {(flag.Value is null ? "absent" : "not a boolean: " + flag.GetRawJsonValue())}");
                    if (online)
                    {
                        selectUID = key;
                        break;
                    }
                    await entry.RemoveValueAsync();
                }
                catch (Exception e)
                {
                    ServiceLog.Failed($"Matchmaking passes over the waiting entry of {key}", e);
                    await entry.RemoveValueAsync();
                }
                if (StopSearch())
                    return;
            }
            if (selectUID.Length == 0)
            {
                // Every entry was skipped or removed: the player waits, as on an empty list.
                await WaitForPartner(root, uid);
                return;
            }
            await HostMatch(root, user, selectUID);
        }
        catch (Exception e)
        {
            ServiceLog.Failed("The search for a match failed", e);
            if (matchmakingState == MatchmakingState.Searching)
                matchmakingState = MatchmakingState.Idle;
        }
    }

    private async Task HostMatch(DbReference root, CloudUser user, string selectUID)
    {
        var uid = user.UserId;
        var match = root.Child(DbLayout.Format(DbLayout.MATCH, uid));
        matchRef = match;
        await match.RemoveValueAsync();
        if (StopSearch())
        {
            matchRef = null;
            return;
        }
        await match.SetValueAsync(CreateMatch(user));
        if (StopSearch())
        {
            matchRef = null;
            _ = match.RemoveValueAsync();
            return;
        }
        // The pairing signal. Once it is sent the player hosts: the partner may already be on its way.
        await root.Child(DbLayout.Format(DbLayout.PLAYER_FINDING_ENTRY, selectUID)).SetValueAsync(uid);
        matchmakingState = MatchmakingState.Hosting;
        SetPlayer2OnlineCallback(selectUID);
        SetUserChangedCallback(uid);
        SetShootChangedCallback(uid);
    }

    private async Task WaitForPartner(DbReference root, string uid)
    {
        var own = root.Child(DbLayout.Format(DbLayout.PLAYER_FINDING_ENTRY, uid));
        await own.SetValueAsync(DbLayout.FINDING);
        if (StopSearch())
        {
            _ = own.RemoveValueAsync();
            return;
        }
        SetPlayerFindingCallback();
        matchmakingState = MatchmakingState.Waiting;
        _ = LookAgainWhileWaiting(root, uid, ++waits);
    }

    // Waits begun: the looks of a wait that ended (cancelled, and a new search waiting again) stop.
    private int waits;

    /// <summary>How long (seconds) a waiting player waits before it looks at the waiting list again.</summary>
    public float waitingLookDelay = 2f;

    // Two players who search at the same moment both read a list without the other and both wait, each for a
    // host that never comes. So a waiting player looks at the list again now and then, and hosts the first
    // other waiting player whose user id sorts before its own and whose online flag is true: of two who see
    // each other only one hosts (the other, seeing an id after its own, goes on waiting to be chosen), and one
    // who sees the other first in any order still does, since the later one keeps looking.
    private async Task LookAgainWhileWaiting(DbReference root, string uid, int wait)
    {
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromSeconds(waitingLookDelay));
                if (!StillWaiting(uid, wait))
                    return;
                var list = await root.Child(DbLayout.PLAYER_FINDING).GetValueAsync();
                if (!StillWaiting(uid, wait) || !list.HasChildren)
                    continue;
                foreach (var (key, value) in ParseWaitingList(list.GetRawJsonValue() ?? "{}"))
                {
                    if (string.CompareOrdinal(key, uid) >= 0 || key.Contains(uid, StringComparison.Ordinal) || !DbLayout.IsFinding(value) || !UserIds.IsWellFormed(key))
                        continue;
                    var flag = await root.Child(DbLayout.Format(DbLayout.USER_ONLINE, key)).GetValueAsync();
                    if (!StillWaiting(uid, wait))
                        return;
                    if (flag.Value is not true)
                        continue;
                    Debug.Log($"findmatch: {key} waits too: hosting it");
                    // The own wait ends (its entry goes); from here it is a search that hosts.
                    DisablePlayerFindingCallback();
                    matchmakingState = MatchmakingState.Searching;
                    searchCancelled = false;
                    await HostMatch(root, clientUser!, key);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            ServiceLog.Failed("A waiting player's look at the waiting list failed", e);
            if (matchmakingState == MatchmakingState.Searching)
                matchmakingState = MatchmakingState.Idle;
        }
    }

    // Still the same wait of the same player, with this manager alive.
    private bool StillWaiting(string uid, int wait) => !isDestroyed && wait == waits && matchmakingState == MatchmakingState.Waiting && clientUser?.UserId == uid;

    /// <summary>True when a cancel (or the manager's end) came during the search; the search is then over.</summary>
    private bool StopSearch()
    {
        if (!searchCancelled)
            return false;
        Debug.Log("findmatch cancelled");
        searchCancelled = false;
        matchmakingState = MatchmakingState.Idle;
        return true;
    }

    public void SetPlayerFindingCallback()
    {
        if (playerFinding is not null || clientUser is null)
            return;
        playerFinding = DbLayout.Ref(Database, DbLayout.PLAYER_FINDING_OWN, clientUser.UserId);
        playerFinding.ValueChanged += HandlePlayerFindingChanged;
    }

    public void DisablePlayerFindingCallback()
    {
        if (playerFinding is null)
            return;
        playerFinding.ValueChanged -= HandlePlayerFindingChanged;
        playerFinding = null;
        if (matchmakingState == MatchmakingState.Waiting)
            matchmakingState = MatchmakingState.Idle;
        if (clientUser is not null)
            _ = DbLayout.Ref(Database, DbLayout.PLAYER_FINDING_ENTRY, clientUser.UserId).RemoveValueAsync();
    }

    public void HandlePlayerFindingChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.DatabaseError is { } error)
        {
            Debug.LogError(error.Message);
            return;
        }
        if (playerFinding is null || clientUser is null)
            return;
        var value = args.Snapshot?.Value;
        if (value is null)
        {
            // Another searcher took the entry away while the player waits: the player is still waiting.
            _ = playerFinding.SetValueAsync(DbLayout.FINDING);
            return;
        }
        var hostId = DbLayout.ToText(value);
        if (hostId.Contains(DbLayout.FINDING, StringComparison.Ordinal))
            return;
        // The entry names the node this player writes its record under: anything but a user id (a path
        // of someone else's choosing, say) is not followed, and the player goes on waiting.
        if (!UserIds.IsWellFormed(hostId))
        {
            Debug.LogWarning($"the waiting entry holds no user id and is not followed: {hostId}");
            _ = playerFinding.SetValueAsync(DbLayout.FINDING);
            return;
        }
        var root = dataRef ?? Database.RootReference;
        var match = root.Child(DbLayout.Format(DbLayout.MATCH, hostId));
        matchRef = match;
        _ = match.Child(DbLayout.Format(DbLayout.MATCH_USER, clientUser.UserId)).SetValueAsync(GetPlayerClient(1));
        SetPlayer2OnlineCallback(hostId);
        playerFinding.ValueChanged -= HandlePlayerFindingChanged;
        _ = root.Child(DbLayout.Format(DbLayout.PLAYER_FINDING_ENTRY, clientUser.UserId)).RemoveValueAsync();
        playerFinding = null;
        matchmakingState = MatchmakingState.Joined;
        SetUserChangedCallback(hostId);
        SetShootChangedCallback(hostId);
    }

    /// <summary>The match map as the host creates it: its own record, the ground and an empty shot node.</summary>
    public Dictionary<string, object> CreateMatch(CloudUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Debug.Log("creatematch");
        var ground = GameGround.instance is { } selector ? selector.randomGroundIndex : Random.Range(0, groundVariants);
        return new Dictionary<string, object>
        {
            ["users"] = new Dictionary<string, object> { [user.UserId] = GetPlayerClient(0) },
            ["ground"] = ground,
            ["shoot"] = new Dictionary<string, object> { ["length"] = 0 },
        };
    }

    /// <summary>A user record for the host (index 0) or the joiner (index 1); the host starts on the left and moves first.</summary>
    public Dictionary<string, object> GetPlayerClient(int index)
    {
        var tank = PlayerPrefs.GetInt("tank", 0).ToString(CultureInfo.InvariantCulture);
        var x = Random.Range(groundSize.x * index * 0.5f + 5, (groundSize.x - 5) * (index + 1) * 0.5f);
        return new Dictionary<string, object>
        {
            ["hp"] = "100",
            ["body"] = tank,
            ["weapon"] = tank,
            ["position"] = NewDictPosition(x, groundSize.y + 5, 0),
            ["index"] = index.ToString(CultureInfo.InvariantCulture),
            ["control"] = index == 0,
        };
    }

    public static Dictionary<string, object> NewDictPosition(float x, float y, float z) => DbLayout.NewDictPosition(x, y, z);

    /// <summary>The waiting list's JSON text as key and value pairs in text order; a text value is its text, any other its JSON.</summary>
    internal static List<KeyValuePair<string, object?>> ParseWaitingList(string json)
    {
        using var document = JsonDocument.Parse(json);
        var entries = new List<KeyValuePair<string, object?>>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            object? value = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : property.Value.GetRawText();
            entries.Add(new(property.Name, value));
        }
        return entries;
    }
}
