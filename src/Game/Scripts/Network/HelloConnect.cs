namespace Ninefold.Game.Scripts.Network;

/// <summary>The answer to the server's greeting: the sign-in's ID token and the client version.</summary>
public sealed class HelloConnect : PacketBase
{
    /// <summary>The message kind, always "HC".</summary>
    public string msgHeader = MessageKind.Hello;

    /// <summary>The game-services ID token.</summary>
    public string google_id = string.Empty;

    /// <summary>The client version in decimal.</summary>
    public string version = string.Empty;

    /// <summary>The compact JSON object of the public fields in declaration order.</summary>
    public string Serialize() => new HelloRequest(google_id, version).Write();
}
