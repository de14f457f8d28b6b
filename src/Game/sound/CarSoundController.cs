using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Sound;

/// <summary>
/// Feeds the car's engine sound and muffler crackle from its vehicle-package controller every frame: revs,
/// speed, volume by revs, the reverb zone of <see cref="preset"/>, and a short lift on each gear shift.
/// </summary>
public sealed class CarSoundController : Behaviour
{
    public EngineSoundSynth? engineAudio;
    public MufflerCrackle? mufflerCrack;
    public VehicleController? vehicleController;
    public AudioReverbPreset preset = AudioReverbPreset.Off;
    public float aggressivness = 1f;
    public float pitchMultiplier = 1f;
    public float pitchMultiplierMuffler = 1f;
    public float engineSoundMultiplier = 1f;

    protected override void Start()
    {
        engineAudio = GetComponentInChildren<EngineSoundSynth>();
        vehicleController = GetComponent<VehicleController>();
        if (engineAudio == null || vehicleController == null)
        {
            Log.Info($"CarSoundController on \"{Name}\": no {(engineAudio == null ? "engine sound below it" : "vehicle controller on it")}; the car stays silent");
            return;
        }
        engineAudio.Aggressiveness = aggressivness;
        engineAudio.WindNoiseEnabled = false;
        engineAudio.EngineShakeMode = EngineShakeMode.AlwaysOn;
        engineAudio.PitchMultiplier = pitchMultiplier;
        engineAudio.ShakeVolumeChange = 0.25f;

        mufflerCrack = engineAudio.GetComponentInChildren<MufflerCrackle>();
        if (mufflerCrack != null)
        {
            mufflerCrack.RandomDelay = false;
            mufflerCrack.StartDelay = 0f;
            mufflerCrack.PitchMultiplier = pitchMultiplierMuffler;
        }
    }

    protected override void Update()
    {
        if (engineAudio == null || vehicleController == null) return;
        var car = vehicleController;
        engineAudio.CurrentRpm = ApproachRpm(engineAudio.CurrentRpm, car.RawEngineRpm, Time.DeltaTime);
        engineAudio.EngineLoad = 1f;
        engineAudio.CarSpeed = car.Speed * 25f;
        engineAudio.ReverbZonePreset = preset;
        engineAudio.MasterVolume = car.EngineRunning ? EngineVolume(car.EngineRpm, car.MaxEngineRpm, engineSoundMultiplier) : 0f;
        if (mufflerCrack != null) mufflerCrack.MasterVolume = CrackleVolume(car.Speed);
    }

    /// <summary>Bound to a gear-shift event in the scene: the engine note lifts for a moment.</summary>
    public void ActivateShiftSound()
    {
        if (engineAudio == null) return;
        StartRoutine(Shift(engineAudio));
    }

    private static IEnumerator Shift(EngineSoundSynth engine)
    {
        engine.GasPedalPressed = false;
        engine.IsShifting = true;
        yield return Wait.Seconds(0.01f);
        engine.GasPedalPressed = true;
        engine.IsShifting = false;
    }

    // ---- the formulas ----

    /// <summary>The note's revs glide towards the engine's raw revs (whole revs), a quarter second behind.</summary>
    internal static float ApproachRpm(float current, float rawRpm, float dt)
    {
        float target = MathF.Truncate(rawRpm);
        return current + (target - current) * MathUtil.Clamp01(4f * dt);
    }

    /// <summary>0.7 at standstill revs down to 0.3 x the multiplier from 1000 below the maximum revs on.</summary>
    internal static float EngineVolume(float rpm, float maxRpm, float multiplier)
    {
        float span = maxRpm - 1000f;
        float r = span > 0f ? MathUtil.Clamp01(rpm / span) : 1f;
        return 0.7f + (0.3f * multiplier - 0.7f) * r;
    }

    /// <summary>Full crackle standing still, half from speed 100 on.</summary>
    internal static float CrackleVolume(float speed) => 1f - 0.5f * MathUtil.Clamp01(speed / 100f);
}
