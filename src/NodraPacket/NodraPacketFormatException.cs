namespace Tarvik.NodraPackets;

/// <summary>The only error the decoder raises: the bytes are not a packet of this library.</summary>
public sealed class NodraPacketFormatException : FormatException
{
    public NodraPacketFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Byte offset in the input where the problem was found.</summary>
    public int Offset { get; init; } = -1;
}
