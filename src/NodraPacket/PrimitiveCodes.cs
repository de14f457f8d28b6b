namespace Tarvik.NodraPackets;

/// <summary>Primitive type codes of the wire format and their fixed sizes.</summary>
internal static class PrimitiveCodes
{
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Char = 3;
    public const byte Decimal = 5;
    public const byte Double = 6;
    public const byte Int16 = 7;
    public const byte Int32 = 8;
    public const byte Int64 = 9;
    public const byte SByte = 10;
    public const byte Single = 11;
    public const byte TimeSpan = 12;
    public const byte DateTime = 13;
    public const byte UInt16 = 14;
    public const byte UInt32 = 15;
    public const byte UInt64 = 16;
    public const byte Null = 17;
    public const byte String = 18;

    /// <summary>Fixed size in bytes; 0 for Char and Decimal (variable) and -1 for codes that are not a value.</summary>
    public static int SizeOf(byte code) => code switch
    {
        Boolean or Byte or SByte => 1,
        Int16 or UInt16 => 2,
        Int32 or UInt32 or Single => 4,
        Double or Int64 or UInt64 or TimeSpan or DateTime => 8,
        Char or Decimal => 0,
        _ => -1,
    };

    /// <summary>The code of the element types a matrix can carry; 0 for anything else.</summary>
    public static byte Of(Type type)
    {
        if (type == typeof(int)) return Int32;
        if (type == typeof(float)) return Single;
        if (type == typeof(bool)) return Boolean;
        if (type == typeof(byte)) return Byte;
        if (type == typeof(sbyte)) return SByte;
        if (type == typeof(short)) return Int16;
        if (type == typeof(ushort)) return UInt16;
        if (type == typeof(uint)) return UInt32;
        if (type == typeof(long)) return Int64;
        if (type == typeof(ulong)) return UInt64;
        if (type == typeof(double)) return Double;
        return 0;
    }

    /// <summary>Element types a matrix can carry, in code order, for the decoder's allow-list.</summary>
    public static readonly (byte Code, string TypeName)[] MatrixElements =
    [
        (Boolean, "System.Boolean"), (Byte, "System.Byte"), (Double, "System.Double"), (Int16, "System.Int16"),
        (Int32, "System.Int32"), (Int64, "System.Int64"), (SByte, "System.SByte"), (Single, "System.Single"),
        (UInt16, "System.UInt16"), (UInt32, "System.UInt32"), (UInt64, "System.UInt64"),
    ];
}
