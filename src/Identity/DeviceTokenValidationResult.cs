namespace Ninefold.Identity;

/// <summary>What the validation of a device token found: the account it signs in to, or why it was refused.</summary>
public sealed class DeviceTokenValidationResult
{
    private DeviceTokenValidationResult(bool isValid, string accountKey, string tokenId, DateTimeOffset expires, string failureReason, DeviceTokenRefusal refusal)
    {
        Refusal = refusal;
        IsValid = isValid;
        AccountKey = accountKey;
        TokenId = tokenId;
        Expires = expires;
        FailureReason = failureReason;
    }

    /// <summary>Whether the token was accepted.</summary>
    public bool IsValid { get; }

    /// <summary>The device account (the token's <c>sub</c>, the thumbprint of its key); empty when refused.</summary>
    public string AccountKey { get; }

    /// <summary>The token's <c>jti</c>; empty when refused.</summary>
    public string TokenId { get; }

    /// <summary>The token's <c>exp</c>; the minimum value when refused.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>Why the token was refused, fit for a log (it never quotes the token); empty when accepted.</summary>
    public string FailureReason { get; }

    /// <summary>The kind of fault that refused the token; <see cref="DeviceTokenRefusal.None"/> when accepted.</summary>
    public DeviceTokenRefusal Refusal { get; }

    /// <summary>An accepted token.</summary>
    public static DeviceTokenValidationResult Success(string accountKey, string tokenId, DateTimeOffset expires) =>
        new(true, accountKey, tokenId, expires, string.Empty, DeviceTokenRefusal.None);

    /// <summary>A refused token, with the kind of its fault.</summary>
    public static DeviceTokenValidationResult Failure(string reason, DeviceTokenRefusal refusal = DeviceTokenRefusal.Invalid) =>
        new(false, string.Empty, string.Empty, DateTimeOffset.MinValue, reason, refusal);

    /// <inheritdoc />
    public override string ToString() => IsValid ? $"valid for {AccountKey} until {Expires:O}" : $"refused: {FailureReason}";
}
