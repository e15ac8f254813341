using System.Net.Security;

namespace Ninefold.Platform.Networking;

/// <summary>
/// Makes real <see cref="WebSocketConnection"/> objects. A wss server's certificate is checked by the system's rules;
/// a factory given <c>certificateValidation</c> checks it by that instead (tests trust their own certificate so).
/// </summary>
public sealed class WebSocketConnectionFactory : IWebSocketConnectionFactory
{
    private readonly RemoteCertificateValidationCallback? _certificateValidation;

    /// <summary>A factory whose connections check certificates by the system's rules, or by <paramref name="certificateValidation"/> when given.</summary>
    public WebSocketConnectionFactory(RemoteCertificateValidationCallback? certificateValidation = null) =>
        _certificateValidation = certificateValidation;

    /// <inheritdoc />
    public IWebSocketConnection Create(string url) => new WebSocketConnection(url, WebSocketConnection.DefaultMaxMessageBytes, _certificateValidation);
}
