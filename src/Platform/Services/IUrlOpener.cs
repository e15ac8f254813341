namespace Ninefold.Platform.Services;

/// <summary>Opens web links in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https URL; anything else is refused with a warning. Returns whether it opened.</summary>
    bool Open(string? url);
}
