namespace Project.Game;

/// <summary>
/// Where the two tanks of a local battle start: each in its own half, at least <see cref="EndMargin"/> from
/// either end of the field (the margin the position clamp and the bot's driving keep), at least a third of
/// the field apart, and on a stretch of ground gentle enough to stand on.
/// </summary>
public static class SpawnRules
{
    public const float EndMargin = 5f;

    /// <summary>Steepest slope, rise over run across a tank's width, that a tank is set down on.</summary>
    public const float MaxStandSlope = 0.6f;

    /// <summary>Half the width over which the slope under a tank is judged.</summary>
    public const float HalfTankWidth = 1f;

    private const int Draws = 32;
    private const float SearchStep = 0.25f;

    /// <summary>Smallest distance between the two tanks at the start.</summary>
    public static float MinSeparation(float width) => width / 3;

    /// <summary>
    /// Draws the left and the right tank's x, each uniform over its half within the margins, again until
    /// they are far enough apart (about two draws in three are); a rare run of close draws ends in a pair
    /// that keeps the left draw and puts the right tank the least distance away.
    /// </summary>
    public static (float left, float right) DrawXs(float width)
    {
        var half = width / 2;
        var separation = MinSeparation(width);
        float left = 0, right = 0;
        for (var i = 0; i < Draws; i++)
        {
            left = Random.Range(EndMargin, half);
            right = Random.Range(half, width - EndMargin);
            if (right - left >= separation)
                return (left, right);
        }
        return (left, MathF.Min(width - EndMargin, MathF.Max(half, left + separation)));
    }

    /// <summary>
    /// The height of the ground's top edge at <paramref name="x"/>: the highest crossing of the outline's
    /// edges with the vertical line there (the bottom corners, the last two points, are left out).
    /// </summary>
    public static float SurfaceHeight(IReadOnlyList<Vec3> outline, float x)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var best = float.NegativeInfinity;
        for (var i = 0; i + 1 < outline.Count - 2; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            if (x < MathF.Min(a.x, b.x) || x > MathF.Max(a.x, b.x))
                continue;
            var y = a.x == b.x ? MathF.Max(a.y, b.y) : a.y + (b.y - a.y) * (x - a.x) / (b.x - a.x);
            best = MathF.Max(best, y);
        }
        return best;
    }

    /// <summary>Whether the ground under a tank at <paramref name="x"/> is gentle enough to stand on.</summary>
    public static bool CanStand(IReadOnlyList<Vec3> outline, float x)
    {
        var left = SurfaceHeight(outline, x - HalfTankWidth);
        var middle = SurfaceHeight(outline, x);
        var right = SurfaceHeight(outline, x + HalfTankWidth);
        if (!float.IsFinite(left) || !float.IsFinite(middle) || !float.IsFinite(right))
            return false;
        return MathF.Abs(right - left) / (2 * HalfTankWidth) <= MaxStandSlope
            && MathF.Abs(middle - left) / HalfTankWidth <= MaxStandSlope
            && MathF.Abs(right - middle) / HalfTankWidth <= MaxStandSlope;
    }

    /// <summary>
    /// The standable x nearest to <paramref name="x"/> within [<paramref name="min"/>, <paramref name="max"/>],
    /// or <paramref name="x"/> itself when the whole interval is too steep.
    /// </summary>
    public static float NearestStandable(IReadOnlyList<Vec3> outline, float x, float min, float max)
    {
        if (min > max)
            return x;
        x = Math.Clamp(x, min, max);
        for (var d = 0f; d <= max - min; d += SearchStep)
        {
            if (x - d >= min && CanStand(outline, x - d))
                return x - d;
            if (x + d <= max && CanStand(outline, x + d))
                return x + d;
        }
        return x;
    }
}
