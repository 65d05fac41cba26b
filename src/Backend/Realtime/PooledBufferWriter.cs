/*
 * Collects bytes in a rented array: a writer asks for space, fills it, then calls Advance;
 * WrittenMemory views that array only until growth or Dispose returns it to the pool.
 */
using System.Buffers;

namespace Hillfire.Backend.Realtime;

/// <summary>A growing buffer on arrays from the shared pool, given back on dispose: one outgoing message.</summary>
public sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] buffer;
    private int written;

    public PooledBufferWriter(int initialSize = 512) => buffer = ArrayPool<byte>.Shared.Rent(initialSize);

    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, written);

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (written + count > buffer.Length)
            throw new InvalidOperationException("advanced past the end of the buffer");
        written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return buffer.AsSpan(written);
    }

    private void Reserve(int sizeHint)
    {
        // At least one byte, because a hint of 0 must still yield a non-empty buffer. With 500 of
        // 512 used, a hint of 100 needs 600 and rents at least 1024.
        var needed = written + Math.Max(sizeHint, 1);
        if (needed <= buffer.Length)
            return;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, buffer.Length * 2));
        buffer.AsSpan(0, written).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = larger;
    }

    public void Dispose()
    {
        // Detached first, so a second Dispose finds an empty array and returns nothing twice.
        var held = buffer;
        buffer = [];
        written = 0;
        if (held.Length > 0)
            ArrayPool<byte>.Shared.Return(held);
    }
}
