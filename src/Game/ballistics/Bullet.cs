namespace Project.Game;

/// <summary>
/// A reusable shell. Its whole path is computed when it is fired; it then passes at most one path point per
/// physics step, turns its picture (first child) along the path, and at the last point deals the blast,
/// spawns its explosion, hides itself, plays the explosion sound and passes the turn on. What the battle does
/// at the end of the flight goes through the <see cref="IBattle"/> of the scene, found once, when the shell
/// starts (or when its first flight is set up, which comes just before that).
/// </summary>
public class Bullet : Behaviour
{
    public float damage = 25;
    public bool switchActor = true;
    public float radius = 1;
    public int length = 10;
    public GameObject? bulletExplosion;
    public List<Vec3> listPoint = new();
    public List<Vec3> listPositions = new();
    public int currentIndexPosition;
    public float power;
    public float timeStep;
    public bool isPvp;

    /// <summary>
    /// The tank whose body the path ends on, set with the path (null when it ends on the ground, in the air or
    /// at the field's edge): the blast damages that tank even when its origin lies outside the radius.
    /// </summary>
    public Actor? struck;

    [NonSerialized] private IBattle? battle;
    [NonSerialized] private bool battleResolved;

    protected override void Start()
    {
        isPvp = SceneManager.GetActiveScene().buildIndex == GameUtility.GAMEPVP_INDEX;
        ResolveBattle();
    }

    /// <summary>The battle this shell reports to; null when its scene runs none.</summary>
    public IBattle? Battle
    {
        get
        {
            ResolveBattle();
            return battle;
        }
    }

    private void ResolveBattle()
    {
        if (battleResolved)
            return;
        battle = IBattle.OfActiveScene();
        battleResolved = true;
    }

    /// <summary>Starts a flight over the path already in <see cref="listPositions"/>.</summary>
    public void SetBullet(float timeStep, float power)
    {
        transform.position = listPositions[0];
        this.power = power;
        this.timeStep = timeStep;
        currentIndexPosition = 0;
        Battle!.Follow(gameObject);
    }

    protected override void FixedUpdate()
    {
        if (listPositions is null || currentIndexPosition >= listPositions.Count)
            return;
        var turnPassed = false;
        try
        {
            FlightStep(ref turnPassed);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            try
            {
                // The end of the flight may already have passed the turn; it must not pass twice.
                if (!turnPassed)
                    Battle!.PassTurn();
            }
            finally
            {
                gameObject.SetActive(false);
            }
        }
    }

    private void FlightStep(ref bool turnPassed)
    {
        var target = listPositions[currentIndexPosition];
        var limit = Time.deltaTime * timeStep * currentIndexPosition * 1000 / power;
        var position = Vec3.MoveTowards(transform.position, target, limit);
        transform.position = position;

        var count = listPositions.Count;
        if (currentIndexPosition < count - 3 && transform.childCount > 0)
        {
            var d = (listPositions[currentIndexPosition + 3] - position).normalized;
            var heading = -MathF.Atan2(d.x, d.y) * 180f / MathF.PI;
            transform.GetChild(0).rotation = Rotation.AboutZ(90) * Rotation.AboutZ(heading);
        }

        if (Vec3.Distance(listPositions[currentIndexPosition], position) < 0.01f)
        {
            currentIndexPosition++;
            if (currentIndexPosition == count)
                EndOfFlight(position, ref turnPassed);
        }
    }

    private void EndOfFlight(Vec3 p, ref bool turnPassed)
    {
        var b = Battle!;
        b.Blast(p, radius, damage, struck);
        if (switchActor)
        {
            turnPassed = true;
            b.PassTurn();
        }
        b.Unfollow(gameObject);
        Object.Instantiate(bulletExplosion!, p + new Vec3(0, 0.5f, 0), Rotation.identity);
        gameObject.SetActive(false);
        b.FlightOver();
        b.PlayExplosion();
    }

    /// <summary>The lower half of the blast circle, <c>length</c> + 1 points from its left end through the bottom to its right end.</summary>
    public List<Vec3> GetWorldPoints()
    {
        listPoint.Clear();
        var p = transform.position;
        for (var i = 0; i <= length; i++)
        {
            var a = (length - i) * -MathF.PI / length;
            listPoint.Add(new Vec3(p.x + MathF.Cos(a) * radius, p.y + MathF.Sin(a) * radius, p.z));
        }
        return listPoint;
    }
}
