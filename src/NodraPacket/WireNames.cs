/*
 * Holds the constants PacketWriter assembles into messages: record codes, member type codes,
 * object ids, and class and field names. They are part of the wire format, so changing a value or
 * a single character changes the bytes a reader has to match. Names are stored as UTF-8 arrays so
 * that they can be copied without encoding them again.
 */
namespace Tarvik.NodraPackets;

/// <summary>Record codes and the names that travel on the wire, as UTF-8.</summary>
internal static class WireNames
{
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    /// <summary>
    /// Member type codes are a separate numbering from the record codes above: 7 is BinaryArray as
    /// a record but TypePrimitiveArray as a type.
    /// </summary>
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeObject = 2;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypeObjectArray = 5;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;

    /// <summary>
    /// These two repeat PrimitiveCodes.Int32 and PrimitiveCodes.Single and must stay equal to them.
    /// </summary>
    public const byte PrimInt32 = 8;
    public const byte PrimSingle = 11;

    public const byte ArraySingle = 0;
    public const byte ArrayJagged = 1;

    /// <summary>
    /// Ids must be unique within a message. A matrix with rows uses 1 for the packet, 2 for the
    /// library, 3 for the outer array and -4 for the enum, so its rows count up from 5.
    /// </summary>
    public const int RootId = 1;
    public const int LibraryId = 2;
    public const int ValuesId = 3;
    public const int FirstRowId = 5;

    /// <summary>
    /// Starts with a comma because it is appended directly to a type name inside the double
    /// brackets of a generic argument.
    /// </summary>
    public const string CoreLibrary = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static readonly byte[] Library = "NodraPacket, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"u8.ToArray();
    public static readonly byte[] PacketClass = "Tarvik.NodraPackets.NodraPacket"u8.ToArray();
    public static readonly byte[] Vector3Class = "Tarvik.NodraPackets.NodraPacketVector3"u8.ToArray();
    public static readonly byte[] TagClass = "Tarvik.NodraPackets.PacketTag"u8.ToArray();
    public const string MatrixClassPrefix = "Tarvik.NodraPackets.NodraPacketMatrix`1[[";

    public static readonly byte[] TagField = "<Tag>k__BackingField"u8.ToArray();
    public static readonly byte[] NetIdField = "<NetId>k__BackingField"u8.ToArray();
    public static readonly byte[] GameIdField = "<GameId>k__BackingField"u8.ToArray();
    public static readonly byte[] XField = "<X>k__BackingField"u8.ToArray();
    public static readonly byte[] YField = "<Y>k__BackingField"u8.ToArray();
    public static readonly byte[] ZField = "<Z>k__BackingField"u8.ToArray();
    public static readonly byte[] ValuesField = "<Values>k__BackingField"u8.ToArray();
    /// <summary>
    /// Used when the packet is a subclass: members inherited from the base carry its class name and
    /// a plus sign, while the subclass's own members keep the bare name.
    /// </summary>
    public static readonly byte[] BaseTagField = "NodraPacket+<Tag>k__BackingField"u8.ToArray();
    public static readonly byte[] BaseNetIdField = "NodraPacket+<NetId>k__BackingField"u8.ToArray();
    public static readonly byte[] BaseGameIdField = "NodraPacket+<GameId>k__BackingField"u8.ToArray();
    public static readonly byte[] EnumValueField = "value__"u8.ToArray();

    public static readonly byte[] Int32Type = "System.Int32"u8.ToArray();
    public static readonly byte[] NullableInt32Type = System.Text.Encoding.UTF8.GetBytes("System.Nullable`1[[System.Int32" + CoreLibrary + "]]");

    /// <summary>
    /// For System.Int32 the result is the prefix, then System.Int32, the core library suffix and
    /// the closing brackets.
    /// </summary>
    public static byte[] MatrixClass(string elementType) =>
        System.Text.Encoding.UTF8.GetBytes(MatrixClassPrefix + elementType + CoreLibrary + "]]");

    /// <summary>Bytes a length-prefixed string of <paramref name="length"/> UTF-8 bytes takes.</summary>
    public static int PrefixedLength(int length)
    {
        // Has to agree with SpanWriter.PrefixedString, since Prefixed sizes its array with it. A
        // length of 127 needs one prefix byte; 128 needs two, giving 130 in total.
        int prefix = 1;
        for (uint v = (uint)length >> 7; v != 0; v >>= 7)
        {
            prefix++;
        }
        return prefix + length;
    }
}
