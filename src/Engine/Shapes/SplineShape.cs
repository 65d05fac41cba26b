namespace Hillfire.Engine;

/// <summary>
/// A filled closed spline with a surface strip and a loop collider, such as a ground. Edit <see cref="spline"/>
/// and call <see cref="RefreshShape"/>: the outline is tessellated once and that one polyline is filled
/// (<see cref="PiecewiseFill"/>), edged and given to the collider; after an edit of a few points only the parts
/// of each that the edit reaches are made again. The strip runs along the edges that face up (within
/// <see cref="edgeMaxAngle"/> of straight up), inside the fill. A new collider takes effect at once, unless the
/// collider was already replaced since the last physics step; then it follows after that step. A thinner line
/// (<see cref="wallWidth"/>) runs inside every other edge, so that steep and overhanging walls (a crater cut
/// into a cliff) show where the shape ends too; it leaves out the edges along the shape's bounding box, where
/// the shape is cut off rather than ends (the sides and the bottom of a ground that other drawing continues), and
/// beside such an edge the strip and the line end square instead of tapering into it.
/// </summary>
public sealed class SplineShape : Renderer
{
    public Spline spline = new();

    public Color fillColor = new(0.45f, 0.33f, 0.2f);
    public Color edgeColor = new(0.3f, 0.62f, 0.2f);

    /// <summary>Width of the surface strip in world units; 0 draws none.</summary>
    public float edgeWidth = 0.25f;

    /// <summary>Edges whose outward normal is within this many degrees of up carry the strip.</summary>
    public float edgeMaxAngle = 60;

    /// <summary>Width of the line inside the edges the surface strip leaves bare, in world units; 0 draws none.</summary>
    public float wallWidth;

    public Color wallColor = new(0.3f, 0.22f, 0.13f);

    /// <summary>A picture repeated over the fill (at its own world size), tinted by <see cref="fillColor"/>.</summary>
    public Sprite? fillSprite;

    /// <summary>How far a curve may stray from its polyline, in world units.</summary>
    public float tessellationTolerance = 0.02f;

    /// <summary>Whether the shape keeps a loop collider on its object.</summary>
    public bool hasCollider = true;

    [NonSerialized] private readonly List<Vec2> outline = new();
    [NonSerialized] private readonly List<Vec2> tangentScratch = new();
    [NonSerialized] private readonly List<int> segmentStarts = new();
    [NonSerialized] private readonly List<Vec2> segmentScratch = new();
    [NonSerialized] private readonly PiecewiseFill fill = new();
    [NonSerialized] private float builtTolerance = float.NaN;
    [NonSerialized] private Spline? builtSpline;
    // Where each outline edge's part of the strip begins (one more entry at the end), and what it was made with.
    [NonSerialized] private readonly List<int> edgeStarts = new();
    [NonSerialized] private readonly List<Vec2> edgeScratch = new();
    [NonSerialized] private readonly List<int> edgeStartScratch = new();
    [NonSerialized] private float builtEdgeWidth = float.NaN;
    [NonSerialized] private float builtEdgeMaxAngle = float.NaN;
    [NonSerialized] private float builtEdgeSign;
    [NonSerialized] private readonly List<Vec2> edge = new();
    // The wall line the same way: where each edge's part begins, one more entry at the end.
    [NonSerialized] private readonly List<Vec2> wall = new();
    [NonSerialized] private readonly List<int> wallStarts = new();
    [NonSerialized] private readonly List<Vec2> wallScratch = new();
    [NonSerialized] private readonly List<int> wallStartScratch = new();
    [NonSerialized] private float builtWallWidth = float.NaN;
    [NonSerialized] private (float minX, float minY, float maxX, float maxY) builtBox;
    [NonSerialized] private Vec2[] fillArray = [];
    [NonSerialized] private Vec2[] edgeArray = [];
    [NonSerialized] private Vec2[] wallArray = [];
    [NonSerialized] private Vec2[] uvArray = [];
    [NonSerialized] private LoopCollider2D? loop;
    [NonSerialized] private readonly PixelCache fillPixels = new();
    [NonSerialized] private readonly PixelCache edgePixels = new();
    [NonSerialized] private readonly PixelCache wallPixels = new();
    [NonSerialized] private int builtVersion = -1;

    /// <summary>The tessellated outline the fill and collider were last built from (local space).</summary>
    public IReadOnlyList<Vec2> outlinePoints => outline;

    /// <summary>The fill triangles (local space, three vertices each, counter-clockwise).</summary>
    public ReadOnlySpan<Vec2> fillTriangles => fillArray;

    /// <summary>The surface strip triangles (local space).</summary>
    public ReadOnlySpan<Vec2> edgeTriangles => edgeArray;

    /// <summary>The wall line triangles (local space).</summary>
    public ReadOnlySpan<Vec2> wallTriangles => wallArray;

    /// <summary>How many times the outline was built, so that drawing which follows it can tell when it changed.</summary>
    public int outlineBuilds { get; private set; }

    /// <summary>The shape's loop collider, once the shape is awake.</summary>
    public LoopCollider2D? shapeCollider => loop;

    /// <summary>How the fill was made last time; an outline that crosses itself goes through a union first.</summary>
    internal ShapeTriangulation.Route lastFillRoute { get; private set; }

    /// <summary>
    /// Rebuilds the drawing and the collider from the spline. After an edit of a few points of a long outline
    /// (a crater) only the outline's segments near them are made again, and only the stretch of the fill
    /// that they lie in.
    /// </summary>
    public void RefreshShape()
    {
        if (RefreshLocally(out var start, out var removed, out var inserted))
        {
            if (!UpdateEdge(start, removed, inserted))
                BuildEdge();
        }
        else
        {
            SplineTessellator.Tessellate(spline, tessellationTolerance, outline, tangentScratch, segmentStarts);
            lastFillRoute = fill.Build(outline);
            BuildEdge();
        }
        builtTolerance = tessellationTolerance;
        builtSpline = spline;
        spline.MarkUnchanged();
        fillArray = [.. fill.fill];
        edgeArray = [.. edge];
        wallArray = [.. wall];
        uvArray = [];
        builtVersion = spline.version;
        outlineBuilds++;
        if (hasCollider)
        {
            loop ??= GetComponent<LoopCollider2D>();
            loop?.SetPoints([.. outline]);
        }
    }

    // Makes again the outline segments and the pieces of the fill that an edit since the last build reaches:
    // the outline's vertices from start on, removed of them, gave way to inserted new ones. False, with
    // nothing done, when the whole outline must be made again.
    private bool RefreshLocally(out int start, out int removed, out int inserted)
    {
        start = removed = inserted = 0;
        if (builtTolerance != tessellationTolerance || builtSpline != spline || !spline.TryGetChange(builtVersion, out var head, out var tail, out var oldCount))
            return false;
        if (head + tail >= oldCount && head + tail >= spline.GetPointCount())
            return true;
        // The edges lost and gained lie between the unchanged vertices on either side of the replaced ones.
        if (!SplineTessellator.TryRetessellate(spline, tessellationTolerance, outline, tangentScratch, segmentStarts, head, tail, oldCount,
                segmentScratch, out start, out removed, out inserted, out var minX, out var maxX))
        {
            return false;
        }
        foreach (var p in segmentScratch)
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
        }
        var n = outline.Count;
        foreach (var p in (ReadOnlySpan<Vec2>)[outline[(start - 1 + n) % n], outline[(start + inserted) % n]])
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
        }
        lastFillRoute = fill.Update(outline, minX, maxX) ?? fill.Build(outline);
        return true;
    }

    private protected override void EngineAwake()
    {
        if (hasCollider)
        {
            loop = GetComponent<LoopCollider2D>() ?? gameObject.AddComponent<LoopCollider2D>();
            // The shape is filled: its inside is solid.
            loop.solid = true;
        }
        if (builtVersion != spline.version || (loop is not null && loop.points.Length == 0 && outline.Count > 0))
            RefreshShape();
    }

    // Edits without an explicit refresh (an outline built in Start) still show up before the frame is drawn.
    protected override void LateUpdate()
    {
        if (builtVersion != spline.version)
            RefreshShape();
    }

    private void BuildEdge()
    {
        edge.Clear();
        edgeStarts.Clear();
        wall.Clear();
        wallStarts.Clear();
        var n = outline.Count;
        builtEdgeWidth = edgeWidth;
        builtEdgeMaxAngle = edgeMaxAngle;
        builtWallWidth = wallWidth;
        builtBox = Bounds();
        if (n < 3 || (edgeWidth <= 0 && wallWidth <= 0))
            return;
        builtEdgeSign = WindingSign();
        AppendEdges(0, n - 1, builtEdgeSign, edge, edgeStarts, wall, wallStarts);
        edgeStarts.Add(edge.Count);
        wallStarts.Add(wall.Count);
    }

    // Kept as the extreme coordinates themselves: a rectangle's far side (its corner plus its size) may round
    // off the vertices that lie on it.
    private (float minX, float minY, float maxX, float maxY) Bounds()
    {
        if (outline.Count == 0)
            return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        return (minX, minY, maxX, maxY);
    }

    // Makes again the strip of the edges next to an outline change (an edge's strip depends on its neighbours);
    // false when the whole strip must be made again.
    private bool UpdateEdge(int start, int removed, int inserted)
    {
        var n = outline.Count;
        var oldCount = n - inserted + removed;
        if (builtEdgeWidth != edgeWidth || builtEdgeMaxAngle != edgeMaxAngle || builtWallWidth != wallWidth || edgeStarts.Count != oldCount + 1
            || wallStarts.Count != oldCount + 1)
            return false;
        if (removed == 0 && inserted == 0)
            return true;
        // An edge on the bounding box draws no wall line: a box that moved changes edges anywhere.
        if (start < 2 || start + removed + 2 > oldCount || start + inserted + 2 > n || WindingSign() != builtEdgeSign || Bounds() != builtBox)
            return false;
        var first = start - 2;
        var oldLast = start + removed;
        var newLast = start + inserted;
        AppendEdges(first, newLast, builtEdgeSign, edgeScratch, edgeStartScratch, wallScratch, wallStartScratch);
        Splice(edge, edgeStarts, edgeScratch, edgeStartScratch, first, oldLast, newLast);
        Splice(wall, wallStarts, wallScratch, wallStartScratch, first, oldLast, newLast);
        return true;
    }

    // Puts the triangles of edges first … newLast (made anew) in place of those of first … oldLast.
    private static void Splice(List<Vec2> strip, List<int> starts, List<Vec2> made, List<int> madeStarts, int first, int oldLast, int newLast)
    {
        var from = starts[first];
        var to = starts[oldLast + 1];
        ListRange.Replace(strip, from, to - from, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(made));
        var shift = made.Count - (to - from);
        var edges = newLast - first + 1;
        ListRange.Resize(starts, first, oldLast - first + 1, edges);
        for (var k = 0; k < edges; k++)
            starts[first + k] = from + madeStarts[k];
        for (var i = first + edges; i < starts.Count; i++)
            starts[i] += shift;
    }

    // Outward normals depend on the winding; the area's sign gives it.
    private float WindingSign()
    {
        var n = outline.Count;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            area += a.x * b.y - b.x * a.y;
        }
        return area >= 0 ? 1f : -1f;
    }

    // The strip of edges first … last (edge i runs from vertex i to the next), with where each edge's part begins.
    private void AppendEdges(int first, int last, float sign, List<Vec2> output, List<int> starts, List<Vec2> wallOutput, List<int> wallStarts)
    {
        if (output != edge)
        {
            output.Clear();
            starts.Clear();
            wallOutput.Clear();
            wallStarts.Clear();
        }
        var n = outline.Count;
        var minUp = MathF.Cos(Mathf.Clamp(edgeMaxAngle, 0, 180) * Mathf.Deg2Rad);
        var na = OutwardNormal(outline[(first + n - 1) % n], outline[first], sign);
        var nb = OutwardNormal(outline[first], outline[(first + 1) % n], sign);
        for (var i = first; i <= last; i++)
        {
            starts.Add(output.Count);
            wallStarts.Add(wallOutput.Count);
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var c = outline[(i + 2) % n];
            var nc = OutwardNormal(b, c, sign);
            // An edge along the bounding box is where the shape is cut off and other drawing goes on: the strip
            // and the line beside it run on square to it, as if the surface went on straight, rather than turning
            // or tapering into it.
            var before = AlongBox(outline[(i + n - 1) % n], a) ? nb : na;
            var after = AlongBox(b, c) ? nb : nc;
            if (edgeWidth > 0)
                Edge(a, b, before, nb, after, minUp, output);
            if (wallWidth > 0)
                Wall(a, b, before, nb, after, minUp, wallOutput);
            na = nb;
            nb = nc;
        }
    }

    private void Edge(Vec2 a, Vec2 b, Vec2 na, Vec2 nb, Vec2 nc, float minUp, List<Vec2> output)
    {
        var fb = Reach(nb, minUp);
        if (fb <= 0)
            return;
        // The strip narrows to nothing where the surface turns too steep, at a shared corner, so a wall
        // whose edges wander about the limit shows a tapering line rather than loose squares.
        var wa = edgeWidth * MathF.Min(fb, Reach(na, minUp));
        var wb = edgeWidth * MathF.Min(fb, Reach(nc, minUp));
        // Inner corners are mitred with the neighbouring surface edges so the strip has no gaps.
        var ia = a - Miter(na.y >= minUp ? na : nb, nb) * wa;
        var ib = b - Miter(nb, nc.y >= minUp ? nc : nb) * wb;
        if (wa <= 0 && wb <= 0)
            return;
        AddQuad(a, ia, b, ib, output);
    }

    // The wall line of edge a–b, of even width, mitred with both neighbours; none where the surface strip covers
    // it whole, nor along the bounding box.
    private void Wall(Vec2 a, Vec2 b, Vec2 na, Vec2 nb, Vec2 nc, float minUp, List<Vec2> output)
    {
        if (edgeWidth >= wallWidth && MathF.Min(Reach(nb, minUp), MathF.Min(Reach(na, minUp), Reach(nc, minUp))) >= 1)
            return;
        if (AlongBox(a, b))
            return;
        var ia = a - Miter(na, nb) * wallWidth;
        var ib = b - Miter(nb, nc) * wallWidth;
        AddQuad(a, ia, b, ib, output);
    }

    // The band between an outline edge a–b and its inner edge ia–ib, as two triangles in the strip's winding.
    private static void AddQuad(Vec2 a, Vec2 ia, Vec2 b, Vec2 ib, List<Vec2> output)
    {
        output.Add(a);
        output.Add(ia);
        output.Add(b);
        output.Add(b);
        output.Add(ia);
        output.Add(ib);
    }

    private bool AlongBox(Vec2 a, Vec2 b)
    {
        var box = builtBox;
        return (a.x == box.minX && b.x == box.minX) || (a.x == box.maxX && b.x == box.maxX) || (a.y == box.minY && b.y == box.minY) || (a.y == box.maxY && b.y == box.maxY);
    }

    // How much of the strip an edge with outward normal n carries: all of it up to a little short of the
    // steepest angle, nothing beyond it, smoothly between.
    private static float Reach(Vec2 n, float minUp) => Mathf.Clamp01((n.y - minUp) / 0.25f + 0.4f);

    private static Vec2 OutwardNormal(Vec2 a, Vec2 b, float sign)
    {
        var d = (b - a).normalized;
        return new Vec2(d.y * sign, -d.x * sign);
    }

    // The offset direction at a corner between two edges with normals n1, n2, with its length capped.
    private static Vec2 Miter(Vec2 n1, Vec2 n2)
    {
        var m = (n1 + n2).normalized;
        if (m == Vec2.zero)
            return n2;
        var cos = Vec2.Dot(m, n2);
        return m / MathF.Max(cos, 0.5f);
    }

    protected internal override void Render(RenderContext context)
    {
        if (builtVersion < 0 && spline.GetPointCount() > 0)
            return;
        if (fillArray.Length > 0)
        {
            var tint = fillColor * color;
            if (fillSprite is { } sprite)
            {
                if (uvArray.Length != fillArray.Length)
                    uvArray = MakeUvs(fillArray, sprite);
                context.graphics.FillTexturedTriangles(fillPixels.Get(context, transform, fillArray), uvArray, sprite, tint);
            }
            else
            {
                context.graphics.FillTriangles(fillPixels.Get(context, transform, fillArray), tint);
            }
        }
        // The wall line first: where the surface strip tapers off it lies beneath the strip's end.
        if (wallArray.Length > 0)
            context.graphics.FillTriangles(wallPixels.Get(context, transform, wallArray), wallColor * color);
        if (edgeArray.Length > 0)
            context.graphics.FillTriangles(edgePixels.Get(context, transform, edgeArray), edgeColor * color);
    }

    // Sprite pixels per vertex, repeating the sprite at its own world size (y up in the world, rows down in the sprite).
    private static Vec2[] MakeUvs(Vec2[] vertices, Sprite sprite)
    {
        var uvs = new Vec2[vertices.Length];
        var size = sprite.worldSize;
        for (var i = 0; i < vertices.Length; i++)
            uvs[i] = new Vec2(vertices[i].x / size.x * sprite.width, -vertices[i].y / size.y * sprite.height);
        return uvs;
    }
}
