/*
 * Checks that a variant placed by GameGround.GenerateGround gets a reproducible outline when a
 * seed is passed and follows the global Random when none is. Selector builds a template with its
 * own GroudManager, and Place generates it, steps the host and reads the outline back. MatchSeed,
 * which turns a variant and a host id into a seed, is checked on its own.
 */
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

public sealed class SeededGroundTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>A selector with one variant template: a ground shape with its manager.</summary>
    private static GameGround Selector()
    {
        var selector = Battle.Selector(50, 10);
        var template = GameObject.CreateTemplate("Variant");
        var ground = template.AddComponent<Ground>();
        var terrain = new GameObject("Terrain", template.transform);
        var manager = terrain.AddComponent<GroudManager>();
        manager.groundSprite = terrain.AddComponent<SplineShape>();
        manager.groundSize = new Vec2(50, 10);
        selector.grounds = [ground];
        return selector;
    }

    /// <summary>
    /// globalSeed sets the state that an unseeded ground draws from; a null seed selects the
    /// overload without one.
    /// </summary>
    private List<Vec3> Place(GameGround selector, int? seed, int globalSeed)
    {
        Random.InitState(globalSeed);
        if (seed is { } s)
            selector.GenerateGround(0, s);
        else
            selector.GenerateGround(0);
        // The placed manager generates when it starts, so the outline can be read only after a
        // step.
        battle.host.Step();
        return GroundFixture.Outline(selector.GetComponentInChildren<GroudManager>()!);
    }

    [Fact]
    public void The_same_seed_builds_the_same_outline_whatever_the_global_generator()
    {
        var first = Place(Selector(), seed: 77, globalSeed: 1);
        var second = Place(Selector(), seed: 77, globalSeed: 500);
        var other = Place(Selector(), seed: 78, globalSeed: 1);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Without_a_seed_the_outline_follows_the_global_generator()
    {
        var first = Place(Selector(), seed: null, globalSeed: 1);
        var second = Place(Selector(), seed: null, globalSeed: 2);

        Assert.NotEqual(first, second);
    }

    [Fact]
    public void The_match_seed_is_fixed_by_variant_and_host()
    {
        // FNV-1a of the id, then the variant: a constant, so the seed cannot change between processes or runs.
        Assert.Equal(417007402, GameGround.MatchSeed(2, "host-uid"));
        Assert.NotEqual(GameGround.MatchSeed(2, "host-uid"), GameGround.MatchSeed(3, "host-uid"));
        // The ids differ only in the last character, which must be enough to change the seed.
        Assert.NotEqual(GameGround.MatchSeed(2, "host-uid"), GameGround.MatchSeed(2, "host-uie"));
        Assert.InRange(GameGround.MatchSeed(0, ""), 0, int.MaxValue);
    }
}
