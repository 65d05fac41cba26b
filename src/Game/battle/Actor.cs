namespace Project.Game;

/// <summary>
/// The base of every tank in both battles: team, hit points, stamina, driving speed, the ground and tilt
/// clamps, and the hooks through which the turn manager hands a turn to a tank and takes it away. It also
/// holds what every tank does to drive: the two wheel joints and their brakes, the shift along x and the
/// stamina a drive spends.
/// </summary>
public class Actor : Behaviour
{
    /// <summary>Stamina spent per second of driving.</summary>
    public const float StaminaPerSecond = 10f;

    /// <summary>Torque with which the resting wheels hold the tank on a slope.</summary>
    public const float BrakeTorque = 100f;

    /// <summary>Hit points every tank starts a battle with, whatever its catalogue entry (the garage shows this).</summary>
    public const float StartHp = 100f;

    private int teamIndex;
    protected float maxHp = StartHp;
    protected float hp = StartHp;
    protected float maxStamina = 50;
    protected float stamina;
    protected float speed = 0.3f;
    private Vec2 groundSize;
    private Vec3 worldPoisiton;
    private Vec3 rotationEuler;
    private float clampZ = 60;

    public WheelJoint2D? frontwheel;
    public WheelJoint2D? backwheel;
    public JointMotor2D motorFront;
    public JointMotor2D motorBack;

    public int TeamIndex
    {
        get => teamIndex;
        set => teamIndex = value;
    }

    /// <summary>Hit points. A tank at 0 or below is destroyed for good: writes are ignored and no hook runs.</summary>
    public float HP
    {
        get => hp;
        set
        {
            if (hp > 0)
            {
                hp = value;
                OnHpChanged();
            }
        }
    }

    /// <summary>Stamina left this turn. The hook sees the value before it is clamped at 0, so a tank can stop when it runs dry.</summary>
    public float STAMINA
    {
        get => stamina;
        set
        {
            stamina = value;
            OnStaminaChanged();
            if (stamina < 0)
                stamina = 0;
        }
    }

    public virtual void OnHpChanged()
    {
    }

    public virtual void OnStaminaChanged()
    {
    }

    /// <summary>The tank receives the turn: a full tank of stamina.</summary>
    public virtual void StartControl() => STAMINA = maxStamina;

    /// <summary>Runs once per frame while the tank holds the turn.</summary>
    public virtual void UpdateControl()
    {
    }

    /// <summary>The tank fires: the turn manager stops running it until the next turn is handed out.</summary>
    public virtual void OnShooter(int gunIndex) => GameManager.instance!.DisableControl();

    /// <summary>The battle is over (called on the local player's tank).</summary>
    public virtual void EndControl()
    {
    }

    protected override void Start()
    {
        hp = maxHp;
        stamina = maxStamina;
        groundSize = GameGround.instance!.GroundSize;
    }

    public void SetSpeed(float value) => speed = value;

    /// <summary>Finds the body's two wheel joints, front then back, and gives them their motor settings.</summary>
    protected void FindWheels()
    {
        var joints = GetComponents<WheelJoint2D>();
        frontwheel = joints[0];
        backwheel = joints[1];
        frontwheel.motor = motorFront;
        backwheel.motor = motorBack;
    }

    /// <summary>Brakes both wheels: motor speed 0 at <see cref="BrakeTorque"/>.</summary>
    public void Stop()
    {
        motorFront.motorSpeed = 0;
        motorFront.maxMotorTorque = BrakeTorque;
        motorBack.motorSpeed = 0;
        motorBack.maxMotorTorque = BrakeTorque;
        // Stamina can run out before the start-up has found the wheels; the settings wait for it then.
        if (frontwheel is not null)
            frontwheel.motor = motorFront;
        if (backwheel is not null)
            backwheel.motor = motorBack;
    }

    /// <summary>Shifts the tank along world x for one frame; only x of <paramref name="dir"/> drives, proportionally.</summary>
    public void Movement(Vec2 dir) =>
        transform.position += new Vec3(dir.x * speed * Time.deltaTime, 0, 0);

    /// <summary>One frame of driving spends its stamina; the stamina hook then moves or stops the tank.</summary>
    protected void SpendDriveStamina() => STAMINA = stamina - StaminaPerSecond * Time.deltaTime;

    /// <summary>Keeps the tank 5 units inside either end of the ground strip.</summary>
    public void ClampPosition()
    {
        var p = transform.position;
        p.x = p.x < 5 ? 5 : MathF.Min(p.x, groundSize.x - 5);
        worldPoisiton = p;
        transform.position = worldPoisiton;
    }

    /// <summary>Keeps the tilt about z within <c>clampZ</c> degrees either way so a tank never rolls over.</summary>
    public void ClampRotation()
    {
        var e = transform.rotation.eulerAngles;
        e.z = e.z > 180 ? MathF.Max(e.z, 360 - clampZ) : MathF.Min(e.z, clampZ);
        rotationEuler = e;
        transform.rotation = Rotation.Euler(rotationEuler);
    }

    /// <summary>The angle in degrees, counter-clockwise positive, from +y to <paramref name="v"/>.</summary>
    public float GetAngle(Vec2 v) => -MathF.Atan2(v.x, v.y) * 180f / MathF.PI;

    /// <summary>
    /// Mounts a weapon where the body's first child, a placeholder, stands: the weapon takes its place and its
    /// first sibling index, and the placeholder goes at the end of the frame.
    /// </summary>
    protected void MountWeapon(Gun gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var placeholder = transform.GetChild(0);
        var gunTransform = gun.transform;
        gunTransform.SetParent(transform, false);
        gunTransform.localPosition = placeholder.localPosition;
        gunTransform.SetAsFirstSibling();
        Destroy(placeholder.gameObject);
    }
}
