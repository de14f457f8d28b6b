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

    /// <summary>
    /// The bytes ran out (the stream ends, or a length field reaches past the end) before the packet
    /// was whole: on a byte stream, more bytes may complete it. False when the bytes are plainly wrong.
    /// </summary>
    public bool IsTruncated { get; init; }

    /// <summary>
    /// For a truncated packet: the fewest bytes the whole packet can take, from the lengths it has claimed so far
    /// (always more than the bytes given). A stream reader with a size limit can give up at once when this is over it.
    /// </summary>
    public long NeededLength { get; init; }
}
