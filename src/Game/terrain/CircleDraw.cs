namespace Project.Game;

/// <summary>A crater stamp: every physics step while it is active, the ground loses a circle around it.</summary>
public class CircleDraw : Behaviour
{
    public float radius = 1;
    public List<Vec3> listPoint = new();
    public int pointsLength = 20;
    public List<Vec3> listPosition = new();
    public float aangle;

    protected override void FixedUpdate() => GroudManager.instance!.CreateHole(transform.position, radius);

    /// <summary>The stamp's circle as <c>pointsLength</c> + 1 points, clockwise from angle 2π to 0 (first and last coincide).</summary>
    public List<Vec3> GetWorldPoints()
    {
        listPoint.Clear();
        var p = transform.position;
        for (var i = 0; i <= pointsLength; i++)
        {
            var a = (pointsLength - i) * 2 * MathF.PI / pointsLength;
            listPoint.Add(new Vec3(p.x + MathF.Cos(a) * radius, p.y + MathF.Sin(a) * radius, p.z));
        }
        return listPoint;
    }
}
