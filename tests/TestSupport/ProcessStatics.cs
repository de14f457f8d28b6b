using System.Reflection;
using CityDrive.Cameras;
using CityDrive.Controls;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Net;
using CityDrive.Packages.Ads;
using CityDrive.Packages.GameServices;
using CityDrive.Packages.TouchInput;
using CityDrive.Services;
using CityDrive.Traffic;
using CityDrive.Vehicle;

namespace CityDrive.Tests;

/// <summary>
/// Every process-wide static the engine, the packages and the game keep, and how each is put back as it was when
/// the process started. <see cref="ResetProcessStaticsAttribute"/> calls <see cref="Reset"/> after each test.
/// </summary>
public static class ProcessStatics
{
    // Plain values and single instances: their fields are put back to what they held when the tests began.
    private static readonly Type[] Remembered =
    {
        typeof(Time), typeof(Application), typeof(Screen), typeof(Graphics), typeof(RenderSettings),
        typeof(CarSettings), typeof(CameraRotate), typeof(TiltSteering), typeof(PanelInput),
        typeof(NetworkManager), typeof(NetworkConsole), typeof(NetPlayer), typeof(Tarvik.NodraClient.NodraClient),
        typeof(AdsManager), typeof(Ads), typeof(CarDamageHelper), typeof(TrafficCarSoundManager),
        typeof(PoliceVazScript), typeof(CarController), typeof(ChangeCar), typeof(Content.GameContent), typeof(CheckNetwork), typeof(ResetToRoad),
    };

    private static readonly List<(FieldInfo Field, object? Value)> Initial = Capture();

    private static List<(FieldInfo, object?)> Capture()
    {
        var all = new List<(FieldInfo, object?)>();
        foreach (var type in Remembered)
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsLiteral && !f.IsInitOnly) all.Add((f, f.GetValue(null)));
        }
        return all;
    }

    /// <summary>Makes sure the starting values are taken before any test runs.</summary>
    internal static void Remember() => _ = Initial.Count;

    public static void Reset()
    {
        // a client left connected would keep reading on its threads and log into the next test
        NetworkManager.client?.tcp.socket?.Dispose();
        NetworkManager.client?.udp.socket?.Dispose();
        foreach (var (field, value) in Initial) field.SetValue(null, value);

        // engine
        Settings.Clear();
        Input.Reset();
        Gamepad.Reset();
        AudioSystem.ResetForTests();
        RunReport.Reset();
        RenderSettings.Reset();
        MainThread.Clear();
        Rand.Init(0);
        Log.ToConsole = true;
        Log.ResetErrorCount();

        // packages
        NamedAxes.Reset();
        RemoteConfigService.Reset();
        GameServicesPlatform.Reset();
        InterstitialOverlay.Reset();
        MediationSdk.Reset();
        VendorAdService.Reset();

        // game
        NetworkConsole.toWrite.Clear();
        NetworkConsole.ResetRepeats();
        ProfileFolder.Clear();
    }
}
