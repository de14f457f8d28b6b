/*
 * Writes numbers, raw bytes and length-prefixed names at Position and moves it forward. Running
 * past the span's end throws, and a copied writer advances separately, so helpers take it by ref.
 */
using System.Buffers.Binary;

namespace Tarvik.NodraPackets;

/// <summary>Little-endian cursor over a span the caller sized exactly.</summary>
internal ref struct SpanWriter
{
    private readonly Span<byte> _buffer;

    public SpanWriter(Span<byte> buffer)
    {
        _buffer = buffer;
        Position = 0;
    }

    public int Position { get; private set; }

    public void Byte(byte value) => _buffer[Position++] = value;

    public void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.Slice(Position), value);
        Position += 4;
    }

    public void Single(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.Slice(Position), value);
        Position += 4;
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(_buffer.Slice(Position));
        Position += value.Length;
    }

    /// <summary>
    /// The length goes out in 7-bit groups, lowest first, with the high bit set while more follow:
    /// 300 becomes AC 02.
    /// </summary>
    public void PrefixedString(ReadOnlySpan<byte> utf8)
    {
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            Byte((byte)(length | 0x80));
            length >>= 7;
        }
        Byte((byte)length);
        Bytes(utf8);
    }

    /// <summary>
    /// Reserves the bytes and moves past them; the caller fills them.
    /// </summary>
    public Span<byte> Take(int count)
    {
        Span<byte> slice = _buffer.Slice(Position, count);
        Position += count;
        return slice;
    }
}
