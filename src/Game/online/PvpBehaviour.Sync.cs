using Hillfire.Cloud.Database;

namespace Project.Game;

// Movement and aim: the own tank is driven from the control panel and published; every value of the users
// node is applied to both tanks; the control time limit hands the turn on.
public partial class PvpBehaviour
{
    /// <summary>Farther than this from the last published position or aim, the own tank publishes again.</summary>
    public const float PublishDistance = 0.01f;

    /// <summary>A player's name is shown with at most this many characters.</summary>
    public const int MaxNameLength = 16;

    /// <summary>
    /// Applies a value of the users node: positions and aims to both tanks, hit points, and whether this
    /// machine's player is in control. A record that does not parse is logged and skipped; the others apply.
    /// </summary>
    public void UsersChangedCallback(DataSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Value is not IDictionary<string, object?> users)
        {
            // The match itself is gone: its host has removed it, as it does back in the menu.
            if (players.Count > 0 && !snapshot.Exists)
                OpponentLeft();
            return;
        }
        foreach (var p in players)
        {
            if (!users.TryGetValue(p.playerUid, out var value))
                continue;
            try
            {
                ApplyRecord(p, PvpValues.Map(value));
            }
            catch (FormatException e)
            {
                Debug.LogError($"The user record of {p.playerUid} does not parse and is skipped: {e.Message}");
            }
        }
        if (OpponentHasLeft(users))
            OpponentLeft();
        NoteTurn(users);
    }

    // The opponent left for the menu: its record says so, or it is gone from the match.
    private bool OpponentHasLeft(IDictionary<string, object?> users)
    {
        if (players.Count < 2 || string.IsNullOrEmpty(otherPlayerID))
            return false;
        if (!users.TryGetValue(otherPlayerID, out var value) || value is null)
            return true;
        return value is IDictionary<string, object?> record && PvpValues.Get(record, "left") is { } left
            && bool.TryParse(PvpValues.Text(left), out var gone) && gone;
    }

    private void ApplyRecord(PlayerBehaviourPVP p, IDictionary<string, object?> record)
    {
        // Everything is parsed before anything is applied, so a bad value leaves the tank as it was.
        var position = PvpValues.Get(record, "position") is { } pos ? PvpValues.Vector3(pos) : (Vec3?)null;
        var aim = PvpValues.Get(record, "gunangle") is { } a ? PvpValues.Vector2(a) : (Vec2?)null;
        var hp = PvpValues.Get(record, "hp") is { } h ? PvpValues.Float(h) : (float?)null;
        var control = p == clientPlayer && PvpValues.Get(record, "control") is { } c ? PvpValues.Bool(c) : (bool?)null;
        var name = PvpValues.Get(record, "name") is { } n ? PvpValues.Text(n) : null;

        if (name is not null)
            p.playerName = name.Length > MaxNameLength ? name[..MaxNameLength] : name;
        if (position is { } at)
            p.playerPosition = at;
        if (aim is { } dir)
            p.RotationGun(dir);
        if (hp is { } points)
        {
            p.HP = points;
            CheckPlayersHP();
        }
        if (control is { } inControl && !resultDecided && !lethalShot && !(handingOn && inControl))
        {
            if (!clientPlayerActive)
                timeCountControl = 0;
            clientPlayerActive = inControl;
            if (playerShooting is null && shotAwaited == 0)
                EnableControlUI(inControl);
        }
    }

    protected override void Update()
    {
        WatchConnection();
        WaitForResult();
        if (clientPlayerActive && !resultDecided)
        {
            timeCountControl += Time.deltaTime;
            if (timeCountControl > maxTimeControl)
            {
                Debug.Log($"The control time of {maxTimeControl:0.#} s ran out: the turn passes.");
                controlUI?.panelControl?.SetActive(false);
                clientPlayerActive = false;
                _ = SwitchPlayerAsync();
            }
        }
        ControlClientPlayer();
    }

    /// <summary>While this machine's player is in control: drive while stamina lasts, aim, preview and read out.</summary>
    public void ControlClientPlayer()
    {
        if (!clientPlayerActive || clientPlayer is null || controlUI is null)
            return;
        var drive = controlUI.joyMovement is null ? Vec2.zero : controlUI.joyMovement.direction;
        if (drive.magnitude > 0.01f && clientPlayer.STAMINA > 0)
        {
            clientPlayer.STAMINA = clientPlayer.STAMINA - StaminaPerSecond * Time.deltaTime;
            clientPlayer.Movement(drive);
            // Driving stops 5 units inside either end of the field, as in the local battle: past the walls
            // of the outline there is no ground.
            clientPlayer.ClampPosition();
            StaminaUI();
        }
        clientPlayer.RotationGun(AimDirection);
        if (clientPlayer.GetGun is { } gun)
        {
            var power = gun.minPower + controlUI.powerAmount * (gun.maxPower - gun.minPower);
            if (controlUI.trajectoryDraw is not null)
                gun.DrawTrajectory(controlUI.trajectoryDraw, power);
        }
        controlUI.UpdateShootInfo(clientPlayer.gameObject);
    }

    private const float StaminaPerSecond = Actor.StaminaPerSecond;

    private Vec2 AimDirection => controlUI?.joyAngle is { } stick ? stick.direction : Vec2.zero;

    protected override void FixedUpdate()
    {
        UpdateDataClientPlayer();
        TurnLineStep();
    }

    /// <summary>Publishes the own tank's position and aim when either has changed by more than 0.01.</summary>
    public void UpdateDataClientPlayer()
    {
        if (match is null || clientPlayer is null)
            return;
        var record = match.matchUsersRef.Child(clientPlayer.playerUid);
        var position = clientPlayer.transform.position;
        if (Vec3.Distance(position, oldClientPlayerPosition) > PublishDistance)
        {
            Publish(record.Child("position"), PvpValues.GetDictVector(position));
            oldClientPlayerPosition = position;
        }
        var aim = AimDirection;
        if (Vec2.Distance(aim, oldClientPlayerGunAngle) > PublishDistance)
        {
            Publish(record.Child("gunangle"), PvpValues.GetDictVector(aim));
            oldClientPlayerGunAngle = aim;
        }
    }

    /// <summary>Shows or hides the control panel with the preview dots, then refreshes the stamina bar.</summary>
    public void EnableControlUI(bool active)
    {
        controlUI?.panelControl?.SetActive(active);
        controlUI?.trajectoryDraw?.SetActive(active);
        StaminaUI();
    }

    public void StaminaUI()
    {
        if (controlUI?.staminaFill is { } fill && clientPlayer is not null)
            fill.fillAmount = Mathf.Clamp01(clientPlayer.STAMINA / TurnStamina);
    }

    // The client sends its requests one at a time, each once the one before it is answered: over a link with a
    // round trip of 0.3 s that is three a second, and a tank that drives or aims changes its published values
    // at every physics step. Written each time, they would queue up faster than they leave, and the shot
    // record, the hand-over and the control flags behind them would reach the service many seconds late. So
    // each published value has at most one write on its way; a newer value waits, replacing any that waited
    // before it, and goes once that write is answered.
    [NonSerialized] private readonly Dictionary<string, object> publishWaiting = new(StringComparer.Ordinal);
    [NonSerialized] private readonly HashSet<string> publishing = new(StringComparer.Ordinal);

    private void Publish(DbReference node, object value)
    {
        if (opponentLeft)
            return;
        if (publishing.Contains(node.Path))
            publishWaiting[node.Path] = value;
        else
            _ = PublishAsync(node, value);
    }

    private async Task PublishAsync(DbReference node, object value)
    {
        publishing.Add(node.Path);
        try
        {
            while (true)
            {
                await WriteLogged(node, value);
                if (opponentLeft || isDestroyed || !publishWaiting.Remove(node.Path, out var next))
                    break;
                value = next;
            }
        }
        finally
        {
            publishing.Remove(node.Path);
        }
    }

    // A write that is not waited for: a failure is only logged. Once the opponent has gone the match may be
    // gone with it (its host removes it back in the menu), and nobody reads it any more: nothing is written,
    // and a write still on its way when that became known is refused as expected, not as a fault.
    private void Write(DbReference node, object value)
    {
        if (!opponentLeft)
            _ = WriteLogged(node, value);
    }

    /// <summary>Longest wait (wall clock, seconds) between two attempts of a write that is made until it is stored.</summary>
    public float retryDelayLimit = 4f;

    // The shooter alone writes hit points, so those of a blast that ends the battle reach the other machine
    // only through the service, and nothing written after them would bring the end along. A write that the
    // service refused (too many writes, say) is made again, each time a little later, until it is stored;
    // one lost with the connection the client sends again itself once it is back. Nothing follows these
    // writes in the battle, so a late one cannot overwrite a newer value.
    private void WriteUntilStored(DbReference node, object value)
    {
        if (!opponentLeft)
            _ = WriteUntilStoredAsync(node, value);
    }

    /// <summary>
    /// Writes until the service has stored the value; true once it has, false when it gave up because the
    /// opponent left, the battle is gone, or <paramref name="needless"/> says the write is no longer wanted.
    /// </summary>
    private async Task<bool> WriteUntilStoredAsync(DbReference node, object value, Func<bool>? needless = null)
    {
        bool GivenUp() => opponentLeft || isDestroyed || needless?.Invoke() == true;
        if (GivenUp())
            return false;
        writesInFlight++;
        try
        {
            return await Project.Data.StoredWrite.UntilStoredAsync(node, value, retryDelayLimit, () => Task.FromResult(GivenUp() ? "" : null));
        }
        finally
        {
            writesInFlight--;
        }
    }

    /// <summary>Writes sent and not answered yet.</summary>
    public int writesInFlight { get; private set; }

    // Resumes on the main thread, after the values that arrived before the answer: the match's removal among them.
    private async Task WriteLogged(DbReference node, object value)
    {
        writesInFlight++;
        try
        {
            await node.SetValueAsync(value);
        }
        catch (Exception e)
        {
            if (!opponentLeft)
                Debug.LogWarning(Project.Data.ServiceLog.Line($"A write to {node.Path} failed", e));
        }
        finally
        {
            writesInFlight--;
        }
    }
}
