/*
 * Offers the arguments to the difficulty report first, otherwise to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Hillfire.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (!DifficultyReport.TryRun(args))
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
