/*
 * Counts the bytes read from an inner stream and throws BodyTooLargeException as soon as the total
 * passes the limit. RequestGuard puts it in place of the request body, so the JSON and form
 * readers hit the bound while reading, and RequestGuard turns the exception into a 413 answer.
 */
namespace Tavren.Cloud.Http;

/// <summary>A read-only view of a request body that fails once more than its bound has been read.</summary>
internal sealed class BoundedStream(Stream inner, long limit) : Stream
{
    long _read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
        Count(await inner.ReadAsync(buffer, ct));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    /// <summary>
    /// Runs after the inner read, once per read. With a limit of 10, reads of 6 and 4 pass, and one
    /// more byte makes 11 and throws.
    /// </summary>
    int Count(int n)
    {
        _read += n;
        if (_read > limit) throw new BodyTooLargeException();
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
