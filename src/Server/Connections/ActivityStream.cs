using System.Buffers;
using System.IO.Pipelines;

using Microsoft.AspNetCore.Connections;

namespace Ninefold.Server.Connections;

/// <summary>
/// The game connection's byte stream over its transport's pipes, that notes when bytes last arrived. The WebSocket
/// answers pings and swallows pongs inside its own reads; this is where the server sees that a quiet client still
/// answers its pings. Disposing it leaves the pipes open: they are the server's to close when the connection ends,
/// and the WebSocket disposes its stream as soon as it fails, before what the client still sends is drained.
/// </summary>
internal sealed class ActivityStream : Stream
{
    private readonly ConnectionContext _connection;
    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly TimeProvider _time;
    private long _lastRead;

    /// <summary>A stream over <paramref name="connection"/>'s transport, its clock started now.</summary>
    public ActivityStream(ConnectionContext connection, TimeProvider time)
    {
        _connection = connection;
        _input = connection.Transport.Input;
        _output = connection.Transport.Output;
        _time = time;
        _lastRead = time.GetTimestamp();
    }

    /// <summary>The <see cref="TimeProvider"/> timestamp of the last bytes read, or of the upgrade before any.</summary>
    public long LastRead => Volatile.Read(ref _lastRead);

    /// <inheritdoc />
    public override bool CanRead => true;

    /// <inheritdoc />
    public override bool CanSeek => false;

    /// <inheritdoc />
    public override bool CanWrite => true;

    /// <inheritdoc />
    public override long Length => throw new NotSupportedException();

    /// <inheritdoc />
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Reads what has arrived, up to <paramref name="buffer"/>'s length; with an empty buffer it waits until
    /// something has arrived and takes nothing. 0 with a non-empty buffer means the client closed its side.
    /// </summary>
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var result = await _input.ReadAsync(cancellationToken);
        var arrived = result.Buffer;
        if (buffer.IsEmpty || arrived.IsEmpty)
        {
            _input.AdvanceTo(arrived.Start);
            return 0;
        }

        var count = (int)Math.Min(buffer.Length, arrived.Length);
        arrived.Slice(0, count).CopyTo(buffer.Span);
        _input.AdvanceTo(arrived.GetPosition(count));
        Volatile.Write(ref _lastRead, _time.GetTimestamp());
        return count;
    }

    /// <inheritdoc />
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <inheritdoc />
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        await _output.WriteAsync(buffer, cancellationToken);

    /// <inheritdoc />
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <inheritdoc />
    public override async Task FlushAsync(CancellationToken cancellationToken) => await _output.FlushAsync(cancellationToken);

    /// <inheritdoc />
    public override void Flush()
    {
        // Every write is flushed as it is made.
    }

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>Closes the connection at once, with whatever is still waiting to be sent.</summary>
    public void Abort() => _connection.Abort();

    /// <summary>
    /// Reads and drops what the client still sends until it closes its side or <paramref name="patience"/> has
    /// passed. A connection closed with bytes left unread is reset, and a reset makes the client's system drop what it
    /// had received but not yet read: the close frame that says why the server ended the connection.
    /// </summary>
    public async Task DrainAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            while (true)
            {
                var result = await _input.ReadAsync(timeout.Token);
                _input.AdvanceTo(result.Buffer.End);
                if (result.IsCompleted || result.IsCanceled)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client is gone, or kept sending for the whole patience; the connection closes either way.
        }
    }
}
