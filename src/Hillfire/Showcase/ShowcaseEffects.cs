/*
 * Creates two independent demo objects in code: a particle fountain, and a post whose animator
 * moves a child sign. Build keeps no reference to them, so each call adds another pair.
 */
using Hillfire.Engine;

namespace Hillfire.Showcase;

/// <summary>The effect pieces of the showcase: a looping particle fountain and an object played by an animator.</summary>
internal static class ShowcaseEffects
{
    public static void Build()
    {
        var fountain = new GameObject("Particles").AddComponent<ParticleSystem>();
        fountain.transform.position = new Vec3(4.8f, -1.2f);
        fountain.loop = true;
        // Shorter than the particle lifetime of 1.4, so a new cycle begins while earlier particles
        // are still alive.
        fountain.duration = 0.6f;
        fountain.burstCount = 40;
        fountain.lifetime = 1.4f;
        fountain.lifetimeSpread = 0.4f;
        fountain.startSpeed = 5;
        fountain.speedSpread = 1.5f;
        fountain.direction = 90;
        fountain.spreadAngle = 50;
        fountain.gravityModifier = 0.8f;
        fountain.startSize = 0.22f;
        fountain.endSize = 0.04f;
        fountain.startColor = new Color(1f, 0.85f, 0.35f);
        // Alpha ends at 0, so particles fade out instead of vanishing at once.
        fountain.endColor = new Color(0.95f, 0.3f, 0.2f, 0);
        fountain.sortingOrder = 5;

        // A post carrying a sign: the clip bobs the sign, swings it and makes it breathe.
        var post = new GameObject("Animated sign");
        post.transform.position = new Vec3(1.6f, 2.2f);
        var sign = new GameObject("Sign", post.transform).AddComponent<RectangleRenderer>();
        sign.size = new Vec2(1.4f, 0.8f);
        sign.color = new Color(0.95f, 0.55f, 0.75f);
        // As a child of the sign, the dot follows its movement, turn and scale without keys of its
        // own.
        var dot = new GameObject("Dot", sign.transform).AddComponent<CircleRenderer>();
        dot.radius = 0.2f;
        dot.color = Color.white;
        dot.sortingOrder = 1;

        // The keys find their target by the name "Sign", so renaming that object means changing
        // them too. Positions are relative to the post: at y 2.2 the sign rises to 2.8 at time 1
        // and is back at time 2. First and last keys match, so a repeat would join without a jump.
        var clip = new AnimationClip("swing")
            .AddKey(AnimatedProperty.LocalPosition, 0, Vec3.zero, "Sign")
            .AddKey(AnimatedProperty.LocalPosition, 1, new Vec3(0, 0.6f), "Sign")
            .AddKey(AnimatedProperty.LocalPosition, 2, Vec3.zero, "Sign")
            .AddKey(AnimatedProperty.LocalEulerAngles, 0, new Vec3(0, 0, -25), "Sign")
            .AddKey(AnimatedProperty.LocalEulerAngles, 1, new Vec3(0, 0, 25), "Sign")
            .AddKey(AnimatedProperty.LocalEulerAngles, 2, new Vec3(0, 0, -25), "Sign")
            .AddKey(AnimatedProperty.LocalScale, 0, Vec3.one, "Sign")
            .AddKey(AnimatedProperty.LocalScale, 1, new Vec3(1.3f, 1.3f, 1), "Sign")
            .AddKey(AnimatedProperty.LocalScale, 2, Vec3.one, "Sign");
        // The animator sits on the post, the parent of the object the keys name.
        var animator = post.AddComponent<Animator>();
        animator.controller = new AnimatorController().Add(clip);
        // Must match the name given to the clip.
        animator.Play("swing");
    }
}
