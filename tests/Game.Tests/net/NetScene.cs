/*
 * Builds the smallest scene in which the network manager can run. The console comes first, then
 * the local car, and last the manager, whose set-up callback gets that car and the templates for
 * remote cars.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Tests.Net;

/// <summary>A minimal multiplayer scene: console, manager, a local car and two remote-car templates, all plain bodies.</summary>
internal sealed class NetScene
{
    public required NetworkManager Manager { get; init; }
    public required NetPlayer LocalCar { get; init; }
    public required NetworkConsole Console { get; init; }

    /// <summary>
    /// The template holds a factory, so each call makes a separate object with its own body and
    /// player.
    /// </summary>
    public static Template Car(string name) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<Rigidbody>(r => r.UseGravity = false);
        o.AddComponent<NetPlayer>();
        return o;
    });

    /// <summary>
    /// The default of two templates matches the number the real server is given in the network
    /// manager tests.
    /// </summary>
    public static NetScene Build(int templates = 2)
    {
        var consoleObject = new SceneObject("Console");
        var console = consoleObject.AddComponent<NetworkConsole>(c => c.parentUI = consoleObject.Transform);
        var local = new SceneObject("Local Car");
        local.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var localPlayer = local.AddComponent<NetPlayer>();
        var managerObject = new SceneObject("NetworkManager");
        managerObject.Transform.Position = new Vector3(0, 0, -50);
        var manager = managerObject.AddComponent<NetworkManager>(m =>
        {
            m.selectedCar = localPlayer;
            // Names run from "Remote 0" upwards in list order; with zero templates the list gets
            // nothing.
            for (int i = 0; i < templates; i++) m.spawnables.Add(Car("Remote " + i));
        });
        return new NetScene { Manager = manager, LocalCar = localPlayer, Console = console };
    }
}
