using System.Text.Json;

namespace Ninefold.Game.Scripts.Network;

/// <summary>Handles one received message; takes the parsed message, which is valid only during the call.</summary>
public delegate void PacketHandler(JsonElement _packet);
