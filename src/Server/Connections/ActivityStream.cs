using System.Buffers;

namespace Ninefold.Server.Connections;

/// <summary>
/// The upgraded connection's byte stream, passed through unchanged, that notes when bytes last arrived. The WebSocket
/// answers pings and swallows pongs inside its own reads; this is where the server sees that a quiet client still
/// answers its pings. Disposing it leaves the stream beneath open: that is the server's to close when the request
/// ends, and the WebSocket disposes this wrapper as soon as it fails, before what the client still sends is drained.
/// </summary>
internal sealed class ActivityStream : Stream
{
    private readonly Stream _inner;
    private readonly TimeProvider _time;
    private long _lastRead;

    /// <summary>A stream over <paramref name="inner"/>, its clock started now.</summary>
    public ActivityStream(Stream inner, TimeProvider time)
    {
        _inner = inner;
        _time = time;
        _lastRead = time.GetTimestamp();
    }

    /// <summary>The <see cref="TimeProvider"/> timestamp of the last bytes read, or of the upgrade before any.</summary>
    public long LastRead => Volatile.Read(ref _lastRead);

    /// <inheritdoc />
    public override bool CanRead => _inner.CanRead;

    /// <inheritdoc />
    public override bool CanSeek => false;

    /// <inheritdoc />
    public override bool CanWrite => _inner.CanWrite;

    /// <inheritdoc />
    public override long Length => throw new NotSupportedException();

    /// <inheritdoc />
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <inheritdoc />
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var count = await _inner.ReadAsync(buffer, cancellationToken);
        Noted(count);
        return count;
    }

    /// <inheritdoc />
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Noted(_inner.Read(buffer, offset, count));

    /// <inheritdoc />
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        _inner.WriteAsync(buffer, cancellationToken);

    /// <inheritdoc />
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.WriteAsync(buffer, offset, count, cancellationToken);

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);

    /// <inheritdoc />
    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    /// <inheritdoc />
    public override void Flush() => _inner.Flush();

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// Reads and drops what the client still sends until it closes its side or <paramref name="patience"/> has
    /// passed. A connection closed with bytes left unread is reset, and a reset makes the client's system drop what it
    /// had received but not yet read: the close frame that says why the server ended the connection.
    /// </summary>
    public async Task DrainAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var buffer = ArrayPool<byte>.Shared.Rent(1024);
        try
        {
            while (await _inner.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client is gone, or kept sending for the whole patience; the connection closes either way.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private int Noted(int count)
    {
        if (count > 0)
        {
            Volatile.Write(ref _lastRead, _time.GetTimestamp());
        }

        return count;
    }
}
