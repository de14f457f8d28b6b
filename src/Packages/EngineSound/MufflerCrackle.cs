using CityDrive.Engine;

namespace CityDrive.Packages.EngineSound;

/// <summary>
/// Exhaust pops and crackles when the driver lifts off at speed: watches the engine sound above it
/// (gas pedal, shifting, falling revs) and, after the start delay and an optional random one, fires a
/// burst of short resonant pops whose length grows with the revs.
/// </summary>
public sealed class MufflerCrackle : Behaviour
{
    private const int Rate = AudioSystem.DefaultSampleRate;

    private EngineSoundSynth? _engine;
    private AudioSource? _source;
    private Noise _noise;
    private bool _wasOnGas = true;
    private float _lastRpm = -1;
    private bool _falling;

    // Burst state for the mixer callback.
    private int _delaySamples, _burstSamples, _burstLength, _nextPop;
    private float _popEnv, _popDecay, _popF, _thumpEnv, _thumpPhase, _thumpStep;
    private Resonator _pop;

    /// <summary>0..1 over all pops.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Adds up to <see cref="MaxRandomDelay"/> seconds, chosen anew for every burst.</summary>
    public bool RandomDelay { get; set; } = true;

    public float MaxRandomDelay { get; set; } = 0.25f;

    /// <summary>Seconds between the lift-off and the first pop.</summary>
    public float StartDelay { get; set; } = 0.05f;

    /// <summary>Scales the pitch of the pops.</summary>
    public float PitchMultiplier { get; set; } = 1f;

    /// <summary>Below these revs a lift-off does not pop.</summary>
    public float MinRpm { get; set; } = 2500f;

    /// <summary>Revs falling faster than this (rpm per second) count as a lift-off too.</summary>
    public float LiftRpmRate { get; set; } = 3000f;

    /// <summary>Burst length at <see cref="EngineSoundSynth.MaxRpm"/>, seconds.</summary>
    public float MaxBurstSeconds { get; set; } = 0.9f;

    /// <summary>True from a lift-off until its burst ended (delay included).</summary>
    public bool IsCrackling => _delaySamples > 0 || _burstSamples > 0;

    public AudioSource? Source => _source;

    protected override void OnCreate()
    {
        _noise = new Noise(Rand.Range(1, int.MaxValue));
        _source = SceneObject.AddComponent<AudioSource>();
        _source.Clip = AudioClip.CreateStream($"{SceneObject.Name} crackle", 1, Rate, Synthesize);
        _source.Loop = true;
        _source.PlayOnAwake = true;
        _source.Volume = MasterVolume;
        _source.Play();
    }

    protected override void Start()
    {
        _engine = GetComponentInParent<EngineSoundSynth>();
        if (_engine == null) Log.Info($"muffler crackle on \"{SceneObject.Name}\" has no engine sound above it and stays quiet");
    }

    protected override void LateUpdate()
    {
        if (_source == null) return;
        _source.Volume = MasterVolume;
        if (_engine == null) return;
        _source.ReverbPreset = _engine.ReverbZonePreset;
        _source.SpatialBlend = _engine.SpatialBlend;
        _source.MinDistance = _engine.MinDistance;
        _source.MaxDistance = _engine.MaxDistance;

        float rpm = _engine.CurrentRpm;
        bool onGas = _engine.GasPedalPressed && !_engine.IsShifting;
        float dt = Time.DeltaTime;
        bool fallingNow = _lastRpm >= 0 && dt > 0 && (rpm - _lastRpm) / dt < -LiftRpmRate;
        bool liftOff = (_wasOnGas && !onGas) || (fallingNow && !_falling);
        _wasOnGas = onGas;
        _falling = fallingNow;
        _lastRpm = rpm;
        if (liftOff && rpm >= MinRpm && !IsCrackling) BeginBurst(rpm);
    }

    private void BeginBurst(float rpm)
    {
        float delay = Math.Max(0f, StartDelay) + (RandomDelay ? Rand.Range(0f, Math.Max(0f, MaxRandomDelay)) : 0f);
        float span = Math.Max(_engine!.MaxRpm - MinRpm, 1f);
        float seconds = Math.Max(0.05f, MaxBurstSeconds) * (0.3f + 0.7f * Math.Clamp((rpm - MinRpm) / span, 0f, 1f));
        _delaySamples = (int)(delay * Rate);
        _burstLength = _burstSamples = (int)(seconds * Rate);
        _nextPop = 0;
    }

    private void Synthesize(Span<float> data)
    {
        float pitch = Math.Clamp(PitchMultiplier, 0.1f, 4f);
        for (int i = 0; i < data.Length; i++)
        {
            if (_delaySamples > 0) _delaySamples--;
            else if (_burstSamples > 0)
            {
                _burstSamples--;
                if (--_nextPop <= 0) Pop(pitch);
            }

            float y = 0f;
            if (_popEnv > 1e-4f || _thumpEnv > 1e-4f)
            {
                _pop.Process(_noise.NextSigned() * _popEnv, _popF, 0.35f);
                _thumpPhase += _thumpStep;
                if (_thumpPhase > 1f) _thumpPhase -= 1f;
                y = _pop.Band * 1.6f + MathF.Sin(_thumpPhase * 2f * MathF.PI) * _thumpEnv * 0.5f;
                _popEnv *= _popDecay;
                _thumpEnv *= 0.9985f;
            }
            else
            {
                _pop.Process(0f, _popF, 0.35f);
            }
            data[i] = Math.Clamp(y, -1f, 1f);
        }
    }

    private void Pop(float pitch)
    {
        // Pops thin out towards the end of the burst.
        float progress = 1f - _burstSamples / (float)Math.Max(_burstLength, 1);
        float loudness = (0.45f + 0.55f * _noise.Next01()) * (1f - 0.6f * progress);
        _popEnv = loudness;
        _popDecay = MathF.Exp(-1f / ((0.003f + 0.008f * _noise.Next01()) * Rate));
        _popF = Resonator.Coefficient((350f + 900f * _noise.Next01()) * pitch, Rate);
        _thumpEnv = loudness * (_noise.Next01() < 0.4f ? 1f : 0.3f);
        _thumpStep = (70f + 60f * _noise.Next01()) * pitch / Rate;
        _thumpPhase = 0f;
        float meanGap = 0.025f + 0.06f * progress;
        _nextPop = (int)(Rate * (0.006f + meanGap * -MathF.Log(1f - 0.98f * _noise.Next01())));
    }
}
