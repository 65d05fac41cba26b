using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.UI;

namespace Project.Game;

/// <summary>
/// The tank the local player steers in the local battle. During its turn it drives from the movement
/// joystick while stamina lasts, faces and aims from the aim joystick (whose deflection is the power),
/// previews the arc and shows the read-out; the fire button fires it once per turn.
/// </summary>
public class PlayerBehaviour : Actor
{
    /// <summary>A movement stick deflected this little or less counts as released.</summary>
    public const float DriveDeadZone = 0.01f;

    public Gun? gunUsed;
    public Image? hpFill;
    public PlayerControlUI? controlUI;
    public Rotation gunAngle = Rotation.identity;
    public float gunPower;
    public bool activeControl = true;

    /// <summary>Mounts <paramref name="gun"/> where the body's first child, a placeholder, stands; the placeholder goes.</summary>
    public void SetGun(Gun gun)
    {
        MountWeapon(gun);
        gunUsed = gun;
    }

    public void SetParameter(int playerTeamIndex, Image? PlayerHPFill, PlayerControlUI? PlayerControlUI, float playerSpeed)
    {
        TeamIndex = playerTeamIndex;
        hpFill = PlayerHPFill;
        controlUI = PlayerControlUI;
        speed = playerSpeed;
    }

    protected override void Start()
    {
        base.Start();
        FindWheels();
        controlUI?.btnShoot?.onClick.AddListener(OnShootClicked);
        CameraFollower.instance?.AddFollower(gameObject);
        ClampRotation();
        Stop();
    }

    private void OnShootClicked()
    {
        if (activeControl)
            OnShooter(controlUI!.GetBulletSelectIndex());
    }

    public override void StartControl()
    {
        base.StartControl();
        SetPanelShown(true);
        activeControl = true;
    }

    public override void UpdateControl()
    {
        if (!activeControl || controlUI is null || gunUsed is null)
            return;

        var drive = controlUI.joyMovement is null ? Vec2.zero : controlUI.joyMovement.direction;
        if (drive.magnitude > DriveDeadZone)
            SpendDriveStamina();
        else
            Stop();

        var aim = controlUI.joyAngle is null ? Vec2.zero : controlUI.joyAngle.direction;
        Vec2 v;
        if (aim.x < 0)
        {
            transform.localScale = new Vec3(-1, 1, 1);
            v = -aim.normalized;
        }
        else
        {
            transform.localScale = Vec3.one;
            v = aim.normalized;
        }
        var angle = GetAngle(new Vec2(-v.y, v.x));
        gunAngle = Rotation.AboutZ(angle);
        gunUsed.transform.rotation = gunAngle;

        gunPower = gunUsed.ConvertPower(controlUI.powerAmount);
        if (controlUI.trajectoryDraw is not null)
            gunUsed.DrawTrajectory(controlUI.trajectoryDraw, gunPower);

        ClampPosition();
        ClampRotation();
        controlUI.UpdateShootInfo(gameObject);
    }

    public override void OnStaminaChanged()
    {
        if (stamina < 0)
        {
            // The stamina bar keeps its last fill: it already shows the tank running dry.
            Stop();
            return;
        }
        Movement(controlUI?.joyMovement is null ? Vec2.zero : controlUI.joyMovement.direction);
        if (controlUI?.staminaFill is not null)
            controlUI.staminaFill.fillAmount = Mathf.Clamp01(stamina / maxStamina);
    }

    public override void OnShooter(int gunIndex)
    {
        // The turn manager keeps calling UpdateControl; it returns at once until the next turn.
        activeControl = false;
        gunUsed?.Shoot(gunPower, gunIndex);
        Stop();
        SetPanelShown(false);
    }

    public override void EndControl()
    {
        controlUI?.trajectoryDraw?.SetActive(false);
        controlUI?.panelControl?.SetActive(false);
    }

    public override void OnHpChanged()
    {
        if (hpFill is not null)
            hpFill.fillAmount = Mathf.Clamp01(hp / maxHp);
    }

    private void SetPanelShown(bool shown)
    {
        controlUI?.panelControl?.SetActive(shown);
        controlUI?.trajectoryDraw?.SetActive(shown);
    }
}
