using Hillfire.Cloud;
using Hillfire.Cloud.Database;
using Hillfire.Engine.UI;
using Project.UI;

namespace Project.Game;

/// <summary>
/// The controller of the online battle. Both machines of a match build the same battle from the match node:
/// the ground variant (with an outline seeded by the match, so both draw the same points) and one tank per
/// user record. Each machine drives and aims its own tank and mirrors the other's; shots are replayed from
/// the shot record on both; the shooter alone writes hit points and passes control by two ordered writes.
/// This file holds the set-up; the sync of movement and aim and the turn protocol are its other parts.
/// </summary>
public partial class PvpBehaviour : Behaviour, IBattle
{
    /// <summary>Driving speed of every online tank.</summary>
    public const float TankSpeed = 3f;

    /// <summary>Stamina of a tank at the start of each of its turns.</summary>
    public const float TurnStamina = 50f;

    /// <summary>Tanks stay this far inside either end of the field.</summary>
    public const float FieldMargin = 5f;

    /// <summary>The running online battle of this loop, or null.</summary>
    public static PvpBehaviour? instance
    {
        get => LoopLocal<PvpBehaviour>.value;
        private set => LoopLocal<PvpBehaviour>.value = value;
    }

    public GameObject? panelVictory;
    public GameObject? panelDefeat;
    public GameObject? ripPrefab;
    public Button[] btnMainMenu = [];
    public GameConfigAble? configAble;
    public PlayerControlUI? controlUI;
    public GameObject? healthBarGroup;
    public GameObject? healthBarPrefab;
    public List<PlayerBehaviourPVP> players = new();
    public PlayerBehaviourPVP? clientPlayer;
    public List<Action<DataSnapshot>> usersSnapshotCallback = new();
    public List<Action<DataSnapshot>> shootChangedCallback = new();
    public float maxTimeControl = 20;
    public float timeCountControl;
    public PlayerBehaviourPVP? playerShooting;
    public string otherPlayerID = "";
    public bool clientPlayerActive;
    public Vec3 oldClientPlayerPosition;
    public Vec2 oldClientPlayerGunAngle;

    /// <summary>The match this battle plays; the scene's set-up (or a test) gives it before the battle starts.</summary>
    public PvpMatch? match;

    /// <summary>Whether the ground and the tanks have been built.</summary>
    public bool built { get; private set; }

    /// <summary>Runs once the ground and the tanks are built.</summary>
    public event Action? battleBuilt;

    /// <summary>The battle's own frames and seconds, from the scene's first frame.</summary>
    public BattleClock clock { get; } = new();

    protected override void Start()
    {
        clock.Begin();
        // The match of the database manager that loaded this scene, unless one was given.
        match ??= Project.Data.GameDatabase.instance?.CurrentMatch();
        // The panel's owner stays hidden, as in the local battle; the panel itself shows while a player is in control.
        controlUI?.gameObject.SetActive(false);
        controlUI?.panelControl?.SetActive(false);
        foreach (var button in btnMainMenu)
            button.onClick.AddListener(BackToMenu);
        _ = GenerateMap();
        connectedRef = match?.matchRef.Database.GetReference(".info/connected");
        if (connectedRef is not null)
            connectedRef.ValueChanged += OnConnectedChanged;
        usersSnapshotCallback.Add(UsersChangedCallback);
        shootChangedCallback.Add(ShootChangedCallback);
        instance = this;
        SetClientPlayerButtonShooter();
    }

    protected override void OnDestroy()
    {
        if (connectedRef is not null)
            connectedRef.ValueChanged -= OnConnectedChanged;
        if (instance == this)
            instance = null;
    }

    // The connection's state, watched so that a shot record delivered after a reconnection is judged by a current users node.
    [NonSerialized] private DbReference? connectedRef;

    /// <summary>Hands a new value of the users node to every handler; a failing handler is logged and the rest still run.</summary>
    public void OnUsersChanged(DataSnapshot snapshot)
    {
        Deliver(usersSnapshotCallback, snapshot);
        UsersCaughtUp();
    }

    /// <summary>Hands a new value of the shot node to every handler.</summary>
    public void OnShootChanged(DataSnapshot snapshot) => Deliver(shootChangedCallback, snapshot);

    private static void Deliver(List<Action<DataSnapshot>> handlers, DataSnapshot snapshot)
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(snapshot);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void BackToMenu() => Leave();

    /// <summary>
    /// Leaves the battle for the menu (a main-menu button, Esc). The own record says so first (`left`), so that
    /// the opponent, whose connection stays up as this one does, sees the battle end in its victory; leaving
    /// before a result is this player's defeat.
    /// </summary>
    public void Leave()
    {
        // An opponent who has gone may have taken the match with it: then there is no one left to tell. The
        // flag is the opponent's only news of the leave, so it is written until stored, past this scene's end.
        if (match is not null && clientPlayer is not null && !opponentLeft)
            _ = Project.Data.GameDatabase.WriteLeftUntilStoredAsync(match, retryDelayLimit);
        if (!resultDecided)
        {
            resultDecided = true;
            leftByPlayer = true;
        }
        // A result still waiting for a blast's other tanks is taken from the blast: the own tank among them is a defeat.
        if (!resultShown)
        {
            resultShown = true;
            ownDestroyed = clientPlayer is { HP: <= 0 } || (clientPlayer is not null && blastDestroys.Contains(clientPlayer));
        }
        LogEnd();
        match?.CancelFindMatch();
        SceneManager.LoadScene(GameUtility.MENU_INDEX);
    }

    /// <summary>Reads the ground variant once, places it with the match's outline seed, then spawns the tanks.</summary>
    public async Task GenerateMap()
    {
        if (match is null)
        {
            Debug.LogError("The online battle has no match to play.");
            return;
        }
        try
        {
            var ground = await match.matchRef.Child("ground").GetValueAsync();
            if (!ground.Exists)
            {
                Debug.LogWarning("The match has no ground: the battle is not built.");
                return;
            }
            var index = PvpValues.Int(ground.Value);
            GameGround.instance!.GenerateGround(index, GameGround.MatchSeed(index, match.hostUid));
            // The ground's outline and collider are built when its manager starts, at the next frame's start:
            // the tanks are spawned once it is there and set down on it before they are first drawn.
            await GroundBuilt();
            if (isDestroyed)
                return;
            GeneratePlayer();
            SpawnRules.SettleOnGround(players);
            built = true;
            battleBuilt?.Invoke();
        }
        catch (CloudException e)
        {
            Debug.LogError(Project.Data.ServiceLog.Line("The online battle could not be built", e));
        }
        catch (Exception e)
        {
            Debug.LogError($"The online battle could not be built: {e}");
        }
    }

    // Completes once the ground manager of the variant just placed has built its outline (its Start), or
    // after a few frames without one (a scene without a ground manager spawns the tanks all the same).
    private Task GroundBuilt()
    {
        var done = new TaskCompletionSource();
        StartCoroutine(WaitForGround(done));
        return done.Task;
    }

    private static System.Collections.IEnumerator WaitForGround(TaskCompletionSource done)
    {
        for (var frames = 0; frames < 10 && GroudManager.instance is not { listGroundPosition.Count: >= 6 }; frames++)
            yield return null;
        done.SetResult();
    }

    /// <summary>
    /// One health bar and one tank per user record of the latest users value. A record that does not parse is
    /// logged and skipped; the others are still spawned.
    /// </summary>
    public void GeneratePlayer()
    {
        var snapshot = match!.usersSnapshot;
        if (snapshot?.Value is not IDictionary<string, object?> users)
        {
            Debug.LogError("The online battle has no users to spawn.");
            return;
        }
        for (var i = 1; i < users.Count; i++)
            Instantiate(healthBarPrefab!, healthBarGroup!.transform);
        foreach (var (uid, value) in users)
        {
            try
            {
                var record = PvpValues.Map(value);
                var index = PvpValues.Int(PvpValues.Get(record, "index"));
                var position = PvpValues.Vector3(PvpValues.Get(record, "position"));
                var body = PvpValues.Int(PvpValues.Get(record, "body"));
                var weapon = PvpValues.Int(PvpValues.Get(record, "weapon"));
                var hpFill = healthBarGroup!.transform.GetChild(index).GetChild(0).GetChild(0).GetComponent<Image>();
                SpawnPlayer(uid, body, weapon, position, index, hpFill);
                if (match.IsMine(uid))
                {
                    var control = PvpValues.Get(record, "control") is { } c && PvpValues.Bool(c);
                    controlUI?.panelControl?.SetActive(control);
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                Debug.LogError($"The user record of {uid} does not parse and is skipped: {e.Message}");
            }
        }
        if (clientPlayer is not null && !string.IsNullOrWhiteSpace(match.playerName))
        {
            clientPlayer.playerName = match.playerName;
            Write(match.matchUsersRef.Child(clientPlayer.playerUid).Child("name"), match.playerName);
        }
        var names = string.Join(", ", players.Select(p => $"{p.playerUid}{(p.isPlayer ? " (you)" : "")}"));
        Debug.Log($"The online battle is built: {players.Count} tanks ({names}).");
    }

    public PlayerBehaviourPVP SpawnPlayer(string uid, int bodyIndex, int weaponIndex, Vec3 position, int teamIndex, Image? hpFill)
    {
        var body = Instantiate(configAble!.tanks[bodyIndex].body!);
        var tank = body.AddComponent<PlayerBehaviourPVP>();
        // Matchmaking draws spawn points on a field wider than this scene's: keep them on the ground, 5 units
        // inside either end as the tanks' own clamp does. Both machines clamp the same record alike.
        if (GameGround.instance is { } ground)
            position.x = Mathf.Clamp(position.x, FieldMargin, ground.GroundSize.x - FieldMargin);
        tank.playerPosition = position;
        body.transform.position = position;
        var gun = Instantiate(configAble.weapons[weaponIndex]!).GetComponent<Gun>()
            ?? throw new InvalidOperationException($"Weapon {weaponIndex} carries no gun.");
        tank.SetGun(gun);
        tank.SetParameter(teamIndex, hpFill, TankSpeed);
        tank.playerUid = uid;
        players.Add(tank);
        if (match!.IsMine(uid))
        {
            tank.isPlayer = true;
            clientPlayer = tank;
            Debug.Log("player: " + configAble.tanks[bodyIndex].body!.name);
        }
        else
        {
            otherPlayerID = uid;
            Debug.Log("opponent: " + configAble.tanks[bodyIndex].body!.name);
        }
        return tank;
    }
}
