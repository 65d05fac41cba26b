using Project.Game;

namespace Hillfire.Game.Tests.online;

public sealed class PvpTurnTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    private PvpBehaviour pvp => online.pvp;

    [Fact]
    public void Both_machines_build_one_tank_per_record_and_only_the_controller_sees_the_panel()
    {
        online.Start(playerHosts: false, playerInControl: false);

        Assert.Equal(2, pvp.players.Count);
        Assert.Equal(2, pvp.healthBarGroup!.transform.childCount);
        Assert.Same(pvp.clientPlayer, Assert.Single(pvp.players, p => p.isPlayer));
        Assert.Equal(online.opponentUid, pvp.otherPlayerID);
        Assert.Equal(1, pvp.clientPlayer!.TeamIndex);
        Assert.False(pvp.controlUI!.panelControl!.activeSelf);
        // The ground is placed with the match's seed: the host's id and the variant fix the outline.
        var manager = GroudManager.instance!;
        Assert.True(manager.useSeed);
        Assert.Equal(GameGround.MatchSeed(1, online.opponentUid), manager.seed);

        // The opponent's name comes with its record, later than its tank, and shows as plain text over its bar.
        Hillfire.Engine.UI.Text Label(PlayerBehaviourPVP tank) => tank.hpFill!.transform.parent!.parent!.GetComponentInChildren<Hillfire.Engine.UI.Text>()!;
        online.Until(() => Label(online.opponentTank).text.StartsWith("<b>PLAYER ", StringComparison.Ordinal), "the stand-in name");
        online.OpponentWrite($"users/{online.opponentUid}/name", "<size=300>Alice");
        online.Until(() => Label(online.opponentTank).text == "<b>SIZE=300ALICE</b>", "the opponent's name");
        Assert.Equal("<b>YOU</b>", Label(pvp.clientPlayer).text);
    }

    [Fact]
    public void The_shooter_flies_its_own_record_and_hands_control_on_by_two_ordered_writes()
    {
        online.Start();
        var states = new List<string>();
        online.OpponentNode("users").ValueChanged += (_, e) =>
        {
            if (e.Snapshot is { } s)
            {
                lock (states)
                    states.Add($"{s.Child(online.playerUid + "/control").Value}/{s.Child(online.opponentUid + "/control").Value}");
            }
        };
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        online.Run(1.5f);
        Assert.Equal(50, pvp.clientPlayer!.STAMINA);
        pvp.clientPlayer.STAMINA = 20;
        pvp.controlUI!.joyAngle!.direction = new Vec2(0.6f, 0.5f);
        online.Until(() => pvp.clientPlayer.GetGun!.transform.rotation != Rotation.identity, "the aim");

        pvp.controlUI!.btnShoot!.onClick.Invoke();
        Assert.False(pvp.clientPlayerActive);
        pvp.controlUI!.btnShoot.onClick.Invoke();

        online.Until(() => pvp.playerShooting is not null, "the shot to come back");
        var shell = pvp.clientPlayer.GetGun!.bulletObjects[0];
        var record = online.Read("shoot/listshoot/0");
        Assert.Equal(online.playerUid, record.Child("uid").Value);
        Assert.False(online.Read($"users/{online.playerUid}/shoot").HasChild("uid"));
        var end = (int)(long)record.Child("end").Value!;
        Assert.True(end > 0);
        Assert.InRange(shell.listPositions.Count, 1, end);
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);
        // From the burst on the turn is passing: the panel does not come back meanwhile, whatever values arrive.
        var panelShown = false;
        online.Until(() =>
        {
            panelShown |= pvp.controlUI.panelControl!.activeSelf || pvp.clientPlayerActive;
            return (bool?)online.Read($"users/{online.opponentUid}/control").Value == true;
        }, "control to pass");
        online.Run(0.5f);
        Assert.False(panelShown || pvp.controlUI.panelControl!.activeSelf || pvp.clientPlayerActive);

        Assert.Equal(false, online.Read($"users/{online.playerUid}/control").Value);
        online.Until(() => pvp.clientPlayer.STAMINA == 50, "the refill");
        lock (states)
        {
            // The own flag is cleared before the opponent's is set: never two players in control.
            Assert.DoesNotContain("True/True", states);
            var cleared = states.IndexOf("False/False");
            Assert.True(cleared >= 0 && cleared < states.IndexOf("False/True"), string.Join(", ", states));
        }
        // Only one shot was written for the two presses.
        Assert.Equal(1, pvp.turnNumber);
    }

    [Fact]
    public void The_opponents_record_is_flown_from_its_own_numbers_and_only_previews_damage()
    {
        online.Start(playerInControl: false);
        var opponent = online.opponentTank;
        var mine = pvp.clientPlayer!;
        online.Run(1.5f);
        var gun = opponent.GetGun!;
        // A launch from far off the opponent's tank: the replay must follow the record, not the tank's barrel.
        var start = new Vec3(mine.transform.position.x, mine.transform.position.y + 6, 0);
        var direction = new Vec3(0, -1, 0);
        var end = WorldTrajectory.GetEndIndexPosition(start, direction, 4, gun.gunSpeed, gun.gunSpeed * 0.05f, 50);
        Assert.True(end > 0);
        var hpBefore = mine.HP;

        online.OpponentWrite("shoot/listshoot/0", new Dictionary<string, object>
        {
            ["position"] = PvpValues.GetDictVector(start),
            ["direction"] = PvpValues.GetDictVector(direction),
            ["power"] = 4f,
            ["end"] = end,
            ["uid"] = online.opponentUid,
        });
        online.Until(() => pvp.playerShooting == opponent, "the replay");
        var shell = gun.bulletObjects[0];
        Assert.True(Vec3.Distance(start, shell.listPositions[0]) < 0.5f);
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        // The blast fell on the own tank: its bar shows the damage, its hit points wait for the shooter's write.
        Assert.Equal(hpBefore, mine.HP);
        Assert.True(mine.hpFill!.fillAmount < 1);
        Assert.Equal("100", online.Read($"users/{online.playerUid}/hp").Value);
        // The panel waits for control: until then the player could not use it.
        var panel = pvp.controlUI!.panelControl!;
        Assert.False(panel.activeSelf);
        Assert.False(pvp.clientPlayerActive);

        online.OpponentWrite($"users/{online.playerUid}/hp", 75f);
        online.Until(() => mine.HP == 75, "the hit points");
        online.Run(0.3f);
        Assert.False(panel.activeSelf);
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void Tanks_spawn_and_drive_only_on_the_field()
    {
        // Matchmaking draws the joiner's x up to 65 on a field 60 wide.
        online.Start(hostX: 6, joinerX: 65);
        var mine = pvp.clientPlayer!;
        Assert.Equal(55, online.opponentTank.playerPosition.x);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");

        pvp.controlUI!.joyMovement!.direction = new Vec2(-1, 0);
        // A second of driving (10 stamina) would carry the tank 3 units: it stops at 5.
        online.Until(() => mine.STAMINA <= PvpBehaviour.TurnStamina - 10, "a second of driving");

        // Without the clamp it would stand near x 3; the body may still rock a little about the clamped x.
        Assert.InRange(mine.transform.position.x, 4.95f, 5.2f);
    }

    [Fact]
    public void The_same_shot_delivered_again_is_not_fired_twice()
    {
        online.Start(playerInControl: false);
        online.Run(1f);
        var opponent = online.opponentTank;
        var shot = online.OpponentShot(new Vec3(40, 20, 0));
        online.OpponentWrite("shoot/listshoot/0", shot);
        online.Until(() => pvp.playerShooting == opponent, "the first replay");
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        // A listener attached again after a reconnection hands over the node's current value once more.
        var current = online.Wait(online.matchRef.Child("shoot").GetValueAsync());
        pvp.OnShootChanged(current);
        Assert.Null(pvp.playerShooting);

        shot["shot"] = 2;
        online.OpponentWrite("shoot/listshoot/0", shot);
        online.Until(() => pvp.playerShooting == opponent, "the next shot, the same in all but its count");
        online.Until(() => pvp.playerShooting is null, "the second shell to burst", 20);

        // A service restarted without its latest write hands over the first record again: it was fired already.
        pvp.OnShootChanged(current);
        Assert.Null(pvp.playerShooting);
    }

    /// <summary>
    /// The connection is lost while the opponent fires, and comes back after its turn is over (control handed to
    /// the player) or while it lasts. The listeners come back one by one, in either order, each with its node's
    /// current value: a shot whose turn is over is not fired, one of the turn still running is.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_shot_delivered_after_a_reconnection_fires_only_in_its_own_turn(bool shotFirst, bool turnOver, bool fired)
    {
        online.Start(playerInControl: false);
        online.Run(1f);
        var opponent = online.opponentTank;
        Assert.Equal(0, pvp.turnNumber);

        pvp.ConnectionLost();
        online.HoldUsers();
        online.HoldShots();
        var shot = online.OpponentShot(new Vec3(40, 20, 0));
        shot["turn"] = 1;
        online.OpponentWrite("shoot/listshoot/0", shot);
        if (turnOver)
        {
            // The opponent's machine flies it, writes the hit points and hands control on.
            online.OpponentWrite($"users/{online.playerUid}/hp", 80f);
            online.OpponentWrite($"users/{online.opponentUid}/turnstate", pvp.HandOverState(1));
            online.OpponentWrite($"users/{online.opponentUid}/control", false);
            online.OpponentWrite($"users/{online.playerUid}/control", true);
            online.Until(() => online.heldUsers?.Child(online.playerUid + "/control").Value is true, "the hand-over, held");
        }
        else
        {
            online.OpponentWrite($"users/{online.opponentUid}/gunangle", PvpValues.GetDictVector(new Vec2(1, 1)));
            online.Until(() => online.heldUsers?.Child(online.opponentUid + "/gunangle").Exists == true, "the opponent's aim, held");
        }
        online.Until(() => online.heldShots?.Child("listshoot/0").Exists == true, "the shot, held");

        if (shotFirst)
        {
            online.ReleaseShots();
            // Judged by the turns once the users node is back too.
            Assert.Null(pvp.playerShooting);
            online.ReleaseUsers();
        }
        else
        {
            online.ReleaseUsers();
            online.ReleaseShots();
        }
        // Whatever flew in the half second after the listeners came back.
        var flown = pvp.playerShooting;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        online.Until(() =>
        {
            flown ??= pvp.playerShooting;
            return clock.Elapsed.TotalSeconds > 0.5;
        }, "half a second");

        Assert.Equal(fired ? opponent : null, flown);
        Assert.Equal(turnOver ? 1 : 0, pvp.turnNumber);
        Assert.Equal(turnOver, pvp.clientPlayerActive);
        if (!fired)
            Assert.True(pvp.controlUI!.panelControl!.activeSelf);
        Assert.Equal(turnOver ? 80 : 100, pvp.clientPlayer!.HP);
    }

    [Fact]
    public void The_shooter_alone_writes_hit_points_including_its_own()
    {
        online.Start();
        online.Run(1f);
        var mine = pvp.clientPlayer!;
        var other = online.opponentTank;

        pvp.playerShooting = mine;
        pvp.DamagePlayers(mine.transform.position, 25, 1);
        // Local hit points change only when the written value comes back.
        Assert.Equal(100, mine.HP);
        online.Until(() => mine.HP == 75, "the written hit points to come back");

        Assert.Equal(75, PvpValues.Float(online.Read($"users/{online.playerUid}/hp").Value));
        Assert.Equal("100", online.Read($"users/{online.opponentUid}/hp").Value);
        Assert.Equal(100, other.HP);
    }

    [Fact]
    public void The_control_time_limit_passes_the_turn_without_a_shot()
    {
        online.Start(maxTimeControl: 0.5f);
        // Every value the opponent sees: no value shows the player's flag cleared without the hand-over state.
        var handOvers = new List<string>();
        online.OpponentNode("users").ValueChanged += (_, e) =>
        {
            if (e.Snapshot is { } s && (bool?)s.Child(online.playerUid + "/control").Value == false)
            {
                lock (handOvers)
                    handOvers.Add($"{s.Child(online.playerUid + "/turnstate/n").Value}");
            }
        };
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        pvp.clientPlayer!.STAMINA = 5;

        online.Until(() => (bool?)online.Read($"users/{online.opponentUid}/control").Value == true, "the time limit");

        Assert.False(pvp.clientPlayerActive);
        Assert.Equal(false, online.Read($"users/{online.playerUid}/control").Value);
        Assert.False(online.Read("shoot").HasChild("listshoot"));
        online.Until(() => pvp.clientPlayer.STAMINA == 50, "the refill");
        lock (handOvers)
            Assert.True(handOvers.Count > 0 && handOvers.TrueForAll(n => n == "1"), string.Join(", ", handOvers));

        // The player's own line closes the turn on the positions it handed on, whatever it published since.
        var state = online.Read($"users/{online.playerUid}/turnstate/tanks");
        string Place(string uid) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{PvpValues.Float(state.Child(uid + "/x").Value):0.00};{PvpValues.Float(state.Child(uid + "/y").Value):0.00}");
        online.Until(() => pvp.turnLines.Count == 1, "the turn line");
        Assert.StartsWith($"100;{Place(online.playerUid)};100;{Place(online.opponentUid)};", pvp.turnStates[1], StringComparison.Ordinal);
        Assert.Equal("45.00;12.00", Place(online.opponentUid));
    }

    /// <summary>
    /// The machine taking the turn may not see the value in which control changed: a listener attached again
    /// after a lost connection hands over only the current value, which here already holds the opponent's next
    /// move. The line still closes the turn on the positions that came with the hand-over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_closes_on_the_hand_over_positions_whatever_values_were_missed(bool missed)
    {
        online.Start(playerInControl: false);
        online.Until(() => online.Read($"users/{online.playerUid}/position").Exists, "the player's published place");
        online.Run(1f);
        var player = online.Read($"users/{online.playerUid}/position");
        var (x, y) = (PvpValues.Float(player.Child("x").Value), PvpValues.Float(player.Child("y").Value));

        if (missed)
            online.HoldUsers();
        // What the opponent's machine writes as its turn ends, then a move of its tank after the hand-over.
        online.OpponentWrite($"users/{online.opponentUid}/turnstate", new Dictionary<string, object>
        {
            ["n"] = 1,
            ["tanks"] = new Dictionary<string, object>
            {
                [online.playerUid] = new Dictionary<string, object> { ["x"] = x, ["y"] = y, ["z"] = 0f },
                [online.opponentUid] = new Dictionary<string, object> { ["x"] = 45f, ["y"] = 12f, ["z"] = 0f },
            },
        });
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        online.OpponentWrite($"users/{online.opponentUid}/position", new Dictionary<string, object> { ["x"] = 45.5f, ["y"] = 12f, ["z"] = 0f });
        if (missed)
        {
            online.Until(() => online.heldUsers?.Child(online.opponentUid + "/position/x").Value is { } held && PvpValues.Float(held) == 45.5f, "the later move");
            Assert.Equal(0, pvp.turnNumber);
            online.ReleaseUsers();
        }

        online.Until(() => pvp.turnLines.Count == 1, "the turn line");
        Assert.Equal(1, pvp.turnNumber);
        Assert.True(pvp.clientPlayerActive);
        Assert.StartsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"100;{x:0.00};{y:0.00};100;45.00;12.00;"), pvp.turnStates[1], StringComparison.Ordinal);
        // The later move is followed all the same.
        Assert.Equal(45.5f, online.opponentTank.playerPosition.x);
    }

    /// <summary>
    /// Control goes round while this machine's listener is away (to the player and back to the opponent): the
    /// latest value shows the same holder as before, and the turns it missed are counted from the hand-over
    /// records, so the next line carries the number the opponent gives it.
    /// </summary>
    [Fact]
    public void A_machine_that_missed_two_turn_changes_takes_the_turn_number_from_the_records()
    {
        online.Start(playerInControl: false);
        online.Run(1f);
        var places = new Dictionary<string, object>
        {
            [online.playerUid] = PvpValues.GetDictVector(pvp.clientPlayer!.playerPosition),
            [online.opponentUid] = PvpValues.GetDictVector(online.opponentTank.playerPosition),
        };
        Dictionary<string, object> State(int n) => new() { ["n"] = n, ["tanks"] = places };
        var own = online.playerApp.Database.GetReference($"{online.matchRef.Path}/users/{online.playerUid}");

        online.HoldUsers();
        online.OpponentWrite($"users/{online.opponentUid}/turnstate", State(1));
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        // The player's turn 1 ends unseen here (as its time ran out while the listener was away).
        online.Wait(own.Child("turnstate").SetValueAsync(State(2)));
        online.Wait(own.Child("control").SetValueAsync(false));
        online.OpponentWrite($"users/{online.opponentUid}/control", true);
        online.Until(() => online.heldUsers?.Child(online.opponentUid + "/control").Value is true, "the opponent's turn 2");
        Assert.Equal(0, pvp.turnNumber);
        online.ReleaseUsers();
        online.Until(() => pvp.turnNumber == 2, "the number of the records");

        // The opponent's turn 2 ends: both machines call the next one turn 3.
        online.OpponentWrite($"users/{online.opponentUid}/turnstate", State(3));
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        online.Until(() => pvp.turnLines.Count == 2, "the turn lines");
        Assert.Equal(3, pvp.turnNumber);
        Assert.Equal(["turn 2: ", "turn 3: "], pvp.turnLines.Select(l => l[..8]));
        Assert.True(pvp.clientPlayerActive);
    }

    [Fact]
    public void Shots_while_not_in_control_or_in_flight_write_nothing()
    {
        online.Start(playerInControl: false);
        online.Run(1f);

        pvp.controlUI!.btnShoot!.onClick.Invoke();
        pvp.clientPlayerActive = true;
        pvp.playerShooting = online.opponentTank;
        pvp.OnShootClicked();
        online.Run(0.5f);

        Assert.False(online.Read("shoot").HasChild("listshoot"));
        Assert.False(online.Read($"users/{online.playerUid}").HasChild("shoot"));
    }

    [Fact]
    public void Records_that_do_not_parse_are_skipped_and_the_next_ones_still_apply()
    {
        online.Start(playerInControl: false);
        online.Run(1f);
        var opponent = online.opponentTank;
        var errors = new List<string>();
        Action<string, string, LogType> listener = (text, _, kind) => { if (kind == LogType.Error) errors.Add(text); };
        Debug.messageReceived += listener;
        try
        {
            online.OpponentWrite("shoot/listshoot/0", new Dictionary<string, object>
            {
                ["position"] = PvpValues.GetDictVector(new Vec3(30, 20, 0)),
                ["direction"] = PvpValues.GetDictVector(new Vec3(0, -1, 0)),
                ["power"] = "strong",
                ["uid"] = online.opponentUid,
            });
            online.OpponentWrite($"users/{online.opponentUid}/hp", "lots");
            // The users node comes again with every tank's move, and its bad record is reported each time.
            bool Reported(string start) => errors.Any(e => e.StartsWith(start, StringComparison.Ordinal) && e.Contains("does not parse", StringComparison.Ordinal));
            online.Until(() => Reported("A shot record") && Reported($"The user record of {online.opponentUid}"), "both records to be refused");
            online.Run(0.2f);
            Assert.Null(pvp.playerShooting);
            Assert.Equal(100, opponent.HP);

            online.OpponentWrite($"users/{online.opponentUid}/hp", 60f);
            online.OpponentWrite("shoot/listshoot/0/power", 4f);
            online.OpponentWrite("shoot/listshoot/0/end", 0);
            online.Until(() => pvp.playerShooting == opponent, "the mended record to fire");
            Assert.Equal(60, opponent.HP);
        }
        finally
        {
            Debug.messageReceived -= listener;
        }
    }

    [Fact]
    public void A_destroyed_opponent_gets_one_grave_and_the_victory_panel()
    {
        online.Start();
        online.Run(1f);
        var opponent = online.opponentTank;

        online.OpponentWrite($"users/{online.opponentUid}/hp", 0f);
        online.Until(() => !opponent.gameObject.activeSelf, "the destroyed tank");
        // Later changes of the users node check the hit points again.
        online.OpponentWrite($"users/{online.opponentUid}/hp", -25f);
        online.OpponentWrite($"users/{online.opponentUid}/gunangle", PvpValues.GetDictVector(new Vec2(1, 1)));
        online.Run(0.5f);

        Assert.True(pvp.panelVictory!.activeSelf);
        Assert.False(pvp.panelDefeat!.activeSelf);
        var grave = Assert.Single(Battle.Roots("Grave(Clone)"));
        Assert.True(Vec3.Distance(opponent.transform.position + new Vec3(0, 1, 0), grave.transform.position) < 0.01f);
    }

    [Fact]
    public void The_pilot_aims_at_the_opponent_and_fires_through_the_panel()
    {
        online.Start(autoplay: true);

        online.Until(() => online.Read("shoot").HasChild("listshoot"), "the pilot's shot", 15);
        online.Until(() => (bool?)online.Read($"users/{online.opponentUid}/control").Value == true, "control to pass", 20);

        var record = online.Read("shoot/listshoot/0");
        // The launch goes toward the opponent: right, from the host's half.
        Assert.True(PvpValues.Float(record.Child("direction/x").Value) > 0);
        Assert.True(PvpValues.Float(record.Child("power").Value) > pvp.clientPlayer!.GetGun!.minPower);
        Assert.Equal(1, pvp.turnNumber);
        online.Until(() => pvp.turnLines.Count == 1, "the turn line");
        Assert.Matches(@"^turn 1: hp [-0-9.]+ / [-0-9.]+, state [0-9a-f]{8}$", pvp.turnLines[0]);
        // The line's hash is published for the opponent to compare.
        online.Until(() => online.Read($"users/{online.playerUid}/turnline").Value is string, "the published line");
        Assert.EndsWith(pvp.turnLines[0][^8..], (string)online.Read($"users/{online.playerUid}/turnline").Value!, StringComparison.Ordinal);

        // The opponent's line for the same turn: equal says nothing, different is a warning.
        var warnings = new List<string>();
        Action<string, string, LogType> listener = (text, _, kind) => { if (kind == LogType.Warning) warnings.Add(text); };
        Debug.messageReceived += listener;
        try
        {
            online.OpponentWrite($"users/{online.opponentUid}/turnline", "1:" + pvp.turnLines[0][^8..]);
            online.Run(0.3f);
            Assert.DoesNotContain(warnings, w => w.Contains("differs", StringComparison.Ordinal));
            online.OpponentWrite($"users/{online.opponentUid}/turnline", "1:00000000");
            online.Until(() => warnings.Exists(w => w.StartsWith("turn 1: the battle differs", StringComparison.Ordinal)), "the desync warning");
        }
        finally
        {
            Debug.messageReceived -= listener;
        }
    }

    [Fact]
    public void A_blast_that_destroys_both_tanks_is_a_defeat()
    {
        online.Start();
        online.Run(0.5f);
        var result = new GameObject("Result").AddComponent<Hillfire.Game.Content.OnlineBattleResult>();
        result.panelVictory = pvp.panelVictory;
        result.panelDefeat = pvp.panelDefeat;
        using var output = new StringWriter();
        result.output = output;

        // The shooter writes both records' hit points, one after the other.
        pvp.playerShooting = pvp.clientPlayer;
        pvp.DamagePlayers(pvp.clientPlayer!.transform.position, 100, 1);
        pvp.DamagePlayers(online.opponentTank.transform.position, 100, 1);
        online.Until(() => pvp.players.TrueForAll(p => p.HP <= 0), "both hit points");
        online.Run(0.1f);

        Assert.False(pvp.panelVictory!.activeSelf);
        Assert.True(pvp.panelDefeat!.activeSelf);
        Assert.Equal("battle over: defeat", output.ToString().Trim());
        Assert.True(Application.quitRequested);
        Application.ResetQuit();
        Assert.Equal(2, Battle.Roots("Grave(Clone)").Count);
    }

    /// <summary>
    /// The opponent's blast destroys both tanks and its machine writes the two hit points apart: the first
    /// value here holds the opponent's tank destroyed and the player's still alive. The result waits for the
    /// player's hit points and is a defeat, with the defeat panel alone; a write that never comes leaves the
    /// result to the grace, and then it is taken from what has arrived.
    /// </summary>
    [Theory]
    [InlineData(true, "defeat")]
    [InlineData(false, "victory")]
    public void A_blast_that_destroys_both_waits_for_both_hit_points_before_its_result(bool ownArrives, string result)
    {
        online.Start(playerInControl: false);
        online.Run(0.5f);
        var mine = pvp.clientPlayer!;
        var opponent = online.opponentTank;
        var reporter = new GameObject("Result").AddComponent<Hillfire.Game.Content.OnlineBattleResult>();
        reporter.panelVictory = pvp.panelVictory;
        reporter.panelDefeat = pvp.panelDefeat;
        using var output = new StringWriter();
        reporter.output = output;
        using var ends = new EndLines();
        // This machine replays the opponent's shell: its blast covers both tanks and only previews the damage.
        pvp.blastGrace = ownArrives ? 60 : 1;
        pvp.playerShooting = opponent;
        pvp.DamagePlayers(opponent.transform.position, 100, 1);
        pvp.DamagePlayers(mine.transform.position, 100, 1);
        Assert.Equal(100, mine.HP);

        online.OpponentWrite($"users/{online.opponentUid}/hp", 0f);
        online.Until(() => !opponent.gameObject.activeSelf, "the opponent's tank destroyed");
        // Control stops at once; the result waits for the player's tank.
        Assert.True(pvp.resultDecided);
        Assert.Equal(100, mine.HP);
        if (ownArrives)
        {
            // Other values of the users node come meanwhile and change nothing.
            online.OpponentWrite($"users/{online.opponentUid}/name", "Alice");
            online.Until(() => opponent.playerName == "Alice", "the opponent's name");
            online.Run(0.3f);
            Assert.False(pvp.panelVictory!.activeSelf || pvp.panelDefeat!.activeSelf);
            Assert.Equal("", output.ToString());
            Assert.Empty(ends.Lines);
            online.OpponentWrite($"users/{online.playerUid}/hp", -20f);
        }
        online.Until(() => pvp.resultShown, "the result", 15);
        online.Run(0.3f);
        Assert.Equal(ownArrives, !mine.gameObject.activeSelf);
        Assert.Equal(result == "victory", pvp.panelVictory!.activeSelf);
        Assert.Equal(result == "defeat", pvp.panelDefeat!.activeSelf);
        Assert.Equal($"battle over: {result}", output.ToString().Trim());
        Assert.True(Application.quitRequested);
        Application.ResetQuit();
        Assert.StartsWith($"The battle ended in {result} after ", Assert.Single(ends.Lines), StringComparison.Ordinal);
        Assert.Equal(ownArrives ? 2 : 1, Battle.Roots("Grave(Clone)").Count);
    }

    /// <summary>The end is logged once, without any option of the command line, as the panels show it.</summary>
    [Theory]
    [InlineData("opponent destroyed", "victory")]
    [InlineData("own tank destroyed", "defeat")]
    [InlineData("both destroyed", "defeat")]
    [InlineData("opponent gone", "victory")]
    public void The_end_of_the_battle_is_logged_once(string how, string result)
    {
        online.Start();
        online.Run(0.5f);
        using var ends = new EndLines();
        pvp.playerShooting = pvp.clientPlayer;
        if (how is "own tank destroyed" or "both destroyed")
            pvp.DamagePlayers(pvp.clientPlayer!.transform.position, 100, 1);
        if (how is "opponent destroyed" or "both destroyed")
            pvp.DamagePlayers(online.opponentTank.transform.position, 100, 1);
        if (how == "opponent gone")
            pvp.Player2ndLeft();
        online.Until(() => pvp.resultDecided, "the result");
        online.Until(() => how != "both destroyed" || pvp.players.TrueForAll(p => p.HP <= 0), "both hit points");
        online.Run(0.3f);
        // A later look at the hit points changes nothing.
        pvp.CheckPlayersHP();
        online.Run(0.1f);
        var why = how == "opponent gone" ? ": the opponent left it" : "";
        Assert.Matches($@"^The battle ended in {result} after \d+ frames \(\d+\.\d s\){why}\.$", Assert.Single(ends.Lines));
    }

    [Fact]
    public void The_opponent_leaving_is_a_victory()
    {
        online.Start(playerInControl: false);

        pvp.Player2ndLeft();
        online.Run(0.1f);

        Assert.True(pvp.panelVictory!.activeSelf);
        Assert.Equal("Your opponent has left the battle.", pvp.panelVictory.transform.Find("Box")!.Find("Line")!.GetComponent<Hillfire.Engine.UI.Text>()!.text);
        Assert.False(pvp.panelDefeat!.activeSelf);
    }

    /// <summary>
    /// An opponent that goes back to the menu stays online, so its flag says nothing: its record does, or the
    /// match is gone (its host removes it there). The one who stays wins, and its turn no longer runs out.
    /// </summary>
    [Theory]
    [InlineData("left flag")]
    [InlineData("match removed by its host")]
    public void The_opponent_leaving_for_the_menu_is_a_victory_and_ends_the_turns(string how)
    {
        online.Start(playerHosts: how != "match removed by its host", maxTimeControl: 0.5f);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");

        if (how == "left flag")
            online.OpponentWrite($"users/{online.opponentUid}/left", true);
        else
            online.Wait(online.opponentApp.Database.GetReference(online.matchRef.Path).RemoveValueAsync());
        online.Until(() => pvp.panelVictory!.activeSelf, "the victory panel");
        var log = new LogLines();
        // A position sent before the leave was known may still be on its way; nothing is sent after it.
        online.Until(() => pvp.writesInFlight == 0, "the writes sent before the leave to be answered");
        var published = online.Read($"users/{online.playerUid}/position").GetRawJsonValue();
        // The own tank is moved (a blast, the slope): with the match gone nothing of it is published.
        pvp.clientPlayer!.transform.position += new Vec3(2, 0, 0);

        // Several time limits later: nobody is in control and no turn was handed on.
        online.Run(1.5f);
        log.Dispose();
        var failedWrites = log.Starting($"A write to {online.matchRef.Path}/");
        Assert.True(failedWrites.Length == 0, string.Join("\n", failedWrites));
        Assert.Equal(published, online.Read($"users/{online.playerUid}/position").GetRawJsonValue());
        Assert.True(pvp.opponentLeft);
        Assert.False(pvp.panelDefeat!.activeSelf);
        Assert.False(pvp.clientPlayerActive);
        Assert.Equal(0, pvp.turnNumber);
        Assert.Empty(pvp.turnLines);
        if (how == "left flag")
        {
            Assert.Equal(true, online.Read($"users/{online.playerUid}/control").Value);
            Assert.Equal(false, online.Read($"users/{online.opponentUid}/control").Value);
        }
    }

    [Fact]
    public void Leaving_from_the_pause_panel_is_a_defeat_and_says_so_in_the_own_record()
    {
        online.Start(playerInControl: false);
        online.battle.host.loop.scenes.Register(GameUtility.MENU_INDEX, "Menu", static () => _ = new GameObject("Menu"));
        using var ends = new EndLines();
        online.LeaveByKeys();
        online.Until(() => SceneManager.GetActiveScene().buildIndex == GameUtility.MENU_INDEX, "the menu");
        online.Until(() => online.Read($"users/{online.playerUid}/left").Value is true, "the own record to say so");
        var end = Assert.Single(ends.Lines);
        Assert.StartsWith("The battle ended in defeat after ", end, StringComparison.Ordinal);
        Assert.EndsWith(": this player left it.", end, StringComparison.Ordinal);
    }

    [Fact]
    public void Online_the_pause_panel_says_the_battle_goes_on_and_the_turn_clock_runs_under_it()
    {
        online.Start(maxTimeControl: 1.5f);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        online.battle.host.PressKey(KeyCode.Escape);
        online.battle.host.Step(2);
        var pause = Object.FindObjectOfType<Hillfire.Game.Content.BattlePause>()!;
        Assert.True(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
        var lines = pause.panel!.GetComponentsInChildren<Hillfire.Engine.UI.Text>().Select(static t => t.text);
        Assert.Contains(Hillfire.Game.Content.BattlePausePanel.OnlineLine, lines);

        // The time limit passes the turn under the panel, as the other machine expects it to.
        online.Until(() => online.Read($"users/{online.opponentUid}/control").Value is true, "the turn to pass at the time limit");
        Assert.False(pvp.clientPlayerActive);
        Assert.True(pause.isPaused);
        // Escape resumes: the sticks take fingers again.
        online.battle.host.PressKey(KeyCode.Escape);
        online.battle.host.Step(2);
        Assert.False(pause.isPaused);
        Assert.True(pvp.controlUI!.joyAngle!.enabled);

        // A result that comes while paused takes the screen from the panel.
        online.battle.host.PressKey(KeyCode.Escape);
        online.battle.host.Step(2);
        Assert.True(pause.isPaused);
        online.OpponentWrite($"users/{online.opponentUid}/left", true);
        online.Until(() => pvp.panelVictory!.activeSelf, "the victory panel");
        online.battle.host.Step(2);
        Assert.False(pause.isPaused);
        Assert.False(pause.panel.activeSelf);
    }

    [Fact]
    public void Leaving_while_the_result_waits_for_a_blast_that_destroys_both_is_a_defeat()
    {
        online.Start(playerInControl: false);
        online.battle.host.loop.scenes.Register(GameUtility.MENU_INDEX, "Menu", static () => _ = new GameObject("Menu"));
        online.Run(0.5f);
        pvp.blastGrace = 60;
        pvp.playerShooting = online.opponentTank;
        pvp.DamagePlayers(online.opponentTank.transform.position, 100, 1);
        pvp.DamagePlayers(pvp.clientPlayer!.transform.position, 100, 1);
        online.OpponentWrite($"users/{online.opponentUid}/hp", 0f);
        online.Until(() => pvp.resultDecided, "the opponent's tank destroyed");
        using var ends = new EndLines();
        online.LeaveByKeys();
        online.Until(() => SceneManager.GetActiveScene().buildIndex == GameUtility.MENU_INDEX, "the menu");
        Assert.StartsWith("The battle ended in defeat after ", Assert.Single(ends.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_result_no_turn_passes_and_no_control_is_written()
    {
        online.Start(maxTimeControl: 0.5f);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");

        // The player's shell destroys the opponent, and its flight ends before the hit points come back.
        pvp.playerShooting = pvp.clientPlayer;
        pvp.DamagePlayers(online.opponentTank.transform.position, 100, 1);
        ((IBattle)pvp).FlightOver();
        online.Until(() => pvp.panelVictory!.activeSelf, "the victory panel");
        online.Run(0.5f);
        Assert.Equal(true, online.Read($"users/{online.playerUid}/control").Value);

        // The opponent's machine, still on its timer, takes control and hands it back: this one counts no turn,
        // takes no control and hands nothing on when its time limit would have run out.
        online.OpponentWrite($"users/{online.playerUid}/control", false);
        online.OpponentWrite($"users/{online.opponentUid}/control", true);
        online.OpponentWrite($"users/{online.opponentUid}/control", false);
        online.OpponentWrite($"users/{online.playerUid}/control", true);
        online.Run(1.5f);
        Assert.False(pvp.clientPlayerActive);
        Assert.Equal(true, online.Read($"users/{online.playerUid}/control").Value);
        Assert.Equal(false, online.Read($"users/{online.opponentUid}/control").Value);
        Assert.Equal(0, pvp.turnNumber);
        Assert.Empty(pvp.turnLines);
    }

    /// <summary>The battle's end lines logged while it lives.</summary>
    private sealed class EndLines : IDisposable
    {
        private readonly List<string> lines = [];
        private readonly Action<string, string, LogType> listener;

        public EndLines()
        {
            listener = (text, _, _) =>
            {
                if (text.StartsWith("The battle ended in ", StringComparison.Ordinal))
                {
                    lock (lines)
                        lines.Add(text);
                }
            };
            Debug.messageReceived += listener;
        }

        public string[] Lines
        {
            get
            {
                lock (lines)
                    return [.. lines];
            }
        }

        public void Dispose() => Debug.messageReceived -= listener;
    }
}
