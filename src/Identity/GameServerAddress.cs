using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ninefold.Identity;

/// <summary>
/// The address of one game server in the one form the client and the server both write: "ws://host:port" or
/// "wss://host:port", scheme and host in lower case, an IPv6 address in its shortest form inside brackets, the port
/// always written. A device token names its game server by this address, so the client that mints it for the address
/// it connects to and the server that lists the addresses it answers on must spell it alike.
/// </summary>
public static class GameServerAddress
{
    /// <summary>The scheme of a plain game connection.</summary>
    public const string Plain = "ws";

    /// <summary>The scheme of a game connection over TLS.</summary>
    public const string Secure = "wss";

    /// <summary>The host names and addresses by which a machine reaches itself.</summary>
    public static IReadOnlyList<string> LoopbackHosts { get; } = ["127.0.0.1", "localhost", "::1"];

    /// <summary>
    /// The canonical address of the game server at <paramref name="host"/> and <paramref name="port"/> reached by
    /// <paramref name="scheme"/> ("ws" or "wss", any case). Throws <see cref="ArgumentException"/> for another scheme,
    /// an empty host or a port outside 1 to 65535.
    /// </summary>
    public static string Format(string scheme, string host, int port)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var lowerScheme = scheme.ToLowerInvariant();
        if (lowerScheme is not (Plain or Secure))
        {
            throw new ArgumentException($"A game server is reached by \"{Plain}\" or \"{Secure}\", not \"{scheme}\".", nameof(scheme));
        }

        return string.Create(CultureInfo.InvariantCulture, $"{lowerScheme}://{CanonicalHost(host)}:{port}");
    }

    /// <summary>Whether <paramref name="scheme"/> (any case) is a scheme a game server is reached by.</summary>
    public static bool IsKnownScheme(string? scheme) =>
        string.Equals(scheme, Plain, StringComparison.OrdinalIgnoreCase) || string.Equals(scheme, Secure, StringComparison.OrdinalIgnoreCase);

    private static string CanonicalHost(string host)
    {
        var trimmed = host.Trim();
        var bare = trimmed.StartsWith('[') && trimmed.EndsWith(']') ? trimmed[1..^1] : trimmed;

        // One IPv6 address has many spellings ("::1", "0:0::1", upper-case hex); the parsed form is one of them.
        if (bare.Contains(':', StringComparison.Ordinal)
            && IPAddress.TryParse(bare, out var address)
            && address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return $"[{address.ToString().ToLowerInvariant()}]";
        }

        return bare.ToLowerInvariant();
    }
}
