using Hillfire.Cloud;
using Hillfire.Cloud.Auth;
using Hillfire.Cloud.Database;

namespace Project.Data;

/// <summary>
/// The game's one manager of the realtime database: presence (the own online flag follows the connection,
/// with the service writing false when it drops), matchmaking and the match subscriptions. It lives in the
/// menu scene and survives scene changes; a newer manager destroys an older one, whose clean-up stops
/// its watches and takes the player off the waiting list.
/// </summary>
public partial class GameDatabase : Behaviour
{
    public static GameDatabase? instance { get; private set; }

    private CloudUser? clientUser;
    private DbReference? dataRef;
    private DbReference? connectionRef;
    private DbReference? userStatusRef;
    private DbReference? playerFinding;
    private DbReference? player2Online;

    /// <summary>Spawn-point base of the user records: the field's width and base height.</summary>
    private readonly Vec2 groundSize = new(70, 7);

    private bool gameConnected;

    /// <summary>The latest value of the match's users node delivered to this manager.</summary>
    public DataSnapshot? usersSnapshot;

    /// <summary>Ground variants to draw a match's ground from when the scene has no ground selector (the menu has none).</summary>
    public int groundVariants = 1;

    /// <summary>The clients to use; null is the configured default (tests give each player its own).</summary>
    internal CloudApp? cloud;

    public DbReference? matchRef { get; private set; }

    public DbReference? matchUsersRef { get; private set; }

    public DbReference? matchShootRef { get; private set; }

    /// <summary>The user this manager was connected for; null before <see cref="ConnectDatabase"/>.</summary>
    public CloudUser? ClientUser => clientUser;

    /// <summary>Whether this manager has started the online battle.</summary>
    public bool GameConnected => gameConnected;

    /// <summary>True while a user is connected for and the database connection is up.</summary>
    public bool IsConnected => clientUser is not null && Database.IsConnected;

    private RealtimeDatabase Database => (cloud ?? CloudApp.Default).Database;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.isDestroyed)
            Object.Destroy(instance.gameObject);
        instance = this;
        Object.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // A search still running stops at its next step, as after a cancel.
        searchCancelled = true;
        if (connectionRef is not null)
            connectionRef.ValueChanged -= HandlePlayerStatusChanged;
        DisablePlayer2OnlineCallback();
        DisablePlayerFindingCallback();
        DisableUserChangedCallback();
        DisableShootChangedCallback();
        Debug.Log("Clear");
        if (instance == this)
            instance = null;
    }

    /// <summary>Called by sign-in every time a user has been signed in.</summary>
    public void ConnectDatabase(CloudUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var database = Database;
        dataRef = database.RootReference;
        userStatusRef = DbLayout.Ref(database, DbLayout.OWN_ONLINE, user.UserId);
        // Connected again for another sign-in: one watch of the indicator is enough.
        if (connectionRef is not null)
            connectionRef.ValueChanged -= HandlePlayerStatusChanged;
        connectionRef = database.GetReference(DbLayout.CONNECTED);
        connectionRef.ValueChanged += HandlePlayerStatusChanged;
        clientUser = user;
        _ = DbLayout.Ref(database, DbLayout.MATCH_OLD, user.UserId).RemoveValueAsync();
    }

    public void HandlePlayerStatusChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.DatabaseError is { } error)
        {
            Debug.LogError(error.Message);
            return;
        }
        Debug.Log("....");
        if (args.Snapshot is not { } snapshot)
            return;
        Debug.Log(DbLayout.ToText(snapshot.Value));
        if (snapshot.Value is not true)
            return;
        if (userStatusRef is { } status)
            _ = MarkOnline(status);
    }

    // The reset is registered before the flag is set, so a flag that reads true always has its reset
    // pending at the service.
    private static async Task MarkOnline(DbReference status)
    {
        try
        {
            await status.OnDisconnect().SetValueAsync(false);
        }
        catch (Exception e)
        {
            ServiceLog.Failed("The online flag could not be set up", e);
            return;
        }
        _ = status.SetValueAsync(true);
    }
}
