/*
 * Plays keyframed clips on an Animator and samples the animated transforms after a fixed number of
 * frames. Controller supplies two clips: a looping one that also drives a child named "Flag", and
 * one that stops at its end. At 0.05 s a frame, 20 steps make one second, so each expected value
 * can be worked out from the keys by linear interpolation.
 */
namespace Hillfire.Engine.Tests.Effects;

public sealed class AnimatorTests
{
    private static AnimatorController Controller()
    {
        var bob = new AnimationClip("bob")
            .AddKey(AnimatedProperty.LocalPosition, 0, new Vec3(0, 0))
            .AddKey(AnimatedProperty.LocalPosition, 1, new Vec3(2, 0))
            .AddKey(AnimatedProperty.LocalPosition, 2, new Vec3(0, 0))
            .AddKey(AnimatedProperty.LocalEulerAngles, 0, new Vec3(0, 0, 350))
            .AddKey(AnimatedProperty.LocalEulerAngles, 2, new Vec3(0, 0, 10))
            .AddKey(AnimatedProperty.LocalScale, 0, Vec3.one, "Flag")
            .AddKey(AnimatedProperty.LocalScale, 2, new Vec3(3, 3, 3), "Flag");
        var once = new AnimationClip("once") { loop = false }
            .AddKey(AnimatedProperty.LocalPosition, 0, new Vec3(0, 0))
            .AddKey(AnimatedProperty.LocalPosition, 1, new Vec3(0, 4));
        // The clip added first is the one that plays when Play has not been called, so swapping
        // the two Add calls would break the looping test.
        return new AnimatorController().Add(bob).Add(once);
    }

    [Fact]
    public void The_default_clip_loops_over_position_rotation_and_a_child_scale()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = new GameObject("Flagpole");
        var flag = new GameObject("Flag", go.transform);
        var animator = go.AddComponent<Animator>();
        animator.controller = Controller();

        host.Step(10); // 0.5 s
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        // A quarter of the two seconds has passed, so a quarter of the 20° turn from 350 to 10 is
        // done. Interpolating the plain numbers would give 265.
        Assert.Equal(355f, go.transform.localEulerAngles.z, 2); // the short way through 0
        Assert.Equal(1.5f, flag.transform.localScale.x, 3);

        host.Step(40); // 2.5 s: looped back to 0.5 s
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        Assert.Equal(0.5f, animator.time, 3);

        animator.speed = 2;
        // The clip time goes on from 0.5 s and is not reset by the new speed. At 1.5 s the
        // position is halfway back from 2 to 0, and the angle is 350 + 15 = 365, read as 5.
        host.Step(10); // 0.5 s at double speed: 1.5 s into the clip
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        Assert.Equal(5f, go.transform.localEulerAngles.z, 2);
    }

    [Fact]
    public void Play_switches_clips_a_clip_without_loop_holds_its_end_and_an_unknown_name_changes_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = new GameObject("Thing");
        var animator = go.AddComponent<Animator>();
        animator.controller = Controller();
        animator.Play("once");
        // Two seconds is twice the clip's length; a looping clip would have started again instead
        // of holding y at 4.
        host.Step(40);
        Assert.Equal(4f, go.transform.localPosition.y, 3);

        animator.Play("missing");
        Assert.Equal("once", animator.currentClip!.name);
    }
}
