namespace CityDrive.Bench;

internal static class FuzzBench
{
    public static void Run(bool quick) => throw new NotImplementedException();
}
