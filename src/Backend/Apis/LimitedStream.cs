/*
 * Wraps a stream for forward reading and counts the bytes delivered, so that a consumer fails once
 * the total passes the limit. Each read override ends in Count, directly or through the Memory
 * overload.
 */
namespace Hillfire.Backend.Apis;

/// <summary>Reads at most a given number of bytes and fails past it, for bodies without a length.</summary>
internal sealed class LimitedStream(Stream inner, long limit) : Stream
{
    /// <summary>
    /// Running total over all reads, also reported as Position.
    /// </summary>
    private long read;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>
    /// Checks after the inner read, so the excess bytes are already in the caller's buffer when it
    /// throws. With a limit of 10, reads of 6 and 4 pass, and one further byte fails; the 0 at the
    /// end of the stream adds nothing.
    /// </summary>
    private int Count(int n)
    {
        read += n;
        if (read > limit)
            throw new InvalidDataException("body too large");
        return n;
    }
}
