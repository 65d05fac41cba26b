namespace Project.UI;

/// <summary>
/// The messages the debug log window lists, newest last, at most <see cref="capacity"/> of them: the oldest
/// go first, so a long session cannot grow it without end. Messages may arrive on any thread.
/// </summary>
public sealed class DebugLogBuffer
{
    public const int DefaultCapacity = 3000;

    private readonly object gate = new();
    private readonly Queue<(string Text, LogType Kind, DateTime Time)> entries = new();
    private int infos;
    private int warnings;
    private int errors;

    public DebugLogBuffer(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
    }

    public int capacity { get; }

    /// <summary>Grows with every change, so a reader knows when to look again.</summary>
    public int version { get; private set; }

    public int count
    {
        get
        {
            lock (gate)
                return entries.Count;
        }
    }

    /// <summary>How many of the kept messages are information, warnings and errors (exceptions count as errors).</summary>
    public (int Infos, int Warnings, int Errors) tally
    {
        get
        {
            lock (gate)
                return (infos, warnings, errors);
        }
    }

    public void Add(string text, LogType kind) => Add(text, kind, TimeProvider.System.GetLocalNow().DateTime);

    public void Add(string text, LogType kind, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            entries.Enqueue((text, kind, time));
            Count(kind, 1);
            while (entries.Count > capacity)
                Count(entries.Dequeue().Kind, -1);
            version++;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            infos = warnings = errors = 0;
            version++;
        }
    }

    /// <summary>
    /// The lines to list. Collapsed, every message that came more than once (same text and kind) is one line
    /// with its count, standing where it came last, so the newest stays at the bottom.
    /// </summary>
    public List<DebugLogLine> Lines(bool collapse)
    {
        lock (gate)
        {
            var lines = new List<DebugLogLine>(entries.Count);
            if (!collapse)
            {
                foreach (var (text, kind, time) in entries)
                    lines.Add(new DebugLogLine(text, kind, 1, time));
                return lines;
            }
            var counts = new Dictionary<(string, LogType), int>();
            foreach (var e in entries)
                counts[(e.Text, e.Kind)] = counts.GetValueOrDefault((e.Text, e.Kind)) + 1;
            // Walk from the newest: the first sighting of a message is where it came last.
            var seen = new HashSet<(string, LogType)>();
            foreach (var e in entries.Reverse())
            {
                if (seen.Add((e.Text, e.Kind)))
                    lines.Add(new DebugLogLine(e.Text, e.Kind, counts[(e.Text, e.Kind)], e.Time));
            }
            lines.Reverse();
            return lines;
        }
    }

    private void Count(LogType kind, int delta)
    {
        switch (kind)
        {
            case LogType.Log:
                infos += delta;
                break;
            case LogType.Warning:
                warnings += delta;
                break;
            default:
                errors += delta;
                break;
        }
    }
}
