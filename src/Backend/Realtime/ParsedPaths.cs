using System.Collections.Concurrent;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Paths that calls named, already split and checked: a player writes the same paths again and again.
/// The key arrays are shared, so nobody changes them (no code here does). Bounded like
/// <see cref="KeyStrings"/>.
/// </summary>
internal static class ParsedPaths
{
    private const int MaxPaths = 100_000;

    private static readonly ConcurrentDictionary<string, string[]> paths = new(StringComparer.Ordinal);
    private static int count;

    public static bool TryParse(string path, out string[] keys, out string? error)
    {
        if (paths.TryGetValue(path, out var known))
        {
            keys = known;
            error = null;
            return true;
        }
        if (!DbPath.TryParse(path, out keys, out error))
            return false;
        for (var i = 0; i < keys.Length; i++)
            keys[i] = KeyStrings.Get(keys[i]);
        if (Volatile.Read(ref count) < MaxPaths && paths.TryAdd(path, keys))
            Interlocked.Increment(ref count);
        return true;
    }
}
