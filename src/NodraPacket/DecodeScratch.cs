namespace Tarvik.NodraPackets;

/// <summary>
/// Working tables of one decode, reused per thread so that decoding allocates little more than
/// the packet it returns. Sockets decode on their own threads, hence one set per thread.
/// </summary>
internal sealed class DecodeScratch
{
    public const int MaxDepth = 8;

    // A set that grew past this on a hostile input is dropped rather than kept.
    private const int KeepLimit = 1 << 14;

    [ThreadStatic]
    private static DecodeScratch? _cached;

    public Node[] Nodes = new Node[16];
    public int NodeCount;

    public Val[] Vals = new Val[64];
    public int ValCount;

    public ClassMeta[] Metas = new ClassMeta[8];
    public int MetaCount;

    public MemberMeta[] Members = new MemberMeta[32];
    public int MemberCount;

    public int[] LibraryIds = new int[4];
    public int LibraryCount;

    // Values of a record being read, one list per nesting depth, copied into Vals when it ends.
    public readonly Val[][] Stage = CreateStages();

    public long[] SortedIds = new long[16];

    public object?[] Built = new object?[16];

    public static DecodeScratch Rent()
    {
        DecodeScratch scratch = _cached ?? new DecodeScratch();
        _cached = null;
        return scratch;
    }

    public void Return()
    {
        bool oversized = Nodes.Length > KeepLimit || Vals.Length > KeepLimit || Members.Length > KeepLimit;
        foreach (Val[] stage in Stage)
        {
            oversized |= stage.Length > KeepLimit;
        }
        Array.Clear(Built);
        if (oversized)
        {
            return;
        }
        NodeCount = 0;
        ValCount = 0;
        MetaCount = 0;
        MemberCount = 0;
        LibraryCount = 0;
        _cached = this;
    }

    private static Val[][] CreateStages()
    {
        var stages = new Val[MaxDepth + 1][];
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i] = new Val[8];
        }
        return stages;
    }

    public static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}

internal enum NodeKind : byte
{
    Class,
    ObjectArray,
    PrimitiveArray,
    Other,
}

/// <summary>An object the stream defined: a class instance, an array or a string.</summary>
internal struct Node
{
    public NodeKind Kind;
    public byte Primitive;
    public int Id;
    public int Meta;
    public int First;
    public int Count;
    public int Length;
}

internal enum ValKind : byte
{
    Null,
    Primitive,
    Reference,
    Node,
}

/// <summary>One member value or array entry; a null run keeps its count in <see cref="A"/>.</summary>
internal struct Val
{
    public ValKind Kind;
    public byte Primitive;
    public int A;
    public ulong Bits;
}

internal enum ClassKind : byte
{
    Packet,
    Vector3,
    Matrix,
    Tag,
}

internal enum Slot : byte
{
    None,
    Tag,
    NetId,
    GameId,
    X,
    Y,
    Z,
    Values,
    EnumValue,
}

internal struct ClassMeta
{
    public ClassKind Kind;
    public byte Element;
    public int Id;
    public int FirstMember;
    public int MemberCount;
}

internal struct MemberMeta
{
    public Slot Slot;
    public byte Type;
    public byte Primitive;
}
