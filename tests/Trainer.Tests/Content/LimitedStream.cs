/*
 * Passes writes on to the inner stream while counting them, and throws an IOException once a block
 * would exceed the capacity, which lets a test fill a disk at a chosen byte. It is write-only and
 * cannot seek, and disposing it disposes the inner stream.
 */
namespace Trainer.Tests.Content;

/// <summary>A file stream on a disk with room for only <paramref name="capacityBytes"/> more bytes: writes beyond fail as a full disk does.</summary>
public sealed class LimitedStream(Stream inner, long capacityBytes) : Stream
{
    long written;

    public override void Write(byte[] buffer, int offset, int count)
    {
        // A block is refused whole: with a capacity of 100,000 and 80,000 written, 20,000 more
        // still fit, but 30,000 throw and none of them reach the inner stream.
        if (written + count > capacityBytes) throw new IOException("No space left on device");
        inner.Write(buffer, offset, count);
        written += count;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (written + buffer.Length > capacityBytes) throw new IOException("No space left on device");
        await inner.WriteAsync(buffer, cancellationToken);
        // Counted only after the inner write has succeeded, so a failed or cancelled write uses up
        // no room.
        written += buffer.Length;
    }

    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
