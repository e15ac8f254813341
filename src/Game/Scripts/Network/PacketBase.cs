namespace Ninefold.Game.Scripts.Network;

/// <summary>The base of typed outgoing messages.</summary>
public class PacketBase
{
    private string msgHeader { get; set; } = string.Empty;

    private string Serialize() => string.Empty;
}
