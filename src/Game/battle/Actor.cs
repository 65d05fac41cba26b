namespace Project.Game;

/// <summary>
/// The base of every tank in both battles: team, hit points, stamina, driving speed, the ground and tilt
/// clamps, and the hooks through which the turn manager hands a turn to a tank and takes it away.
/// </summary>
public class Actor : Behaviour
{
    private int teamIndex;
    protected float maxHp = 100;
    protected float hp = 100;
    protected float maxStamina = 50;
    protected float stamina;
    protected float speed = 0.3f;
    private Vec2 groundSize;
    private Vec3 worldPoisiton;
    private Vec3 rotationEuler;
    private float clampZ = 60;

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
