namespace CityDrive.Bench;

internal static class CodecBench
{
    public static void Run(bool quick) => throw new NotImplementedException();
}
