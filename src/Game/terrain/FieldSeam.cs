namespace Project.Game;

/// <summary>
/// Where the land drawn beyond one end of the field takes over from the field's own outline. A generated
/// outline falls from its border wall's top to its end vertex at the base height, and the land covers that fall:
/// the seam is the top of the fall, unless the field reaches further out above its foot (the last plateau running
/// on under the wall's top, a crater cut in below it). Then the seam lies on the field's surface straight above the
/// field's outermost other point, lower on the fall, so the land only ever covers the fall, the air above it and the
/// solid ground under it.
/// </summary>
/// <param name="point">The seam, in the outline's space.</param>
/// <param name="direction">The way the land leaves the seam: a unit vector pointing away from the field.</param>
public readonly record struct FieldSeam(Vec2 point, Vec2 direction)
{
    /// <summary>The farthest in from the field's side edge that the seam lies.</summary>
    public const float MaxReach = 3;

    /// <summary>
    /// The seam at the right or left end of <paramref name="outline"/>, a field's tessellated outline as the ground
    /// manager builds it: from the left end vertex over the top to the right end vertex, then along the bottom.
    /// </summary>
    public static FieldSeam Find(IReadOnlyList<Vec2> outline, bool right)
    {
        if (outline.Count < 3)
            throw new ArgumentException("An outline has at least three points.", nameof(outline));
        var bottom = float.MaxValue;
        foreach (var p in outline)
            bottom = MathF.Min(bottom, p.y);
        // The top runs from point 0 to the last point above the bottom.
        var last = outline.Count - 1;
        while (last > 0 && outline[last].y <= bottom)
            last--;

        // The left end is worked out as the right end of the mirrored top.
        Vec2 At(int i) => right ? outline[i] : new Vec2(-outline[last - i].x, outline[last - i].y);

        var end = At(last);
        var top = last;
        while (top > 0 && At(top - 1).y > At(top).y && At(top - 1).x <= At(top).x && end.x - At(top - 1).x <= MaxReach)
            top--;
        var cut = At(top).x;
        for (var i = 0; i < top; i++)
            cut = MathF.Max(cut, At(i).x);

        var seam = At(top);
        if (cut >= end.x)
        {
            seam = end;
        }
        else if (cut > seam.x)
        {
            // The field's surface straight above that point: the fall, or a crater's wall where one cut through it.
            var surface = float.MinValue;
            for (var j = 0; j < last; j++)
            {
                Vec2 a = At(j), b = At(j + 1);
                if (MathF.Min(a.x, b.x) <= cut && cut <= MathF.Max(a.x, b.x))
                    surface = MathF.Max(surface, b.x == a.x ? MathF.Max(a.y, b.y) : a.y + (b.y - a.y) * (cut - a.x) / (b.x - a.x));
            }
            seam = new Vec2(cut, surface);
        }
        // Over the top of a fall the surface turns level (the outline's curves never overshoot a peak); where the
        // field runs on to its end vertex without one, the land goes on the way it arrives, no steeper than 45°.
        var direction = Vec2.right;
        if (top == last && last > 0)
        {
            var arrive = end - At(last - 1);
            if (arrive.x > 1e-5f)
                direction = new Vec2(1, Mathf.Clamp(arrive.y / arrive.x, -1, 1)).normalized;
        }
        return right ? new FieldSeam(seam, direction) : new FieldSeam(new Vec2(-seam.x, seam.y), new Vec2(-direction.x, direction.y));
    }
}
