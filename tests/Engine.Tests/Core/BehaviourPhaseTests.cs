/*
 * Checks how behaviours are matched to the loop's phases, first by asking the phase table about a
 * type, then by counting the calls a running loop makes. The private nested types are the cases: a
 * direct override, an inherited one, a second phase added over a base, and a method that hides
 * instead of overriding.
 */
namespace Hillfire.Engine.Tests.Core;

public class BehaviourPhaseTests
{
    /// <summary>
    /// LateOverFixed overrides LateUpdate itself and inherits an override of FixedUpdate, so its
    /// flags are 2 | 4 = 6.
    /// </summary>
    [Theory]
    // The phases as their flags: 1 Update, 2 LateUpdate, 4 FixedUpdate.
    [InlineData(typeof(UpdatesOnly), 1)]
    [InlineData(typeof(FixedOnly), 4)]
    [InlineData(typeof(LateOverFixed), 2 | 4)]
    [InlineData(typeof(SealedFromBase), 1)]
    [InlineData(typeof(HidesUpdate), 0)]
    [InlineData(typeof(CircleRenderer), 0)]
    public void A_behaviour_type_is_called_in_the_phases_it_overrides_anywhere_in_its_chain(Type type, int expected) =>
        Assert.Equal((BehaviourPhases)expected, BehaviourPhaseTable.For(type));

    [Fact]
    public void The_loop_calls_each_behaviour_in_its_own_phases_only()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("calls");
        var updates = go.AddComponent<UpdatesOnly>();
        var layered = go.AddComponent<LateOverFixed>();
        var inherited = go.AddComponent<SealedFromBase>();
        host.Step(3);
        Assert.Equal(3, updates.updates);
        Assert.Equal(3, inherited.updates);
        Assert.Equal(3, layered.lates);
        // Fixed steps need not match frames one to one, so this asks for a lower bound.
        Assert.True(layered.fixedSteps >= 2, $"fixed steps: {layered.fixedSteps}");
    }

    private class UpdatesOnly : Behaviour
    {
        public int updates;

        protected override void Update() => updates++;
    }

    /// <summary>
    /// Empty on purpose: its override of Update comes from the base class and must still be found.
    /// </summary>
    private sealed class SealedFromBase : UpdatesOnly
    {
    }

    private class FixedOnly : Behaviour
    {
        public int fixedSteps;

        protected override void FixedUpdate() => fixedSteps++;
    }

    private sealed class LateOverFixed : FixedOnly
    {
        public int lates;

        protected override void LateUpdate() => lates++;
    }

    private sealed class HidesUpdate : Behaviour
    {
        public int calls;

        // Not an override: the loop calls Behaviour's own (empty) Update, never this one.
        public new void Update() => calls++;
    }
}
