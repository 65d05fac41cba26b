using System.Runtime.InteropServices;

namespace Hillfire.Engine;

/// <summary>Resizes a stretch of a list in place, for edits that replace a few items in the middle of a long one.</summary>
internal static class ListRange
{
    /// <summary>
    /// Makes the <paramref name="removed"/> items from <paramref name="index"/> on into <paramref name="inserted"/>
    /// items (the first of them keep their values, any new ones are default) and moves the rest along once.
    /// </summary>
    public static void Resize<T>(List<T> list, int index, int removed, int inserted)
    {
        var delta = inserted - removed;
        if (delta < 0)
        {
            list.RemoveRange(index + inserted, -delta);
        }
        else if (delta > 0)
        {
            var count = list.Count;
            CollectionsMarshal.SetCount(list, count + delta);
            var span = CollectionsMarshal.AsSpan(list);
            span[(index + removed)..count].CopyTo(span[(index + inserted)..]);
            span.Slice(index + removed, delta).Clear();
        }
    }

    /// <summary>Replaces the <paramref name="removed"/> items from <paramref name="index"/> on by <paramref name="items"/>.</summary>
    public static void Replace<T>(List<T> list, int index, int removed, ReadOnlySpan<T> items)
    {
        Resize(list, index, removed, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list).Slice(index, items.Length));
    }
}
