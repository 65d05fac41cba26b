/*
 * Exercises Spline by itself, without a host or a shape: inserting, removing and replacing points,
 * the tangent mode and handles stored with each, and the index ranges it accepts. Most points lie
 * on the x axis with telling x values, so a list of x positions shows the order after an edit.
 */
namespace Hillfire.Engine.Tests.Shapes;

public sealed class SplineTests
{
    [Fact]
    public void Points_go_where_they_are_inserted_and_keep_their_own_tangent_mode()
    {
        // Each x equals the index its point should end at. The list grows as [1], [1, 3], [0, 1,
        // 3], [0, 1, 2, 3].
        var s = new Spline();
        s.InsertPointAt(0, new Vec3(1, 0));
        s.InsertPointAt(1, new Vec3(3, 0));     // append at the count
        s.InsertPointAt(0, new Vec3(0, 0));     // before the first
        s.InsertPointAt(2, new Vec3(2, 0));     // between 1 and 3
        s.SetTangentMode(2, ShapeTangentMode.Continuous);

        Assert.Equal(4, s.GetPointCount());
        Assert.Equal([0f, 1f, 2f, 3f], Enumerable.Range(0, 4).Select(i => s.GetPosition(i).x));
        Assert.Equal(
            [ShapeTangentMode.Linear, ShapeTangentMode.Linear, ShapeTangentMode.Continuous, ShapeTangentMode.Linear],
            Enumerable.Range(0, 4).Select(s.GetTangentMode));

        // A later insertion in front moves the mode along with its point.
        s.InsertPointAt(0, new Vec3(-1, 0));
        Assert.Equal(ShapeTangentMode.Continuous, s.GetTangentMode(3));
        // Index 3 now holds the continuous point, so removing it leaves four points that are all
        // linear.
        s.RemovePointAt(3);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(ShapeTangentMode.Linear, s.GetTangentMode(i)));

        s.SetPosition(1, new Vec3(5, 6, 7));
        Assert.Equal(new Vec3(5, 6, 7), s.GetPosition(1));
        s.Clear();
        Assert.Equal(0, s.GetPointCount());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Indices_outside_the_points_are_refused(int index)
    {
        var s = new Spline();
        s.InsertPointAt(0, Vec3.zero);
        s.InsertPointAt(1, Vec3.one);
        // With two points, inserting at 2 would be a plain append, so 3 is the first index refused
        // at the upper end. Reading and setting stop one earlier: Math.Max turns -1 into 2, the
        // first index without a point, and leaves 3 as it is.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.InsertPointAt(index, Vec3.zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetPosition(Math.Max(index, 2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetTangentMode(Math.Max(index, 2), ShapeTangentMode.Continuous));
    }

    [Fact]
    public void Continuous_handles_stay_opposite_and_broken_ones_do_not()
    {
        var s = new Spline();
        s.InsertPointAt(0, Vec3.zero);
        s.SetTangentMode(0, ShapeTangentMode.Continuous);
        s.SetLeftTangent(0, new Vec3(-2, 0));
        // Setting one handle turns the other to the opposite direction but leaves its length
        // alone: the left one goes from (-2, 0) to (0, -2), although the new right one has length
        // 1.
        s.SetRightTangent(0, new Vec3(0, 1));
        Assert.Equal(new Vec3(0, 1), s.GetRightTangent(0));
        Assert.Equal(0, s.GetLeftTangent(0).x, 4);
        Assert.Equal(-2, s.GetLeftTangent(0).y, 4); // turned, length kept

        s.SetTangentMode(0, ShapeTangentMode.Broken);
        s.SetRightTangent(0, new Vec3(1, 1));
        Assert.Equal(-2, s.GetLeftTangent(0).y, 4);
    }

    [Fact]
    public void ReplaceRange_swaps_a_stretch_for_more_or_fewer_points_and_refuses_one_past_the_end()
    {
        var s = new Spline();
        for (var i = 0; i < 6; i++)
            s.InsertPointAt(i, new Vec3(i, 0));
        s.SetTangentMode(5, ShapeTangentMode.Broken);

        // Takes out the points at 2 and 3 and puts three in their place, so what follows moves up
        // by one: the broken point goes from index 5 to 6. The given mode applies to the new
        // points only.
        s.ReplaceRange(2, 2, [new Vec3(10, 1), new Vec3(11, 1), new Vec3(12, 1)], ShapeTangentMode.Continuous);
        Assert.Equal([0f, 1f, 10f, 11f, 12f, 4f, 5f], Enumerable.Range(0, s.GetPointCount()).Select(i => s.GetPosition(i).x));
        Assert.Equal(ShapeTangentMode.Continuous, s.GetTangentMode(4));
        Assert.Equal(ShapeTangentMode.Linear, s.GetTangentMode(5));
        Assert.Equal(ShapeTangentMode.Broken, s.GetTangentMode(6));

        var version = s.version;
        // Removes 1, 10, 11 and 12 for a single point, leaving four.
        s.ReplaceRange(1, 4, [new Vec3(7, 2)], ShapeTangentMode.Linear);
        Assert.Equal([0f, 7f, 4f, 5f], Enumerable.Range(0, s.GetPointCount()).Select(i => s.GetPosition(i).x));
        Assert.True(s.version > version);

        // A start of 5 is past the four points even when nothing is removed, and 2 + 3 reaches one
        // past the end. The count afterwards shows that a refused call removed nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReplaceRange(5, 0, [], ShapeTangentMode.Linear));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReplaceRange(2, 3, [], ShapeTangentMode.Linear));
        Assert.Equal(4, s.GetPointCount());
    }
}
