/*
 * Builds expected byte streams by appending items to one growing list, where the appending calls
 * return the same Wire so that they chain. Nothing checks the order: the caller has to write
 * header, library, class record, member values and end in the sequence the format needs. Member
 * describes one field of a class record and carries the code that writes its extra type
 * information, which Wire.Class runs at the right place.
 */
using System.Buffers.Binary;
using System.Text;

namespace CityDrive.Tests;

/// <summary>Hand-laid byte streams for the codec tests: each call appends one wire item.</summary>
internal sealed class Wire
{
    public const string Lib = "NodraPacket, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Starts with a comma because it is appended straight to a type name inside the generic
    /// brackets.
    /// </summary>
    public const string Core = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string Nullable = "System.Nullable`1[[System.Int32" + Core + "]]";
    public const string IntMatrix = "Tarvik.NodraPackets.NodraPacketMatrix`1[[System.Int32" + Core + "]]";

    private readonly List<byte> _bytes = [];

    /// <summary>
    /// Keeps the low eight bits of each value, so 255 is written as 0xFF and 256 would become 0.
    /// </summary>
    public Wire B(params int[] values)
    {
        foreach (int v in values)
        {
            _bytes.Add((byte)v);
        }
        return this;
    }

    public Wire I32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    public Wire F32(float value) => I32(BitConverter.SingleToInt32Bits(value));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, seven bits at a time with the lowest first;
    /// the high bit means another length byte follows. For 132 bytes the loop writes 0x84, leaves n
    /// = 1, and the last step writes 0x01. An empty string is a single 0.
    /// </summary>
    public Wire S(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            _bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        _bytes.Add((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    public Wire Raw(byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>
    /// Takes 17 bytes: the record type and four integers.
    /// </summary>
    public Wire Header(int rootId = 1) => B(0).I32(rootId).I32(-1).I32(1).I32(0);

    public Wire Library(int id = 2, string name = Lib) => B(12).I32(id).S(name);

    /// <summary>The inline enumeration object: record, name, one Int32 member, library 2, value.</summary>
    public Wire Tag(int id, int value, int library = 2) =>
        B(5).I32(id).S("Tarvik.NodraPackets.PacketTag").I32(1).S("value__").B(0, 8).I32(library).I32(value);

    /// <summary>
    /// The first 8 is the record type and the second the type code of Int32, so a boxed integer
    /// takes 6 bytes.
    /// </summary>
    public Wire Int(int value) => B(8, 8).I32(value);

    /// <summary>A ClassWithMembersAndTypes record up to its library id; member values follow.</summary>
    public Wire Class(int id, string name, params Member[] members)
    {
        B(5).I32(id).S(name).I32(members.Length);
        foreach (Member m in members)
        {
            S(m.Name);
        }
        foreach (Member m in members)
        {
            B(m.Type);
        }
        foreach (Member m in members)
        {
            m.Info?.Invoke(this);
        }
        return I32(2);
    }

    public Wire Null() => B(10);

    public Wire End() => B(11);

    /// <summary>
    /// Returns a copy, so later appends don't change an array already taken.
    /// </summary>
    public byte[] ToArray() => [.. _bytes];

    public int Length => _bytes.Count;
}

/// <summary>
/// Info is null for types that need nothing after their type byte. It runs only when Class reaches
/// it, not when the member is created.
/// </summary>
internal sealed record Member(string Name, int Type, Action<Wire>? Info = null)
{
    public const string Packet = "Tarvik.NodraPackets.NodraPacket";
    public const string Vector3 = "Tarvik.NodraPackets.NodraPacketVector3";
    public const string TagClass = "Tarvik.NodraPackets.PacketTag";

    public static Member Prim(string name, int code) => new(name, 0, w => w.B(code));

    public static Member Sys(string name, string type) => new(name, 3, w => w.S(type));

    /// <summary>
    /// A class from the library needs both its name and the library id, while Sys writes a name
    /// alone.
    /// </summary>
    public static Member Tag(string name) => new(name, 4, w => w.S(TagClass).I32(2));

    public static Member Obj(string name) => new(name, 2);

    public static Member Str(string name) => new(name, 1);

    public static Member PrimArray(string name, int code) => new(name, 7, w => w.B(code));

    /// <summary>The members of a base packet with both ids typed as plain integers.</summary>
    public static Member[] Base(string prefix = "") =>
    [
        Tag(prefix + "<Tag>k__BackingField"),
        Sys(prefix + "<NetId>k__BackingField", "System.Int32"),
        Sys(prefix + "<GameId>k__BackingField", "System.Int32"),
    ];
}
