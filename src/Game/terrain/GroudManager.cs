using System.Runtime.InteropServices;

namespace Project.Game;

/// <summary>
/// Edits the ground shape's outline: a random strip of plateaus between two border walls when it starts,
/// and afterwards only circular craters. The working lists are kept and reused by every carve.
/// </summary>
public class GroudManager : Behaviour
{
    public static GroudManager? instance
    {
        get => LoopLocal<GroudManager>.value;
        private set => LoopLocal<GroudManager>.value = value;
    }

    public SplineShape? groundSprite;
    public Vec2 groundSize = new(50, 10);
    public List<Vec3> startPoints = new();
    public List<Vec3> middlePoints = new();
    public List<Vec3> endPoints = new();
    public float halfCirclePointsLength = 10;
    public List<int> pointsInsideCircleIndex = new();
    public List<Vec3> listGroundPosition = new();

    /// <summary>
    /// When set, the outline draws from a generator seeded with <see cref="seed"/> instead of the engine's
    /// global one, so every machine that builds this variant gets the same outline.
    /// </summary>
    public bool useSeed;
    public int seed;

    // One marker object per outline position, moved to the new outline after every crater; placed holds the
    // outline positions the active ones were put at, so that only the markers of a changed stretch move.
    [NonSerialized] private readonly List<GameObject> markers = new();
    [NonSerialized] private readonly List<Vec3> placed = new();
    // The arc points of a carve that make it into the outline, and the kept points near the arc.
    [NonSerialized] private readonly List<Vec3> inserted = new();
    [NonSerialized] private readonly List<Vec3> nearStart = new();
    [NonSerialized] private readonly List<Vec3> nearEnd = new();
    [NonSerialized] private System.Random? generator;

    // Arc points stay this far above the bottom edge and inside the outline's side edges, so deep craters and
    // craters at a wall cannot cut through the outline's own border, nor touch it: an arc point laid on a side
    // edge pinches the outline there, and a pinched outline is one no fill can be trusted with.
    private const float FloorMargin = 0.5f;
    private const float SideMargin = 0.5f;

    // Beyond this distance in x or y from every arc point a kept point is surely not within 0.2 of one.
    private const float NearArc = 0.25f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        GenerateGround(groundSprite!.spline);
        groundSprite.RefreshShape();
    }

    /// <summary>Builds a fresh outline of 2k + 6 points: edge, left wall, k plateaus, right wall, edge, bottom corners.</summary>
    public void GenerateGround(Spline spline)
    {
        generator = useSeed ? new System.Random(seed) : null;
        var w = groundSize.x;
        var h = groundSize.y;
        spline.Clear();
        AddPoint(spline, new Vec3(0, h, 0));
        AddPoint(spline, new Vec3(1, 2 * h, 0));
        var x = 1f;
        if (w - 10 > 1)
        {
            do
            {
                x += Draw(1, 5);
                var r2 = Draw(-1, 1);
                AddPoint(spline, new Vec3(x, h + r2, 0));
                x += Draw(2, 5);
                AddPoint(spline, new Vec3(x, h + r2, 0));
            }
            while (x < w - 10);
        }
        AddPoint(spline, new Vec3(w - 1, 2 * h, 0));
        AddPoint(spline, new Vec3(w, h, 0));
        AddPoint(spline, new Vec3(w, 0, 0));
        AddPoint(spline, new Vec3(0, 0, 0));
        // The list holds the current outline, so a second generation replaces the first one's positions.
        listGroundPosition.Clear();
        for (var i = 0; i < spline.GetPointCount(); i++)
            listGroundPosition.Add(spline.GetPosition(i));
    }

    // A uniform real in [min, max], both ends included, the same way the engine's generator draws it.
    private float Draw(float min, float max)
    {
        if (generator is null)
            return Random.Range(min, max);
        var t = Math.Min(1.0, generator.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>Appends a point with the continuous tangent mode.</summary>
    public void AddPoint(Spline spline, Vec3 position)
    {
        var index = spline.GetPointCount();
        spline.InsertPointAt(index, position);
        spline.SetTangentMode(index, ShapeTangentMode.Continuous);
    }

    /// <summary>Appends a point unless it lies within 0.1 of <paramref name="prev"/>.</summary>
    public void AddPoint(Spline spline, Vec3 prev, Vec3 position)
    {
        if (Vec3.Distance(prev, position) < 0.1f)
            return;
        AddPoint(spline, position);
    }

    /// <summary>
    /// Places one empty marker object, a child of the manager, at every position of the current outline.
    /// Markers of earlier outlines are moved rather than added again (spare ones wait inactive, after the
    /// others), so the active markers always match the outline, in order. Only the markers of the stretch
    /// that differs from the positions they were placed at move: after a crater, those of the crater.
    /// </summary>
    public void CreateObjectGroundPOS()
    {
        // placed[i] is where the active markers[i] stands; the markers after them are spares.
        if (markers.RemoveAll(static m => m.isDestroyed) > 0 || placed.Count > markers.Count)
            placed.Clear();
        var count = listGroundPosition.Count;
        var old = placed.Count;
        var head = 0;
        while (head < old && head < count && placed[head] == listGroundPosition[head])
            head++;
        var tail = 0;
        while (tail < old - head && tail < count - head && placed[old - 1 - tail] == listGroundPosition[count - 1 - tail])
            tail++;
        var was = old - head - tail;
        var now = count - head - tail;
        for (var k = now; k < was; k++)
        {
            var spare = markers[head + now];
            markers.RemoveAt(head + now);
            markers.Add(spare);
            spare.SetActive(false);
        }
        for (var k = was; k < now; k++)
        {
            var at = head + k;
            GameObject marker;
            // The spares begin after the placed markers and those inserted so far.
            if (markers.Count > old + (k - was))
            {
                marker = markers[^1];
                markers.RemoveAt(markers.Count - 1);
                marker.transform.SetAsLastSibling();
            }
            else
            {
                marker = new GameObject("Ground point", transform);
            }
            markers.Insert(at, marker);
            // Children keep the outline's order: the marker goes right after the one before it (it is the last
            // child now, so taking it out first moves no index).
            if (at > 0 && at + 1 < markers.Count)
                marker.transform.SetSiblingIndex(markers[at - 1].transform.GetSiblingIndex() + 1);
            else if (at == 0 && markers.Count > 1)
                marker.transform.SetSiblingIndex(markers[1].transform.GetSiblingIndex());
        }
        placed.RemoveRange(head, was);
        placed.InsertRange(head, CollectionsMarshal.AsSpan(listGroundPosition).Slice(head, now));
        for (var i = head; i < head + now; i++)
        {
            markers[i].transform.position = ToWorld(listGroundPosition[i]);
            markers[i].SetActive(true);
        }
        for (var i = count; i < markers.Count; i++)
            markers[i].SetActive(false);
    }

    /// <summary>Reads the outline's point count; changes nothing.</summary>
    public void CreateHole(List<Vec3> circlePoints) => _ = groundSprite!.spline.GetPointCount();

    /// <summary>Carves a crater of <paramref name="radius"/> around <paramref name="center"/> (world); every stop leaves the outline as it was.</summary>
    public void CreateHole(Vec3 center, float radius)
    {
        var shape = groundSprite!;
        var spline = shape.spline;
        // Outline points are local to the shape; the field is laid out in that space.
        var c = shape.transform.InverseTransformPoint(center);
        var r = radius;
        if (c.x < 0 || c.x > groundSize.x)
            return;

        var n = spline.GetPointCount();
        pointsInsideCircleIndex.Clear();
        var best = float.MaxValue;
        var nearestLeft = 0;
        for (var i = 0; i < n; i++)
        {
            var p = spline.GetPosition(i);
            var d = Vec3.Distance(p, c);
            if (p.x < c.x && d < best)
            {
                best = d;
                nearestLeft = i;
            }
            if (d < r)
                pointsInsideCircleIndex.Add(i);
        }

        int left, right;
        if (pointsInsideCircleIndex.Count > 0)
        {
            left = pointsInsideCircleIndex[0] - 1;
            right = pointsInsideCircleIndex[^1] + 1;
        }
        else
        {
            left = nearestLeft;
            right = left + 1;
            if (right >= n)
                return;
            var low = c.y - r;
            if (!(low < spline.GetPosition(left).y || low < spline.GetPosition(right).y))
                return;
        }
        if (left < 1 || right >= n - 3)
            return;

        var pl = spline.GetPosition(left);
        var pr = spline.GetPosition(right);
        var rimLeft = c + r * (pl - c).normalized;
        var rimRight = c + r * (pr - c).normalized;

        startPoints.Clear();
        for (var i = 0; i <= left; i++)
            startPoints.Add(spline.GetPosition(i));
        if (Vec3.Distance(pl, rimLeft) > 0.1f)
            startPoints.Add(rimLeft);

        endPoints.Clear();
        if (Vec3.Distance(pr, rimRight) > 0.1f)
            endPoints.Add(rimRight);
        for (var i = right; i < n; i++)
            endPoints.Add(spline.GetPosition(i));

        Vec3 bottomRight = spline.GetPosition(n - 2), bottomLeft = spline.GetPosition(n - 1);
        var box = new Rect(MathF.Min(bottomLeft.x, bottomRight.x) + SideMargin, MathF.Min(bottomLeft.y, bottomRight.y) + FloorMargin,
            MathF.Max(0, MathF.Abs(bottomRight.x - bottomLeft.x) - 2 * SideMargin), float.MaxValue);
        var halfSteps = halfCirclePointsLength;
        middlePoints.Clear();
        for (var i = 0; i < halfSteps; i++)
        {
            var q = ArcPoint(c, r, i * MathF.PI / halfSteps + MathF.PI / 2);
            if (q.y < rimLeft.y)
                middlePoints.Add(InsideBorder(q, box));
        }
        for (var i = 0; i < halfSteps - 1; i++)
        {
            var q = ArcPoint(c, r, (i / halfSteps + 1) * MathF.PI + MathF.PI / 2);
            if (q.y < rimRight.y)
                middlePoints.Add(InsideBorder(q, box));
        }
        if (middlePoints.Count < 3)
            return;

        // Only kept points near the arc can lie within 0.2 of one of its points: look among those alone.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var m in middlePoints)
        {
            minX = MathF.Min(minX, m.x);
            maxX = MathF.Max(maxX, m.x);
            minY = MathF.Min(minY, m.y);
            maxY = MathF.Max(maxY, m.y);
        }
        var near = new Rect(minX - NearArc, minY - NearArc, maxX - minX + 2 * NearArc, maxY - minY + 2 * NearArc);
        NearTheArc(startPoints, near, nearStart);
        NearTheArc(endPoints, near, nearEnd);

        // The points before the left boundary point and after the right one stay as they are: only the
        // stretch between them is replaced, by the left rim, the arc points kept and the right rim.
        inserted.Clear();
        if (startPoints.Count > left + 1)
            inserted.Add(startPoints[^1]);
        foreach (var m in middlePoints)
        {
            if (!CheckPointCloseNeighbor(nearStart, m) && !CheckPointCloseNeighbor(nearEnd, m))
                inserted.Add(m);
        }
        if (endPoints.Count > n - right)
            inserted.Add(endPoints[0]);
        spline.ReplaceRange(left + 1, right - left - 1, CollectionsMarshal.AsSpan(inserted), ShapeTangentMode.Continuous);

        listGroundPosition.Clear();
        listGroundPosition.AddRange(startPoints);
        listGroundPosition.AddRange(middlePoints);
        listGroundPosition.AddRange(endPoints);
        shape.RefreshShape();
        CreateObjectGroundPOS();
    }

    private static void NearTheArc(List<Vec3> points, Rect near, List<Vec3> result)
    {
        result.Clear();
        foreach (var p in points)
        {
            if (p.x >= near.x && p.x <= near.x + near.width && p.y >= near.y && p.y <= near.y + near.height)
                result.Add(p);
        }
    }

    private static Vec3 ArcPoint(Vec3 c, float r, float a) => new(c.x + r * MathF.Cos(a), c.y + r * MathF.Sin(a), c.z);

    private static Vec3 InsideBorder(Vec3 q, Rect box) =>
        new(Mathf.Clamp(q.x, box.x, box.x + box.width), MathF.Max(q.y, box.y), q.z);

    /// <summary>True when some point of <paramref name="points"/> lies closer than 0.2 to <paramref name="pos"/>.</summary>
    public bool CheckPointCloseNeighbor(List<Vec3> points, Vec3 pos)
    {
        foreach (var p in points)
        {
            if (Vec3.Distance(p, pos) < 0.2f)
                return true;
        }
        return false;
    }

    private Vec3 ToWorld(Vec3 outlinePoint) => groundSprite is null ? outlinePoint : groundSprite.transform.TransformPoint(outlinePoint);
}
