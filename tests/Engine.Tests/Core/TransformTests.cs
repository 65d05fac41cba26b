/*
 * Checks how a parent's position, rotation and scale combine with a child's local values into a
 * world pose, and how reparenting and sibling order behave. Mirrored builds a parent with a
 * negative x scale, so a wrong sign or a wrong order of operations shows up in the numbers. The
 * expected points follow one order: scale the local value, rotate it, then add the parent's
 * position. Each test creates its TestEngine before the first game object and disposes it at the
 * end.
 */
using Hillfire.Engine.Tests.Geometry;

namespace Hillfire.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>A parent at (10, 5), mirrored in x, with a child at local (2, 1).</summary>
    private static (Transform parent, Transform child) Mirrored()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vec3(10, 5, 0);
        parent.localScale = new Vec3(-1, 1, 1);
        var child = new GameObject("child", parent).transform;
        child.localPosition = new Vec3(2, 1, 0);
        return (parent, child);
    }

    [Fact]
    public void A_mirrored_parent_reflects_its_childrens_points_in_x()
    {
        using var engine = new TestEngine();
        var (parent, child) = Mirrored();

        // The local (2, 1) is scaled to (-2, 1) and added to (10, 5), which gives (8, 6). The
        // child's own x axis is mirrored too, so its local point (1, 0) lies at 10 - (2 + 1) = 7.
        Approx.Equal(new Vec3(8, 6, 0), child.position);
        Approx.Equal(new Vec3(7, 6, 0), child.TransformPoint(new Vec3(1, 0, 0)));
        Approx.Equal(new Vec3(1, 0, 0), child.InverseTransformPoint(new Vec3(7, 6, 0)));
        Approx.Equal(new Vec3(-1, 1, 1), child.lossyScale);
        // Directions turn with rotations only; vectors also take the scale.
        Approx.Equal(new Vec3(1, 0, 0), child.TransformDirection(Vec3.right));
        Approx.Equal(new Vec3(-2, 0, 0), child.TransformVector(new Vec3(2, 0, 0)));

        // The scale applies before the rotation: (2, 1) becomes (-2, 1), a quarter turn makes that
        // (-1, -2), and adding (10, 5) gives (9, 3).
        parent.rotation = Rotation.AboutZ(90);
        Approx.Equal(new Vec3(9, 3, 0), child.position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -4f, 0f)]
    [InlineData(-7.5f, 2.25f, 30f)]
    public void Setting_a_world_position_under_a_mirrored_rotated_parent_reads_back_the_same(float x, float y, float parentAngle)
    {
        using var engine = new TestEngine();
        var (parent, child) = Mirrored();
        parent.rotation = Rotation.AboutZ(parentAngle);
        parent.localScale = new Vec3(-2, 0.5f, 1);

        // The setter has to undo the parent's position, rotation and scale in that order. For (3,
        // -4) at angle 0 the local position becomes ((3 - 10) / -2, (-4 - 5) / 0.5) = (3.5, -18).
        child.position = new Vec3(x, y, 0);
        Approx.Equal(new Vec3(x, y, 0), child.position);
        Approx.Equal(child.position, parent.TransformPoint(child.localPosition));
    }

    [Fact]
    public void The_world_rotation_is_the_product_of_rotations_and_ignores_the_mirror()
    {
        using var engine = new TestEngine();
        var (parent, child) = Mirrored();
        parent.rotation = Rotation.AboutZ(20);
        child.localRotation = Rotation.AboutZ(30);
        Assert.Equal(50f, child.eulerAngles.z, 3);

        // Setting the world rotation solves for the local one: -10 - 20 = -30, which reads back as
        // 330, while the world angle reads as 350.
        child.rotation = Rotation.AboutZ(-10);
        Assert.Equal(330f, child.localEulerAngles.z, 3);
        Assert.Equal(350f, child.eulerAngles.z, 3);
        Approx.Equal(Rotation.AboutZ(-10) * Vec3.right, child.right);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_when_asked_and_the_local_values_otherwise()
    {
        using var engine = new TestEngine();
        var (parent, _) = Mirrored();
        parent.rotation = Rotation.AboutZ(90);
        var mover = new GameObject("mover").transform;
        mover.position = new Vec3(3, 4, 0);
        mover.rotation = Rotation.AboutZ(10);
        mover.localScale = new Vec3(2, 2, 1);

        // Keeping the world pose means new local values. The offset (-7, -1) from the parent,
        // turned back by 90° and divided by the mirrored scale, is a local position of (1, 7).
        mover.SetParent(parent, worldPositionStays: true);
        Assert.Same(parent, mover.parent);
        Approx.Equal(new Vec3(3, 4, 0), mover.position);
        Assert.Equal(10f, mover.eulerAngles.z, 3);
        Approx.Equal(new Vec3(2, 2, 1), mover.lossyScale);
        Assert.DoesNotContain(mover.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        // Without a parent the local values equal the world ones, so this also sets up the known
        // local position (3, 4) that the next call must leave alone.
        mover.SetParent(null, worldPositionStays: true);
        Approx.Equal(new Vec3(3, 4, 0), mover.position);
        Approx.Equal(new Vec3(2, 2, 1), mover.localScale);
        Assert.Contains(mover.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        mover.SetParent(parent, worldPositionStays: false);
        Approx.Equal(new Vec3(3, 4, 0), mover.localPosition);
        // The kept local (3, 4) now means another place: scaled to (-3, 4), turned to (-4, -3) and
        // moved to (6, 2).
        Approx.Equal(parent.TransformPoint(new Vec3(3, 4, 0)), mover.position);
        Assert.Equal(10f, mover.localEulerAngles.z, 3);

        // The mover is a child of the parent at this point, so this call would close a cycle in
        // the hierarchy and must throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(mover));
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children_again()
    {
        using var engine = new TestEngine();
        var (parent, child) = Mirrored();
        var grandchild = new GameObject("g", child).transform;
        grandchild.localPosition = new Vec3(1, 0, 0);
        // Reading the world position before the parent moves matters: a value kept from this read
        // would be stale in the checks below.
        Approx.Equal(new Vec3(7, 6, 0), grandchild.position);
        parent.position = new Vec3(0, 0, 0);
        Approx.Equal(new Vec3(-3, 1, 0), grandchild.position);
        // Without the mirror the local offsets add up directly, 2 + 1 = 3, so a scale change must
        // reach the grandchild as a move does.
        parent.localScale = Vec3.one;
        Approx.Equal(new Vec3(3, 1, 0), grandchild.position);
    }

    [Fact]
    public void Sibling_indices_can_be_read_set_and_moved_to_either_end()
    {
        using var engine = new TestEngine();
        var parent = new GameObject("p").transform;
        // The array keeps the order of creation, so kids[n] stays the object named "k" + n however
        // the siblings are rearranged.
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i, parent).transform).ToArray();
        string Order() => string.Join(",", parent.children.Select(c => c.gameObject.name));

        Assert.Equal([0, 1, 2, 3], kids.Select(k => k.GetSiblingIndex()));
        kids[3].SetAsFirstSibling();
        Assert.Equal("k3,k0,k1,k2", Order());
        kids[3].SetAsLastSibling();
        Assert.Equal("k0,k1,k2,k3", Order());
        // The index counts after the child has been taken out: k1, k2, k3 remain, and k0 goes in
        // at 2, before k3.
        kids[0].SetSiblingIndex(2);
        Assert.Equal("k1,k2,k0,k3", Order());
        Assert.Equal(2, kids[0].GetSiblingIndex());
        // An index past the end is clamped to the last place instead of throwing.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("k2,k0,k3,k1", Order());
        Assert.Same(kids[2], parent.GetChild(0));

        // Roots are ordered within their scene.
        var a = new GameObject("ra").transform;
        var b = new GameObject("rb").transform;
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        // The parent "p" is a root of the same scene, so the test compares the two indices and
        // does not fix the value of a's.
        Assert.True(a.GetSiblingIndex() > b.GetSiblingIndex());
    }
}
