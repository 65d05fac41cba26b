namespace Project.Game;

/// <summary>
/// The land beyond one side edge of the field, a drawing only (its shape has no collider). It takes over from the
/// field's outline at the seam (<see cref="FieldSeam"/>), at the field's height there and level with it, drawn over
/// the field's fall to its end vertex, so the field's end shows no wall; within a few hills it settles at about the
/// border walls' height and rolls on. Whenever the field's outline is built again (a crater) and its seam moved,
/// the land follows after that frame's updates.
/// </summary>
public class LandBeyond : Behaviour
{
    /// <summary>The field's ground shape.</summary>
    public SplineShape? field;

    /// <summary>Which end of the field: the right one, or the left one.</summary>
    public bool right;

    /// <summary>The field's side edge (its x, in the field shape's space).</summary>
    public float edge;

    /// <summary>How far the land reaches beyond the side edge.</summary>
    public float reach = 200;

    /// <summary>The height the hills settle at, and the distance from the side edge within which they reach it.</summary>
    public float level = 13;
    public float settle = 18;

    /// <summary>The hills' tops: their distances from the side edge, ascending, and a draw in [−1, 1] for each one's height (scene content).</summary>
    public float[] hillDistances = [];
    public float[] hillDraws = [];

    // The seam the land was laid from, and the outline build of the field it was read from.
    [NonSerialized] private FieldSeam laidSeam;
    [NonSerialized] private bool laid;
    [NonSerialized] private int followedBuild = -1;
    [NonSerialized] private readonly List<Vec2> hills = new();

    // The land leaves the seam along the field's direction for this far before the hills' curve takes over.
    private const float SeamHandle = 0.5f;

    // The hills nearest the seam keep this far from it, so the first stretch stays level with the field.
    private const float SeamClearance = 1.5f;

    /// <summary>The seam the land was last laid from, in the land's space.</summary>
    public FieldSeam seam => laidSeam;

    protected override void LateUpdate() => Follow();

    /// <summary>Lays the land again when the field's outline was built since the last look and its seam moved; true when it did.</summary>
    public bool Follow()
    {
        if (field is null || field.outlineBuilds == followedBuild || field.outlinePoints.Count < 3)
            return false;
        followedBuild = field.outlineBuilds;
        var found = FieldSeam.Find(field.outlinePoints, right);
        var at = (Vec2)transform.InverseTransformPoint(field.transform.TransformPoint(found.point));
        var next = new FieldSeam(at, found.direction);
        if (laid && next == laidSeam)
            return false;
        Lay(next);
        return true;
    }

    /// <summary>Builds the land's outline from <paramref name="from"/> (in the land's space) and rebuilds its shape.</summary>
    public void Lay(FieldSeam from)
    {
        var shape = GetComponent<SplineShape>() ?? throw new InvalidOperationException($"'{name}' has no shape to lay the land on.");
        laidSeam = from;
        laid = true;
        var side = right ? 1 : -1;
        hills.Clear();
        for (var k = 0; k < hillDistances.Length; k++)
        {
            if (Hill(k, from) is { } top)
                hills.Add(top);
        }
        var far = new Vec2(edge + side * reach, hills.Count > 0 ? hills[^1].y : from.point.y);
        var spline = shape.spline;
        spline.Clear();
        // The points run left to right over the top, then back along the bottom, as the field's do. The ends are
        // corners: the seam, and the far end the camera never reaches.
        if (right)
        {
            AddSeam(spline, from);
            foreach (var top in hills)
                Add(spline, top, ShapeTangentMode.Continuous);
            Add(spline, far, ShapeTangentMode.Linear);
            Add(spline, new Vec2(far.x, 0), ShapeTangentMode.Linear);
            Add(spline, new Vec2(from.point.x, 0), ShapeTangentMode.Linear);
        }
        else
        {
            Add(spline, far, ShapeTangentMode.Linear);
            for (var k = hills.Count - 1; k >= 0; k--)
                Add(spline, hills[k], ShapeTangentMode.Continuous);
            AddSeam(spline, from);
            Add(spline, new Vec2(from.point.x, 0), ShapeTangentMode.Linear);
            Add(spline, new Vec2(far.x, 0), ShapeTangentMode.Linear);
        }
        shape.RefreshShape();
    }

    // Hill k's top, or none where it would crowd the seam or lie at or beyond the far end.
    private Vec2? Hill(int k, FieldSeam from)
    {
        var d = hillDistances[k];
        var side = right ? 1 : -1;
        var x = edge + side * d;
        if (side * (x - from.point.x) < SeamClearance || d >= reach)
            return null;
        var rise = Mathf.Clamp01(d / settle);
        var eased = rise * rise * (3 - 2 * rise);
        // The hills grow from nothing at the seam to their full size out where the land has settled.
        var size = (0.4f + rise) * Mathf.Clamp01(d / 6);
        return new Vec2(x, from.point.y + (level - from.point.y) * eased + size * hillDraws[k]);
    }

    // The seam is a corner of the land's outline (its side runs straight down from it), left along the field's
    // direction: a handle on the hills' side alone.
    private void AddSeam(Spline spline, FieldSeam from)
    {
        var i = spline.GetPointCount();
        spline.InsertPointAt(i, from.point);
        spline.SetTangentMode(i, ShapeTangentMode.Broken);
        var handle = from.direction * SeamHandle;
        if (right)
            spline.SetRightTangent(i, handle);
        else
            spline.SetLeftTangent(i, handle);
    }

    private static void Add(Spline spline, Vec2 p, ShapeTangentMode mode)
    {
        var i = spline.GetPointCount();
        spline.InsertPointAt(i, p);
        spline.SetTangentMode(i, mode);
    }
}
