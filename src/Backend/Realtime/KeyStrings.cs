using System.Collections.Concurrent;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// One string for each key seen, so that the keys of every write, path and rule lookup are taken from
/// here instead of being made again each time: a player writes the same few keys many times a second.
/// Bounded: once it holds its most, keys it does not know are made as before and not kept.
/// </summary>
internal static class KeyStrings
{
    private const int MaxKeys = 50_000;
    private const int MaxLength = 64;

    private static readonly ConcurrentDictionary<string, string> keys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> byChars = keys.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int count;

    public static string Get(ReadOnlySpan<char> key)
    {
        if (key.Length > MaxLength)
            return key.ToString();
        if (byChars.TryGetValue(key, out var known))
            return known;
        var made = key.ToString();
        if (Volatile.Read(ref count) < MaxKeys && keys.TryAdd(made, made))
            Interlocked.Increment(ref count);
        return made;
    }

    /// <summary>As <see cref="Get(ReadOnlySpan{char})"/> for a key given as UTF-8 without escapes.</summary>
    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxLength)
            return System.Text.Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxLength];
        return Get(chars[..System.Text.Encoding.UTF8.GetChars(utf8, chars)]);
    }
}
