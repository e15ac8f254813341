using System.Text.Json;

using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Identity.Tests.Support;

/// <summary>The three parts of a compact token, with header and payload decoded as JSON.</summary>
public sealed class TokenParts
{
    /// <summary>Splits and decodes <paramref name="token"/>.</summary>
    public TokenParts(string token)
    {
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        EncodedHeader = parts[0];
        EncodedPayload = parts[1];
        Signature = Base64UrlEncoder.DecodeBytes(parts[2]);
        Header = JsonDocument.Parse(Base64UrlEncoder.Decode(parts[0])).RootElement;
        Payload = JsonDocument.Parse(Base64UrlEncoder.Decode(parts[1])).RootElement;
    }

    /// <summary>The header as it stands in the token.</summary>
    public string EncodedHeader { get; }

    /// <summary>The payload as it stands in the token.</summary>
    public string EncodedPayload { get; }

    /// <summary>The decoded signature.</summary>
    public byte[] Signature { get; }

    /// <summary>The header.</summary>
    public JsonElement Header { get; }

    /// <summary>The payload.</summary>
    public JsonElement Payload { get; }

    /// <summary>The names of the members of a JSON object, in order.</summary>
    public static string[] Names(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal)];
}
