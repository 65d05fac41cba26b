using Hillfire.Cloud;
using Hillfire.Cloud.Database;

namespace Project.Game;

// Shots, damage and turns: the shooter writes the shot record, both machines replay it, the shooter alone
// writes hit points, and control passes by two ordered writes.
public partial class PvpBehaviour
{
    // Every shot samples its path with these, on both machines (the gun's own path parameters).
    private const float TimestepFactor = 0.05f;
    private const float MaxTime = 50;

    // Tanks that already have their grave marker.
    [NonSerialized] private readonly HashSet<PlayerBehaviourPVP> buried = new();

    // Shots this machine has written, and the records it has fired or found over. A listener attached again
    // after a reconnection delivers the shot node's current value once more: that shot must not fire twice,
    // nor fire at all when its turn ended while the listener was away.
    [NonSerialized] private int shotsWritten;
    [NonSerialized] private readonly HashSet<string> shotsSeen = new(StringComparer.Ordinal);

    // Since the connection was lost the users node known here may be behind: the listeners come back one by
    // one, in no fixed order, and a shot record delivered before the users node would be judged by turns
    // that are over. Such a shot waits for the users node's next value.
    [NonSerialized] private bool usersBehind;
    [NonSerialized] private DataSnapshot? heldShot;

    public void SetClientPlayerButtonShooter() => controlUI?.btnShoot?.onClick.AddListener(OnShootClicked);

    /// <summary>The shoot button: in control and with no shot in flight, writes the shot record; the shot fires when it comes back.</summary>
    public void OnShootClicked()
    {
        if (!clientPlayerActive || clientPlayer is null || playerShooting is not null || shotAwaited != 0 || match is null)
            return;
        var gun = clientPlayer.GetGun;
        if (gun?.gunBarrel is null || controlUI is null)
            return;
        clientPlayerActive = false;
        EnableControlUI(false);
        gun.AlignBarrel();
        var start = gun.gunBarrel.transform.position;
        var direction = gun.LaunchDirection;
        var power = gun.minPower + controlUI.powerAmount * (gun.maxPower - gun.minPower);
        // A barrel that meets the ground bursts the shell there (the first sample ends it); the point travels with
        // the record, since a shell fired from a muzzle in the ground would fly through it to the world's floor.
        var inBarrel = gun.BarrelGround();
        TankStrike? strike = null;
        var end = inBarrel is null ? WorldTrajectory.GetEndIndexPosition(start, direction, power, gun.gunSpeed, gun.gunSpeed * TimestepFactor, MaxTime, out strike) : 1;
        var record = new Dictionary<string, object>
        {
            ["position"] = PvpValues.GetDictVector(start),
            ["direction"] = PvpValues.GetDictVector(direction),
            ["power"] = power,
            ["end"] = end,
            ["shot"] = ++shotsWritten,
            // The number of the turn it is fired in, as the hand-over that closes the turn will carry it.
            ["turn"] = turnNumber + 1,
        };
        // A path that ends on a tank's body: which tank and where travel with the record, since the other
        // machine's tanks stand a little differently and its own test would pass them by.
        if (strike is { tank: PlayerBehaviourPVP struck } s && players.Contains(struck))
        {
            record["struck"] = struck.playerUid;
            record["hit"] = PvpValues.GetDictVector(s.point);
        }
        else if (inBarrel is { } ground)
            record["hit"] = PvpValues.GetDictVector(ground);
        Write(match.matchUsersRef.Child(clientPlayer.playerUid).Child("shoot"), record);
        var listed = new Dictionary<string, object>(record) { ["uid"] = clientPlayer.playerUid };
        _ = WriteShotAsync(match.matchShootRef.Child("listshoot/0"), listed, shotsWritten);
        Debug.Log($"Shot written: power {power:0.##}, end sample {end}{(record.TryGetValue("struck", out var on) ? $", on the body of {on}" : inBarrel is not null ? ", in the barrel" : "")}.");
    }

    // The shot's own shot count while its record is on its way to the service and back, 0 otherwise. Meanwhile
    // no other shot is written and the panel stays hidden, whatever values that still give control arrive.
    [NonSerialized] private int shotAwaited;

    // The record the shell flies by reaches even the shooter only through the service: refused, nothing would
    // fly, and the turn would stay with a player whose panel is gone. It is written until it is stored; its shot
    // count keeps a record stored twice from firing twice, and once the turn it was fired in is handed on (the
    // time limit runs meanwhile) or the result is decided it is no longer wanted, and a late one is not fired.
    private async Task WriteShotAsync(DbReference node, Dictionary<string, object> record, int shot)
    {
        shotAwaited = shot;
        var handOversAtShot = handOvers;
        var turnAtShot = turnNumber;
        var stored = await WriteUntilStoredAsync(node, record, () => resultDecided || handOvers != handOversAtShot || turnNumber != turnAtShot);
        if (!stored && shotAwaited == shot)
            shotAwaited = 0;
    }

    // A record of this machine's own has come back (to fire or not): the shot is no longer on its way.
    private void OwnShotBack(IDictionary<string, object?> record)
    {
        if (shotAwaited != 0 && (PvpValues.Get(record, "shot") is not { } n || PvpValues.Int(n) >= shotAwaited))
            shotAwaited = 0;
    }

    /// <summary>
    /// A value of the shot node: the latest record is replayed unless a shot is already in flight, this
    /// machine has fired it before, or the turn it was fired in is over.
    /// </summary>
    public void ShootChangedCallback(DataSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (usersBehind)
        {
            heldShot = snapshot;
            return;
        }
        if (snapshot.Value is not IDictionary<string, object?> node || PvpValues.First(PvpValues.Get(node, "listshoot")) is not { } value)
            return;
        if (playerShooting is not null)
            return;
        try
        {
            var record = PvpValues.Map(value);
            var uid = PvpValues.Text(PvpValues.Get(record, "uid"));
            var shooter = players.Find(p => uid.Contains(p.playerUid, StringComparison.Ordinal));
            if (shooter is null)
                return;
            if (shooter == clientPlayer)
                OwnShotBack(record);
            // A record carries its shooter's shot count; one without it is known by its whole content.
            var key = PvpValues.Get(record, "shot") is { } n ? $"{uid}#{PvpValues.Int(n)}" : PvpValues.Text(snapshot.Child("listshoot/0").GetRawJsonValue());
            if (shotsSeen.Contains(key))
                return;
            // A record without its turn's number is taken as one of the current turn.
            if (PvpValues.Get(record, "turn") is { } t && PvpValues.Int(t) is var turn && turn <= ClosedTurns())
            {
                shotsSeen.Add(key);
                Debug.Log($"The shot {key} of turn {turn} arrived after that turn was over here: it is not fired.");
                return;
            }
            SyncShoot(shooter, record);
            if (playerShooting == shooter)
                shotsSeen.Add(key);
        }
        catch (FormatException e)
        {
            // Nothing was fired: the turn stays with whoever holds control.
            Debug.LogError($"A shot record does not parse and is skipped: {e.Message}");
        }
    }

    /// <summary>
    /// The connection to the service was lost: until the users node is delivered again, what this machine
    /// knows of the turns may be behind, and a shot record that arrives first waits for it.
    /// </summary>
    public void ConnectionLost() => usersBehind = true;

    private void OnConnectedChanged(object? sender, ValueChangedEventArgs e)
    {
        if (e.Snapshot?.Value is false)
            ConnectionLost();
    }

    // After every value of the users node: the turns known here are current, and a held shot is judged by them.
    private void UsersCaughtUp()
    {
        usersBehind = false;
        if (heldShot is not { } shot)
            return;
        heldShot = null;
        OnShootChanged(shot);
    }

    // The highest number of a turn that is over as far as this machine knows: counted here, or closed by a
    // hand-over state in the users node (written before control passes, so also while it is passing).
    private int ClosedTurns() =>
        match?.usersSnapshot?.Value is IDictionary<string, object?> users ? Math.Max(turnNumber, HandedTurn(users, holder: null)) : turnNumber;

    /// <summary>Fires one recorded shot from its own numbers (not from this machine's copy of the tank).</summary>
    public void SyncShoot(PlayerBehaviourPVP player, IDictionary<string, object?> shootDict)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(shootDict);
        // Parsed in full before anything changes, so a bad record leaves no shot half started.
        var position = PvpValues.Vector3(PvpValues.Get(shootDict, "position"));
        var direction = PvpValues.Vector3(PvpValues.Get(shootDict, "direction"));
        var end = PvpValues.Int(PvpValues.Get(shootDict, "end"));
        var power = PvpValues.Float(PvpValues.Get(shootDict, "power"));
        // A "hit" without "struck" is where the shooter's barrel met the ground; with it, a point on a tank.
        var barrelShot = PvpValues.Get(shootDict, "struck") is null && PvpValues.Get(shootDict, "hit") is not null;
        var inBarrel = barrelShot ? InBarrel(player, shootDict, position, direction) : null;
        var strike = barrelShot ? null : Strike(player, shootDict, position, direction, power, end);
        playerShooting = player;
        try
        {
            if (inBarrel is { } ground)
                player.BurstInBarrel(ground, power, 0);
            else
                player.Shoot(end, strike, position, new Vec2(direction.x, direction.y), power, 0);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or NullReferenceException)
        {
            playerShooting = null;
            Debug.LogError($"The shot of {player.playerUid} could not be fired: {e.Message}");
            return;
        }
        if (clientPlayerActive)
            EnableControlUI(false);
    }

    // How far a recorded point on a tank may lie off the path flown here, and off that tank as it stands here
    // (a tank stands a little differently on each machine; the samples are the same on both).
    private const float StrikeTolerance = 0.5f;

    // The tank a record says its path ends on, and the point there; none when the record names no tank of
    // this battle (a record of a game that did not say so). The record comes from the other machine, whatever
    // it runs: a point off the path that this machine flies from the same launch, or away from the tank it
    // names, would burst the shell and count a hit anywhere, and a value that does not parse would drop the
    // whole shot here while the shooter's machine flies it. Such a record flies as one without a tank, to
    // where its path ends, and the warning says why; the turn lines then show whatever differs.
    private TankStrike? Strike(PlayerBehaviourPVP shooter, IDictionary<string, object?> record, Vec3 start, Vec3 direction, float power, int end)
    {
        var uid = PvpValues.Get(record, "struck");
        var hit = PvpValues.Get(record, "hit");
        if (uid is null && hit is null)
            return null;
        string name;
        Vec3 point;
        try
        {
            name = PvpValues.Text(uid);
            point = PvpValues.Vector3(hit);
        }
        catch (FormatException e)
        {
            Debug.LogWarning($"The shot of {shooter.playerUid} gives a hit on a tank that does not parse ({e.Message}): the shell flies to the end of its path.");
            return null;
        }
        if (players.Find(p => p.playerUid == name) is not { } tank)
        {
            Debug.LogWarning($"The shot of {shooter.playerUid} names {name}, no tank of this battle, as hit: the shell flies to the end of its path.");
            return null;
        }
        // The replay samples the path with the shooter's gun, as the shooter's machine did.
        var timestep = shooter.GetGun is { } gun ? gun.gunSpeed * TimestepFactor : 0;
        if (!WorldTrajectory.EndsNear(point, end, start, direction, power, timestep, MaxTime, StrikeTolerance))
        {
            Debug.LogWarning($"The shot of {shooter.playerUid} gives a hit on {name} at {point}, off its path at sample {end}: the shell flies to the end of its path.");
            return null;
        }
        if (Vec3.Distance(point, tank.transform.position) > Reach(tank) + StrikeTolerance)
        {
            Debug.LogWarning($"The shot of {shooter.playerUid} gives a hit at {point}, away from the tank of {name}: the shell flies to the end of its path.");
            return null;
        }
        return new TankStrike(tank, point);
    }

    // How far the tank's body reaches from its origin: its chassis's outline and its wheels' rims.
    private static float Reach(PlayerBehaviourPVP tank)
    {
        var origin = tank.transform.position;
        var scale = tank.transform.lossyScale;
        var reach = 0f;
        foreach (var chassis in tank.GetComponents<PolygonCollider2D>())
        {
            foreach (var p in chassis.points)
                reach = Mathf.Max(reach, new Vec2(p.x * scale.x, p.y * scale.y).magnitude);
        }
        foreach (var joint in tank.GetComponents<WheelJoint2D>())
        {
            if (joint.connectedBody?.GetComponent<CircleCollider2D>() is { } tyre)
                reach = Mathf.Max(reach, Vec3.Distance(tyre.transform.position, origin) + tyre.radius);
        }
        return reach;
    }

    // The point where a record's barrel met the ground: its "hit", which names no tank. It must lie on the
    // barrel that the record's launch gives (from the muzzle back along the direction, the shooter's barrel
    // long), or the shell would burst anywhere; one that does not fit, or does not parse, flies from its
    // launch as a record without it, with a warning.
    private static Vec3? InBarrel(PlayerBehaviourPVP shooter, IDictionary<string, object?> record, Vec3 muzzle, Vec3 direction)
    {
        Vec3 point;
        try
        {
            point = PvpValues.Vector3(PvpValues.Get(record, "hit"));
        }
        catch (FormatException e)
        {
            Debug.LogWarning($"A shot record's point in the ground does not parse ({e.Message}): the shell flies from its launch.");
            return null;
        }
        var length = shooter.GetGun?.gunBarrel?.transform.localPosition.x ?? 0;
        var back = new Vec3(-direction.x, -direction.y, 0).normalized;
        var along = Mathf.Clamp(Vec3.Dot(point - muzzle, back), 0, length);
        if (Vec3.Distance(point, muzzle + back * along) > StrikeTolerance)
        {
            Debug.LogWarning($"A shot record's point in the ground at {point} lies off the barrel of its launch: the shell flies from its launch.");
            return null;
        }
        return point;
    }

    /// <summary>
    /// The blast: the shooter writes the new hit points of every tank inside it, and of the tank whose body
    /// the path ended on (<paramref name="struck"/>), each once; the other machine previews them. Both take the
    /// struck tank from the shot's record, so both count the same tanks.
    /// </summary>
    public void DamagePlayers(Vec3 position, float damage, float radius, Actor? struck = null)
    {
        var shooter = clientPlayer is not null && clientPlayer == playerShooting;
        bool InBlast(PlayerBehaviourPVP p) => p == struck || Vec3.Distance(p.transform.position, position) < radius;
        // A blast that destroys a tank ends the battle: its hit points are the last ones written.
        var lethal = players.Exists(p => InBlast(p) && p.HP - damage <= 0);
        var hits = new List<BlastHit>();
        foreach (var p in players)
        {
            if (!InBlast(p))
                continue;
            var after = p.HP - damage;
            hits.Add(new BlastHit(p, damage, after));
            // Both machines know from this blast which tanks it destroys: the result waits for all of them.
            if (after <= 0)
                blastDestroys.Add(p);
            if (shooter)
            {
                var node = match!.matchUsersRef.Child(p.playerUid).Child("hp");
                if (lethal)
                    WriteUntilStored(node, after);
                else
                    Write(node, after);
                // The battle ends with these hit points: the turn is not handed on when the shell is over.
                if (after <= 0)
                    lethalShot = true;
            }
            else
                p.SetHpFill(after);
        }
        if (playerShooting is not null)
            blasted?.Invoke(new BlastReport(playerShooting.TeamIndex, position, hits));
        // Nobody plays on after it, also while its hit points are still on their way.
        if (lethalShot)
        {
            clientPlayerActive = false;
            EnableControlUI(false);
        }
        CheckPlayersHP();
    }

    /// <summary>After every blast, on both machines: the shooter's team, where it burst and whom it damaged (the result panel's figures count them).</summary>
    public event Action<BlastReport>? blasted;

    /// <summary>The shell has burst: the shooter hands control on; the other machine shows its panel once control is its own.</summary>
    public void ShootRemove()
    {
        timeCountControl = 0;
        if (resultDecided || lethalShot)
        {
            // No turns after the result, nor after a shot that decides it (its hit points are on their way).
        }
        else if (clientPlayer is not null && clientPlayer == playerShooting)
        {
            // The turn is over here: neither the time limit nor the shoot button counts while it passes.
            clientPlayerActive = false;
            _ = SwitchPlayerAsync();
        }
        else
        {
            // The panel waits for the own control flag: shown before it, it could not be used yet.
            EnableControlUI(clientPlayerActive);
        }
        playerShooting = null;
    }

    /// <summary>Whether the battle has its result (a tank destroyed, the opponent gone, or this player left): no turn passes after it.</summary>
    public bool resultDecided { get; private set; }

    // This machine is handing control on and its own flag is not yet stored false.
    [NonSerialized] private bool handingOn;

    // The shooter's blast brought a tank to 0 hit points or below: from then on this machine takes no control,
    // as both do once those hit points are back.
    [NonSerialized] private bool lethalShot;

    // The tanks that this machine's own simulation of a blast brought to 0 hit points or below. The shooter
    // writes each tank's hit points apart, so the first value that shows one of them destroyed may still show
    // another alive: the result waits until every one of them is at 0 or below here, or for the grace.
    [NonSerialized] private readonly HashSet<PlayerBehaviourPVP> blastDestroys = new();

    // When this machine first saw a destroyed tank while the result waited for the blast's other tanks.
    [NonSerialized] private float resultWaitSince = float.NaN;

    /// <summary>
    /// How long (wall clock, seconds) the result waits, from the first destroyed tank seen here, for the hit
    /// points of the other tanks the same blast destroys; a write that failed must not leave the battle without one.
    /// </summary>
    public float blastGrace = 2f;

    /// <summary>Whether the battle's result is showing: its panel is up (or the player has left) and its end is logged.</summary>
    public bool resultShown { get; private set; }

    // The result shown was this player's defeat: its own tank destroyed (also by a blast that destroyed both).
    [NonSerialized] private bool ownDestroyed;

    // The battle's end is logged once, as the local battle logs it, whatever the command line says.
    [NonSerialized] private bool endLogged;

    /// <summary>The battle's length in game seconds, fixed in the frame its result showed; null while it goes on.</summary>
    public float? endedAfter { get; private set; }
    [NonSerialized] private bool leftByPlayer;

    protected override void LateUpdate() => LogEnd();

    // Taken in the frame the result shows, from what the panels show: the own tank destroyed (by a blast
    // that destroyed both as well) or the own leave is a defeat, anything else a victory.
    private void LogEnd()
    {
        if (!resultShown || endLogged)
            return;
        endLogged = true;
        var defeat = leftByPlayer || ownDestroyed;
        var how = leftByPlayer ? ": this player left it" : opponentLeft ? ": the opponent left it" : "";
        endedAfter = clock.seconds;
        Debug.Log(clock.EndLine(!defeat, how));
    }

    // From the result on nobody is in control here: no time limit, no control writes, no turn lines.
    private void DecideResult()
    {
        if (resultDecided)
            return;
        resultDecided = true;
        clientPlayerActive = false;
        EnableControlUI(false);
    }

    /// <summary>Nothing to do: tanks settle on the ground by physics.</summary>
    public void MoveUpPlayers()
    {
    }

    /// <summary>
    /// Passes control: the positions that close the turn, and once they are stored the own flag false, and once
    /// that is stored the opponent's true; then a full tank of stamina. A hand-over state that cannot be stored
    /// is only logged: the turn still passes, and both machines then take the users node's positions. Each flag
    /// is written until the service has stored it: with the own one refused this player would hold control at
    /// the service with its turn over here, with the opponent's refused nobody would, and nothing else writes
    /// them. Only the machine ending its turn writes either, so a late one overwrites nothing newer.
    /// </summary>
    public async Task SwitchPlayerAsync()
    {
        // Until the own flag is stored false, a value that still gives this player control is one from before
        // the hand-over: it must not bring the panel back for a turn that is ending.
        handingOn = true;
        // The turn is over: a shot of it still on its way is given up.
        handOvers++;
        shotAwaited = 0;
        try
        {
            var users = match!.matchUsersRef;
            var own = users.Child(clientPlayer!.playerUid);
            // The own tank's latest place is published first, so the state holds what the opponent can see.
            UpdateDataClientPlayer();
            try
            {
                await own.Child("turnstate").SetValueAsync(HandOverState(turnNumber + 1));
            }
            catch (CloudException e)
            {
                Debug.LogWarning($"The state of turn {turnNumber + 1} could not be handed on: {e.Message}");
            }
            // A decided battle has no more turns: neither flag is wanted then.
            if (!await WriteUntilStoredAsync(own.Child("control"), false, () => resultDecided))
                return;
            handingOn = false;
            if (!await WriteUntilStoredAsync(users.Child(otherPlayerID).Child("control"), true, () => resultDecided))
                return;
            clientPlayer.STAMINA = TurnStamina;
        }
        catch (Exception e)
        {
            Debug.LogError($"Control could not be handed on: {e.Message}");
        }
        finally
        {
            handingOn = false;
        }
    }

    // Hand-overs this machine has started: a shot record still being written gives up once its turn is handed on.
    [NonSerialized] private int handOvers;

    /// <summary>
    /// Each destroyed tank is hidden and gets one grave marker, however often the check runs, and control stops
    /// at the first. The result panel waits until every tank the blast destroys has its hit points at 0 or below
    /// here (or for <see cref="blastGrace"/>): then defeat when the own tank is among the destroyed, victory
    /// otherwise. Once shown, the result stays.
    /// </summary>
    public void CheckPlayersHP()
    {
        var destroyed = false;
        foreach (var p in players)
        {
            if (p.HP > 0)
                continue;
            destroyed = true;
            DecideResult();
            if (!buried.Add(p))
                continue;
            Instantiate(ripPrefab!, p.transform.position + new Vec3(0, 1, 0), Rotation.identity);
            p.gameObject.SetActive(false);
        }
        if (destroyed && (resultShown || BlastSettled()))
            ShowResult();
    }

    // Whether every tank the blast destroys is at 0 hit points or below here, or the grace is over.
    private bool BlastSettled()
    {
        if (float.IsNaN(resultWaitSince))
            resultWaitSince = Time.realtimeSinceStartup;
        var missing = blastDestroys.Where(p => p.HP > 0).Select(p => p.playerUid).ToList();
        if (missing.Count == 0)
            return true;
        if (Time.realtimeSinceStartup - resultWaitSince < blastGrace)
            return false;
        Debug.LogWarning($"The hit points of {string.Join(", ", missing)} destroyed by the blast did not arrive within {blastGrace:0.#} s: the result is taken without them.");
        return true;
    }

    // The panel of the result, decided the first time: the same one however often the check runs again.
    private void ShowResult()
    {
        if (!resultShown)
        {
            resultShown = true;
            ownDestroyed = clientPlayer is { HP: <= 0 };
        }
        (ownDestroyed ? panelDefeat : panelVictory)?.SetActive(true);
    }

    // While the result waits for a blast's other tanks, the grace runs on even when no value arrives.
    private void WaitForResult()
    {
        if (resultDecided && !resultShown && !float.IsNaN(resultWaitSince))
            CheckPlayersHP();
    }

    /// <summary>
    /// The opponent's online flag turned false: this player wins. When this machine's own connection has been
    /// down lately, the service itself was lost: on its return it writes every lost connection's flag false,
    /// this player's and the opponent's alike, and both come back true as the clients reconnect. The flag is
    /// then given time to come back before it counts.
    /// </summary>
    public void Player2ndLeft()
    {
        if (leaveCheck)
            return;
        if (!ConnectionLately)
        {
            OpponentLeft();
            return;
        }
        Debug.Log("The opponent's online flag turned false while this connection was down: waiting for it to come back.");
        _ = ConfirmOpponentLeft();
    }

    /// <summary>How long after its own connection came back a machine waits for the opponent's flag.</summary>
    public float reconnectGrace = 20f;

    [NonSerialized] private bool leaveCheck;
    [NonSerialized] private float offlineUntil = float.NegativeInfinity;

    // Whether this machine's connection is down now or was within the grace time.
    private bool ConnectionLately => match is { } m && (!m.matchRef.Database.IsConnected || Time.realtimeSinceStartup - offlineUntil < reconnectGrace);

    private void WatchConnection()
    {
        if (match is { } m && !m.matchRef.Database.IsConnected)
            offlineUntil = Time.realtimeSinceStartup;
    }

    private async Task ConfirmOpponentLeft()
    {
        leaveCheck = true;
        try
        {
            var flag = match!.matchRef.Root.Child($"users/{otherPlayerID}/online");
            var start = Time.realtimeSinceStartup;
            while (Time.realtimeSinceStartup - start < 2 * reconnectGrace)
            {
                await Task.Delay(500);
                if (isDestroyed)
                    return;
                if (!match.matchRef.Database.IsConnected)
                    continue;
                var value = (await flag.GetValueAsync()).Value;
                if (value is not null && bool.TryParse(PvpValues.Text(value), out var online) && online)
                {
                    Debug.Log("The opponent is back online: the battle goes on.");
                    return;
                }
                if (Time.realtimeSinceStartup - offlineUntil >= reconnectGrace)
                    break;
            }
            OpponentLeft();
        }
        catch (Exception e)
        {
            Debug.LogError($"The opponent's online flag could not be read: {e.Message}");
            OpponentLeft();
        }
        finally
        {
            leaveCheck = false;
        }
    }

    /// <summary>Whether the battle was won by the opponent leaving it.</summary>
    public bool opponentLeft { get; private set; }

    private void OpponentLeft()
    {
        // A battle already decided keeps its result; a second report of the same leave changes nothing.
        if (resultDecided)
            return;
        DecideResult();
        opponentLeft = true;
        resultShown = true;
        Debug.Log("The opponent has left the battle.");
        panelVictory?.SetActive(true);
    }

    void IBattle.Blast(Vec3 position, float radius, float damage, Actor? struck) => DamagePlayers(position, damage, radius, struck);

    // The turn passes by the shooter's writes once the shot is over, not by the shell.
    void IBattle.PassTurn()
    {
    }

    void IBattle.FlightOver()
    {
        MoveUpPlayers();
        ShootRemove();
    }
}
