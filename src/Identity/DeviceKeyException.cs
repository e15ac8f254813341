namespace Ninefold.Identity;

/// <summary>The device key cannot be loaded or saved. The message is safe to show to the player: it names the file, never the key.</summary>
public sealed class DeviceKeyException : Exception
{
    /// <summary>A failure with a message fit for the player and the error that caused it, if any.</summary>
    public DeviceKeyException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
