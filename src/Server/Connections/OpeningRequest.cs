using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Ninefold.Server.Connections;

/// <summary>
/// The opening exchange of a game port, read by hand rather than by Kestrel's HTTP layer: a game port takes nothing
/// but the WebSocket upgrade, and Kestrel's HTTP/1.1 connection, kept under every upgraded socket for as long as the
/// player stays, costs more memory than the rest of an idle connection together. It is deliberately small and strict:
/// one GET of "/" over HTTP/1.1 with the upgrade's headers and no body, within <see cref="MaximumBytes"/>; anything
/// else is refused with a plain HTTP error.
/// </summary>
internal static class OpeningRequest
{
    /// <summary>The largest request head taken, request line and headers together.</summary>
    public const int MaximumBytes = 16 * 1024;

    /// <summary>The status that means the request is a good upgrade; every refusal is 400 but for a head too large (431).</summary>
    public const int Upgrade = 101;

    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    /// <summary>The length of the request head at the start of <paramref name="buffer"/>, its blank line included; -1 while it is incomplete.</summary>
    public static int HeadLength(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, HeadEnd, advancePastDelimiter: true) ? (int)reader.Consumed : -1;
    }

    /// <summary>
    /// Checks the request head <paramref name="head"/> (up to and including its blank line): <see cref="Upgrade"/>
    /// with the client's <paramref name="key"/>, or the HTTP status it is refused with.
    /// </summary>
    public static int Check(ReadOnlySpan<byte> head, out string key)
    {
        key = string.Empty;
        if (head.Length > MaximumBytes || !head.EndsWith(HeadEnd))
        {
            return 431;
        }

        var lineEnd = head.IndexOf("\r\n"u8);
        if (!TryReadRequestLine(head[..lineEnd]))
        {
            return 400;
        }

        string? host = null, upgrade = null, connection = null, version = null, webSocketKey = null;
        var rest = head[(lineEnd + 2)..^2];
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf("\r\n"u8);
            var line = rest[..end];
            rest = rest[(end + 2)..];
            var colon = line.IndexOf((byte)':');

            // A header without a name, with space before its colon or folded onto a second line is not HTTP/1.1 as
            // a client writes it today.
            if (colon <= 0 || !IsToken(line[..colon]) || line.IndexOfAnyExcept(FieldCharacters) >= 0)
            {
                return 400;
            }

            var name = line[..colon];
            var value = Encoding.ASCII.GetString(line[(colon + 1)..].Trim(" \t"u8));
            if (Is(name, "Content-Length"u8) || Is(name, "Transfer-Encoding"u8))
            {
                return 400;
            }

            if (!(Set(name, "Host"u8, ref host, value) && Set(name, "Upgrade"u8, ref upgrade, value) && Set(name, "Connection"u8, ref connection, value)
                && Set(name, "Sec-WebSocket-Version"u8, ref version, value) && Set(name, "Sec-WebSocket-Key"u8, ref webSocketKey, value)))
            {
                return 400;
            }
        }

        if (host == null || !HasToken(upgrade, "websocket") || !HasToken(connection, "Upgrade") || version != "13" || webSocketKey == null)
        {
            return 400;
        }

        Span<byte> decoded = stackalloc byte[18];
        if (webSocketKey.Length != 24 || !Convert.TryFromBase64String(webSocketKey, decoded, out var length) || length != 16)
        {
            return 400;
        }

        key = webSocketKey;
        return Upgrade;
    }

    /// <summary>The Sec-WebSocket-Accept answer to <paramref name="key"/>: the base64 of the SHA-1 of the key and the protocol's GUID.</summary>
    public static string Accept(string key)
    {
        Span<byte> hash = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid), hash);
        return Convert.ToBase64String(hash);
    }

    // "GET / HTTP/1.1", a query allowed after the path: the game's socket lives at "/" and nowhere else.
    private static bool TryReadRequestLine(ReadOnlySpan<byte> line)
    {
        var first = line.IndexOf((byte)' ');
        var last = line.LastIndexOf((byte)' ');
        if (first <= 0 || last <= first)
        {
            return false;
        }

        var method = line[..first];
        var target = line[(first + 1)..last];
        var protocol = line[(last + 1)..];
        return protocol.SequenceEqual("HTTP/1.1"u8) && method.SequenceEqual("GET"u8) && target.IndexOfAnyExceptInRange((byte)0x21, (byte)0x7E) < 0
            && target.SequenceEqual("/"u8) || target.StartsWith("/?"u8);
    }

    // A header the exchange reads may come only once; false for a second one.
    private static bool Set(ReadOnlySpan<byte> name, ReadOnlySpan<byte> wanted, ref string? field, string value)
    {
        if (!Is(name, wanted))
        {
            return true;
        }

        if (field != null)
        {
            return false;
        }

        field = value;
        return true;
    }

    private static bool Is(ReadOnlySpan<byte> name, ReadOnlySpan<byte> wanted) => Ascii.EqualsIgnoreCase(name, wanted);

    private static bool HasToken(string? list, string token)
    {
        if (list == null)
        {
            return false;
        }

        foreach (var range in list.AsSpan().Split(','))
        {
            if (list.AsSpan()[range].Trim(" \t").Equals(token, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    // The characters RFC 9110 allows in a method and a header name.
    private static bool IsToken(ReadOnlySpan<byte> text) =>
        !text.IsEmpty && text.IndexOfAnyExcept(TokenCharacters) < 0;

    // Visible ASCII, space and tab: a header line holds nothing else.
    private static readonly SearchValues<byte> FieldCharacters = SearchValues.Create([(byte)'\t', .. Enumerable.Range(0x20, 0x5F).Select(b => (byte)b)]);

    private static readonly SearchValues<byte> TokenCharacters =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"u8);
}
