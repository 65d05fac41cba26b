namespace Hillfire.Engine;

/// <summary>
/// The running loop's random generator: unseeded unless the host is given a seed, so runs with the same
/// seed and input draw the same numbers. Each loop has its own generator.
/// </summary>
public static class Random
{
    private static System.Random generator => LoopState.current.random;

    public static void InitState(int seed) => LoopState.current.random = new System.Random(seed);

    public static void Unseed() => LoopState.current.random = new System.Random();

    /// <summary>A uniform integer in [min, max) (the upper end excluded); min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A uniform real in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next float above 1 and clamping gives both ends a chance.
        var t = Math.Min(1.0, generator.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>A uniform real in [0, 1].</summary>
    public static float value => Range(0f, 1f);

    /// <summary>A generator of its own, for content that must draw the same numbers on every machine.</summary>
    public static System.Random Create(int seed) => new(seed);
}
