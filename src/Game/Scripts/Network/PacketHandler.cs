namespace Ninefold.Game.Scripts.Network;

/// <summary>Handles one received message; takes the whole message text.</summary>
public delegate void PacketHandler(string _packet);
