using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;
using CityDrive.Packages.SkidMarks;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Sound;

namespace CityDrive.Content;

/// <summary>How one car sounds: its engine note's character and level (content values).</summary>
public sealed record CarSoundSpec(float Aggressiveness = 1f, float Pitch = 1f, float MufflerPitch = 1f, float HighRevVolume = 1f, int Cylinders = 4);

/// <summary>
/// Engine sound and muffler crackle for the player's cars, fed by <see cref="CarSoundController"/> with each gear
/// shift of the package gearbox bound to its shift sound; the tunnel's reverb volume; and the plain pitch-bent
/// engine loop of <see cref="EngineSound"/> for the remote players' cars.
/// </summary>
public static class CarSoundContent
{
    /// <summary>Where the engine sits (under the bonnet) and the exhaust ends, in the car's axes.</summary>
    public static readonly Vector3 EngineOffset = new(0f, 0.8f, 1.3f);
    public static readonly Vector3 ExhaustOffset = new(0.45f, 0.35f, -2.0f);

    public static readonly CarSoundSpec Default = new();

    /// <summary>Per car, by name: the coupe is rough and loud on top, the hatch smooth, the truck a deep six.</summary>
    public static readonly IReadOnlyDictionary<string, CarSoundSpec> ByCar = new Dictionary<string, CarSoundSpec>
    {
        ["Coupe"] = new(Aggressiveness: 1.5f, Pitch: 1f, MufflerPitch: 1.1f, HighRevVolume: 1.4f),
        ["Hatch"] = new(Aggressiveness: 0.7f, Pitch: 1.12f, MufflerPitch: 1.25f, HighRevVolume: 1f),
        ["Truck"] = new(Aggressiveness: 1.1f, Pitch: 0.8f, MufflerPitch: 0.8f, HighRevVolume: 1.2f, Cylinders: 6),
    };

    /// <summary>The remote cars' engine loop: its pitch at standstill, and the wheel revs that add one more.</summary>
    public const float RemoteMinPitch = 0.8f;
    public const float RemoteFlatoutSpeed = 900f;
    public const float RemotePitchSpeed = 0.08f;
    public const float RemoteVolume = 0.45f;

    /// <summary>Gives a package car its engine sound, crackle and sound controller.</summary>
    public static CarSoundController Fit(SceneObject car, VehicleController controller, CarSoundSpec? spec = null)
    {
        spec ??= ByCar.GetValueOrDefault(car.Name, Default);
        var engine = new SceneObject("Engine Sound", car.Transform);
        engine.Transform.LocalPosition = EngineOffset;
        engine.AddComponent<EngineSoundSynth>(e =>
        {
            e.MaxRpm = controller.MaxEngineRpm;
            e.Cylinders = spec.Cylinders;
        });
        var exhaust = new SceneObject("Exhaust", engine.Transform);
        exhaust.Transform.Position = car.Transform.TransformPoint(ExhaustOffset);
        exhaust.AddComponent<MufflerCrackle>();

        var sound = car.AddComponent<CarSoundController>(s =>
        {
            s.aggressivness = spec.Aggressiveness;
            s.pitchMultiplier = spec.Pitch;
            s.pitchMultiplierMuffler = spec.MufflerPitch;
            s.engineSoundMultiplier = spec.HighRevVolume;
        });
        controller.GearShifted += (_, _) => sound.ActivateShiftSound();
        return sound;
    }

    /// <summary>The tunnel's reverb volume over the covered stretch (a trigger, invisible to ray casts).</summary>
    public static SceneObject BuildTunnel(TunnelSpot spot)
    {
        var volume = new SceneObject("Tunnel Reverb") { Layer = Layers.IgnoreRaycast };
        volume.Transform.Position = spot.Center;
        volume.Transform.Rotation = Transform.FromEuler(0f, spot.Yaw, 0f);
        volume.AddComponent<BoxCollider>(b =>
        {
            b.Size = spot.Size;
            b.IsTrigger = true;
        });
        volume.AddComponent<TunelScript>();
        return volume;
    }

    /// <summary>The run report's "sound" section: the driven car's engine note, its reverb, and the skid marks laid.</summary>
    public static void AddReport(IReadOnlyList<SceneObject> cars) => RunReport.AddSection("sound", () =>
    {
        var active = cars.FirstOrDefault(c => !c.IsDestroyed && c.ActiveInHierarchy);
        var sound = active?.GetComponent<CarSoundController>();
        var engine = sound?.engineAudio;
        return new Dictionary<string, object>
        {
            ["car"] = active?.Name ?? "",
            ["engineRpm"] = Math.Round(engine?.CurrentRpm ?? 0f),
            ["engineVolume"] = Math.Round(engine?.MasterVolume ?? 0f, 3),
            ["preset"] = (sound?.preset ?? AudioReverbPreset.Off).ToString(),
            ["skidMarks"] = SceneObject.FindObjectOfType<SkidMarkField>()?.SegmentsAdded ?? 0,
        };
    });

    /// <summary>A remote player's car: one engine loop whose pitch follows its rear-left wheel.</summary>
    public static EngineSound FitRemoteEngine(SceneObject car, WheelCollider rearLeft)
    {
        var holder = new SceneObject("Engine Loop", car.Transform);
        holder.Transform.LocalPosition = EngineOffset;
        var source = holder.AddComponent<AudioSource>(s =>
        {
            s.Clip = EngineLoop;
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Volume = RemoteVolume;
            s.Pitch = RemoteMinPitch;
            s.SpatialBlend = 1f;
            s.MinDistance = 6f;
            s.MaxDistance = 250f;
        });
        return holder.AddComponent<EngineSound>(e =>
        {
            e.wheelRl = rearLeft;
            e._source = source;
            e.minPitch = RemoteMinPitch;
            e.flatoutSpeed = RemoteFlatoutSpeed;
            e.pitchSpeed = RemotePitchSpeed;
        });
    }

    private static AudioClip? _engineLoop;

    /// <summary>One second of a steady four-cylinder note (whole cycles, so the loop has no seam), made once.</summary>
    public static AudioClip EngineLoop => _engineLoop ??= MakeEngineLoop();

    private static AudioClip MakeEngineLoop()
    {
        const int SampleRate = AudioSystem.DefaultSampleRate;
        const float FiringHz = 44f; // Hz, an idle of about 1300 rpm
        var data = new float[SampleRate];
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / SampleRate;
            float x = 0f;
            for (int h = 1; h <= 14; h++)
                x += MathF.Sin((float)(MathF.Tau * FiringHz * h * t) + h * 0.7f) / (h * (h < 4 ? 1f : 1.6f));
            // The crank's half-order rumble (22 Hz) makes it sound like an engine, not a buzzer.
            x += 0.35f * MathF.Sin((float)(MathF.Tau * FiringHz * 0.5 * t));
            data[i] = MathF.Tanh(x * 0.9f) * 0.55f;
        }
        return AudioClip.Create("engine loop", data, 1, SampleRate);
    }
}
