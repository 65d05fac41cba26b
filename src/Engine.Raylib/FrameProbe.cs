using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// The window host's frame-time probe, off unless <c>HILLFIRE_FRAMELOG</c> names a file. Per frame it notes
/// the engine's own time (the loop's frame: simulation and the drawing calls it makes), the main thread's CPU
/// time of the whole frame (with the buffer swap, the driver's work on this thread and input polling) and the
/// wall time; on close it writes one line per frame and logs the percentiles. Waiting for vsync costs wall
/// time but no CPU time, and where the window paces itself instead only its yields in the last fraction of a
/// millisecond count (with the swap), so the CPU column is what the frame costs the machine's main thread.
/// </summary>
internal sealed partial class FrameProbe
{
    /// <summary>The variable that turns the probe on with the file to write.</summary>
    public const string Variable = "HILLFIRE_FRAMELOG";

    private readonly string path;
    private readonly List<(double Engine, double Cpu, double Wall, double Update, double Draw, double Present)> frames = new();
    private long frameStart;
    private long cpuStart;
    private long engineStart;
    private double engineTicks;
    private long engineCpuStart;
    private long drawCpuStart;
    private long presentCpuStart;
    private double updateCpu;
    private double drawCpu;
    private double firstFrameAfterStart = double.NaN;

    private FrameProbe(string path) => this.path = path;

    /// <summary>A probe when the variable is set, else null.</summary>
    public static FrameProbe? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } file ? new FrameProbe(file) : null;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        cpuStart = ThreadCpuNanoseconds();
        engineTicks = 0;
        updateCpu = 0;
        drawCpu = 0;
        drawCpuStart = 0;
    }

    public void BeginEngine()
    {
        engineStart = Stopwatch.GetTimestamp();
        engineCpuStart = ThreadCpuNanoseconds();
    }

    /// <summary>The loop starts drawing (it clears the surface first): the simulation's part of the frame is over.</summary>
    public void BeginDraw()
    {
        drawCpuStart = ThreadCpuNanoseconds();
        updateCpu += (drawCpuStart - engineCpuStart) / 1e6;
    }

    public void EndEngine()
    {
        engineTicks += Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds;
        var now = ThreadCpuNanoseconds();
        if (drawCpuStart == 0)
            updateCpu += (now - engineCpuStart) / 1e6;
        else
            drawCpu += (now - drawCpuStart) / 1e6;
    }

    /// <summary>The host hands the frame to the driver (the batch's last draw, the buffer swap).</summary>
    public void BeginPresent() => presentCpuStart = ThreadCpuNanoseconds();

    public void EndFrame()
    {
        var now = ThreadCpuNanoseconds();
        var cpu = (now - cpuStart) / 1e6;
        var present = presentCpuStart == 0 ? 0 : (now - presentCpuStart) / 1e6;
        presentCpuStart = 0;
        frames.Add((engineTicks, cpu, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, updateCpu, drawCpu, present));
        if (frames.Count == 1)
        {
            // From the process's start (runtime start-up, loading, the scene's build, the first upload) to the first frame shown.
            using var self = Process.GetCurrentProcess();
            firstFrameAfterStart = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
    }

    /// <summary>Writes the frames and logs p50, p95 and p99 of each column; the first frames (loading, first uploads) are left out of the summary.</summary>
    public void Write()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            using var writer = new StreamWriter(path);
            writer.WriteLine("frame\tengine_ms\tcpu_ms\twall_ms\tupdate_cpu_ms\tdraw_cpu_ms\tpresent_cpu_ms");
            for (var i = 0; i < frames.Count; i++)
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1}\t{frames[i].Engine:0.000}\t{frames[i].Cpu:0.000}\t{frames[i].Wall:0.000}\t{frames[i].Update:0.000}\t{frames[i].Draw:0.000}\t{frames[i].Present:0.000}"));
            Debug.Log(Summary());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The frame log could not be written to {path}: {e.Message}");
        }
    }

    internal string Summary()
    {
        const int skipped = 10;
        var kept = frames.Count > skipped * 2 ? frames.Skip(skipped).ToList() : frames;
        static string Percentiles(List<double> values)
        {
            values.Sort();
            double At(double q) => values.Count == 0 ? double.NaN : values[Math.Min(values.Count - 1, (int)Math.Ceiling(q * values.Count) - 1)];
            return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.5):0.00} p95 {At(0.95):0.00} p99 {At(0.99):0.00} ms");
        }
        return $"Frame log: first frame {firstFrameAfterStart.ToString("0", CultureInfo.InvariantCulture)} ms after the start; {kept.Count} frames; engine {Percentiles(kept.Select(f => f.Engine).ToList())}; " +
            $"main-thread CPU {Percentiles(kept.Select(f => f.Cpu).ToList())} (simulation {Percentiles(kept.Select(f => f.Update).ToList())}, drawing calls {Percentiles(kept.Select(f => f.Draw).ToList())}, " +
            $"driver and swap {Percentiles(kept.Select(f => f.Present).ToList())}); wall {Percentiles(kept.Select(f => f.Wall).ToList())}.";
    }

    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux())
            return Stopwatch.GetTimestamp() * (1_000_000_000L / Stopwatch.Frequency);
        const int threadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(threadCpuClock, out var t) == 0 ? t.seconds * 1_000_000_000L + t.nanoseconds : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
