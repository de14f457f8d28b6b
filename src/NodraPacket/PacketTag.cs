namespace Tarvik.NodraPackets;

/// <summary>The kind of a packet; the value travels on the wire as a 32-bit integer.</summary>
[Serializable]
public enum PacketTag
{
    ConnectClient = 0,
    DisconnectClient = 1,
    FindGame = 2,
    PlayerMove = 3,
    PlayerRotation = 4,
    PlayerVelocity = 5,
    PlayerHit = 6,
    GameInfo = 7,
    AnnouncePlayers = 8,
    StartMap = 9,
    SpawnPlayers = 10,
    Welcome = 11,
}
