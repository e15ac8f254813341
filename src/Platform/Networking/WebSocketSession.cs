using System.Net.Security;
using System.Net.WebSockets;

namespace Ninefold.Platform.Networking;

/// <summary>
/// One connect attempt of a <see cref="WebSocketConnection"/>: its socket, its send queue and how it ends.
/// A new attempt gets a new session, so the end of an old one never touches the next.
/// </summary>
internal sealed class WebSocketSession
{
    /// <summary>Makes a socket that is not connected yet and its send queue; <paramref name="certificateValidation"/> replaces the system's check of a wss server's certificate.</summary>
    public WebSocketSession(RemoteCertificateValidationCallback? certificateValidation = null)
    {
        Socket = new ClientWebSocket();
        if (certificateValidation != null)
        {
            Socket.Options.RemoteCertificateValidationCallback = certificateValidation;
        }

        Sends = new WebSocketSendQueue(Socket, Cancel.Token);
    }

    /// <summary>The socket of this attempt; disposed when the attempt ends.</summary>
    public ClientWebSocket Socket { get; }

    /// <summary>Cancelled to abort the connect, the receive and any send in flight.</summary>
    public CancellationTokenSource Cancel { get; } = new();

    /// <summary>The only writer to <see cref="Socket"/>.</summary>
    public WebSocketSendQueue Sends { get; }

    /// <summary>The code to report when this side began the close, else null; guarded by the connection's lock.</summary>
    public int? OwnCloseCode { get; set; }

    /// <summary>Set after the close of this attempt has been raised.</summary>
    public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
