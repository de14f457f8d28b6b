namespace CityDrive.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("CityDrive server");
        return 0;
    }
}
