using System.Runtime.CompilerServices;

namespace Tarvik.NodraPackets;

/// <summary>Wire facts about a matrix element type; <see cref="Code"/> is 0 for a type the codec cannot carry.</summary>
internal static class MatrixElement<T>
    where T : unmanaged
{
    public static readonly byte Code = PrimitiveCodes.Of(typeof(T));

    public static readonly int Size = Unsafe.SizeOf<T>();

    public static readonly string TypeName = typeof(T).FullName!;
}
