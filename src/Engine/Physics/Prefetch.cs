using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CityDrive.Engine;

/// <summary>
/// Cache hints for loops over thousands of cars, whose objects lie all over the heap: fetching the next cars' data
/// while this one is worked on hides most of the memory wait. A hint only: an object the collector moved meanwhile
/// costs a wasted fetch, never a fault, and machines without the instruction skip it.
/// </summary>
internal static class Prefetch
{
    public const int Line = 64;

    /// <summary>
    /// How many places ahead each engine loop's hints reach, stage by stage (each later stage reads what an earlier,
    /// farther one fetched). Kept together so that the figures are tuned together, with the benchmarks' numbers.
    /// </summary>
    public static class Ahead
    {
        // the passes over bodies: the body object, then its physics body and transform, then the physics body's data
        public const int Body = 8, BodyParts = 6, BodyData = 5;
        // the wheel loop: the grid cells under the car (up to this many ahead), the wheels' transforms
        public const int CarCells = 3, CarWheelTransforms = 4;
        // the moving grid's refresh: the shapes
        public const int GridShape = 8;
        // the update pass: the behaviour, then its object
        public const int Behaviour = 8, BehaviourObject = 4;
        // the mixer: the source, then its voice state
        public const int Voice = 6, VoiceState = 3;
    }

    public static unsafe void Object(object? o, int lines)
    {
        if (o == null || !Sse.IsSupported) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }

    public static unsafe void Data<T>(ref T data, int lines)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref data);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }

    /// <summary>A rigid body's physics state: stage 0 the engine's body object, stage 1 (after that) its data.</summary>
    public static void Body(Rigidbody? rb, int stage)
    {
        if (rb?.Body is not { } b) return;
        if (stage == 0) Object(b, 2);
        else Data(ref b.Data, 3);
    }
}
