/*
 * Starts the game by giving the runner the content registration and the accepted flag names.
 */
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive;

public static class Program
{
    public static int Main(string[] args) => GameRunner.Run(args, GameContent.Register, ContentFlags.Names);
}
