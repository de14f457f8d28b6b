using CityDrive.Engine;

namespace CityDrive.Packages.EngineSound;

/// <summary>
/// A live engine note synthesized from what the car feeds it each frame: a firing-frequency pulse tone
/// whose harmonics brighten with revs and throttle, an uneven firing that grows with aggressiveness,
/// combustion noise, an exhaust resonance, a short lift when a gear shift is signalled, optional wind
/// noise with speed, a volume shake, and the room reverb of the zone the car is in.
/// Plays through an audio source it adds to its own object.
/// </summary>
public sealed class EngineSoundSynth : Behaviour
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private const int TableSize = 2048;
    private const int TableLevels = 8;
    private const int Harmonics = 40;
    private const float LiftSeconds = 0.14f;

    // One firing cycle per table, dark (few strong harmonics) to bright.
    private static readonly float[][] Tables = BuildTables();
    private static readonly float[] FiringEnvelope = BuildEnvelope();

    private readonly float[] _imbalance = new float[12];
    private Noise _noise;
    private AudioSource? _source;

    // Synthesis state, touched only by the mixer callback.
    private double _phase, _subPhase;
    private float _rpmSmooth = -1, _throttleSmooth, _pulseAmp = 1, _cycleJitter = 1;
    private int _cylinder;
    private float _shake, _shakeTarget;
    private int _shakeHold, _randomShakeLeft, _randomShakeWait;
    private int _liftSamples;
    private Resonator _exhaust, _wind;
    private bool _wasShifting;

    // ---- fed every frame ----

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float CurrentRpm { get; set; }

    /// <summary>0 (coasting) .. 1 (full load).</summary>
    public float EngineLoad { get; set; } = 1f;

    /// <summary>Car speed in the caller's units; wind noise is full at <see cref="WindNoiseFullSpeed"/>.</summary>
    public float CarSpeed { get; set; }

    /// <summary>Room reverb of the zone the car is in.</summary>
    public AudioReverbPreset ReverbZonePreset { get; set; }

    /// <summary>0..1 over the whole engine sound.</summary>
    public float MasterVolume { get; set; } = 1f;

    public bool GasPedalPressed { get; set; } = true;

    /// <summary>Raised for the moment of a gear shift; its rising edge lifts the note briefly.</summary>
    public bool IsShifting { get; set; }

    // ---- set once at start ----

    /// <summary>0 = smooth and dark; 1 = normal; 2 and more = lumpy, gritty, resonant.</summary>
    public float Aggressiveness { get; set; } = 1f;

    public bool WindNoiseEnabled { get; set; } = true;

    public EngineShakeMode EngineShakeMode { get; set; } = EngineShakeMode.Off;

    /// <summary>Scales the whole note's pitch.</summary>
    public float PitchMultiplier { get; set; } = 1f;

    /// <summary>How far the shake pulls the volume down, 0..1.</summary>
    public float ShakeVolumeChange { get; set; } = 0.25f;

    // ---- content ----

    /// <summary>Revs at which the note is at its brightest.</summary>
    public float MaxRpm { get; set; } = 7000f;

    /// <summary>Four-stroke cylinder count; fires cylinders/2 times per revolution.</summary>
    public int Cylinders { get; set; } = 4;

    public float WindNoiseFullSpeed { get; set; } = 3000f;

    /// <summary>How much of the sound is placed in the world (0 = straight into both ears).</summary>
    public float SpatialBlend { get; set; } = 1f;

    /// <summary>Within this distance of the listener the engine plays at full volume.</summary>
    public float MinDistance { get; set; } = 8f;

    public float MaxDistance { get; set; } = 300f;

    /// <summary>The source the note plays through (made at creation).</summary>
    public AudioSource? Source => _source;

    /// <summary>Firing frequency in Hz of the given revs, as the note plays it.</summary>
    public float FiringFrequency(float rpm) => Math.Max(rpm, 300f) / 60f * Math.Clamp(Cylinders, 1, 12) / 2f * Math.Max(PitchMultiplier, 0.05f);

    protected override void OnCreate()
    {
        _noise = new Noise(Rand.Range(1, int.MaxValue));
        for (int i = 0; i < _imbalance.Length; i++) _imbalance[i] = _noise.NextSigned();
        _source = SceneObject.AddComponent<AudioSource>();
        _source.Clip = AudioClip.CreateStream($"{SceneObject.Name} engine", 1, Rate, Synthesize);
        _source.Loop = true;
        _source.PlayOnAwake = true;
        Apply();
        _source.Play();
    }

    protected override void LateUpdate()
    {
        if (IsShifting && !_wasShifting) _liftSamples = (int)(LiftSeconds * Rate);
        _wasShifting = IsShifting;
        Apply();
    }

    private void Apply()
    {
        if (_source == null) return;
        _source.Volume = MasterVolume;
        _source.ReverbPreset = ReverbZonePreset;
        _source.SpatialBlend = SpatialBlend;
        _source.MinDistance = MinDistance;
        _source.MaxDistance = MaxDistance;
    }

    private void Synthesize(Span<float> data)
    {
        float maxRpm = Math.Max(MaxRpm, 1000f);
        float aggr = Math.Clamp(Aggressiveness, 0f, 4f);
        float pitch = Math.Max(PitchMultiplier, 0.05f);
        int cylinders = Math.Clamp(Cylinders, 1, 12);
        float targetRpm = Math.Max(CurrentRpm, 0f);
        if (_rpmSmooth < 0) _rpmSmooth = targetRpm;
        float throttleTarget = GasPedalPressed ? Math.Clamp(EngineLoad, 0f, 1f) : 0.15f;
        float windLevel = WindNoiseEnabled ? MathF.Pow(Math.Clamp(Math.Abs(CarSpeed) / Math.Max(WindNoiseFullSpeed, 1f), 0f, 1f), 2f) * 0.8f : 0f;
        float shakeDepth = Math.Clamp(ShakeVolumeChange, 0f, 1f);
        var mode = EngineShakeMode;
        const float RpmGlide = 1f / (0.03f * Rate), ThrottleGlide = 1f / (0.04f * Rate), ShakeGlide = 1f / (0.05f * Rate);

        for (int i = 0; i < data.Length; i++)
        {
            _rpmSmooth += (targetRpm - _rpmSmooth) * RpmGlide;
            float lift = 0f;
            if (_liftSamples > 0)
            {
                _liftSamples--;
                lift = 1f;
            }
            _throttleSmooth += ((lift > 0 ? 0.05f : throttleTarget) - _throttleSmooth) * (lift > 0 ? ThrottleGlide * 4 : ThrottleGlide);
            float throttle = _throttleSmooth;
            float rpmNorm = Math.Clamp(_rpmSmooth / maxRpm, 0f, 1.2f);
            float firing = Math.Max(_rpmSmooth, 300f) / 60f * cylinders / 2f * pitch;

            _phase += firing / Rate * _cycleJitter;
            if (_phase >= 1.0)
            {
                // A new firing: each cylinder a little different, more so on an aggressive engine.
                _phase -= Math.Floor(_phase);
                _cylinder = (_cylinder + 1) % cylinders;
                _pulseAmp = 1f + _imbalance[_cylinder] * aggr * 0.12f + _noise.NextSigned() * aggr * 0.08f;
                _cycleJitter = 1f + _noise.NextSigned() * aggr * 0.012f;
            }
            _subPhase += firing / Rate / (cylinders / 2f);
            if (_subPhase >= 1.0) _subPhase -= 1.0;

            float brightness = Math.Clamp(0.1f + 0.55f * rpmNorm + 0.35f * throttle, 0f, 1f) * (TableLevels - 1);
            int level = Math.Min((int)brightness, TableLevels - 2);
            float mixLevels = brightness - level;
            float tp = (float)(_phase * TableSize);
            int ti = (int)tp;
            float tf = tp - ti;
            int t0 = ti & (TableSize - 1); // the float product can round up to a full table
            int t1 = (t0 + 1) & (TableSize - 1);
            float[] a = Tables[level], b = Tables[level + 1];
            float va = a[t0] + (a[t1] - a[t0]) * tf, vb = b[t0] + (b[t1] - b[t0]) * tf;
            float tone = (va + (vb - va) * mixLevels) * _pulseAmp;

            float sub = MathF.Sin((float)(_subPhase * 2 * Math.PI)) * 0.12f * aggr * (1f - 0.5f * Math.Min(rpmNorm, 1f));
            float env = FiringEnvelope[(int)(_phase * (FiringEnvelope.Length - 1))];
            float combustion = _noise.NextSigned() * env * (0.08f + 0.2f * throttle) * (0.5f + 0.5f * aggr);
            float x = tone * (0.55f + 0.45f * throttle) + sub + combustion;

            float cutoff = (220f + 2600f * Math.Min(rpmNorm, 1f)) * (0.7f + 0.3f * throttle) * pitch;
            _exhaust.Process(x, Resonator.Coefficient(cutoff, Rate), 1f / (0.7f + 0.35f * aggr));
            float y = _exhaust.Low * 0.6f + x * 0.4f;
            float drive = 1f + aggr * 0.6f;
            y = MathF.Tanh(y * drive) / drive * 1.4f;

            if (mode != EngineShakeMode.Off) y *= 1f - shakeDepth * Shake(mode, ShakeGlide);
            y *= 0.45f + 0.55f * throttle;

            if (windLevel > 0f)
            {
                _wind.Process(_noise.NextSigned(), Resonator.Coefficient(900f + 1400f * windLevel, Rate), 1.2f);
                y += _wind.Band * windLevel;
            }
            data[i] = y * 0.5f;
        }
    }

    /// <summary>0..1, how far the volume is pulled down now: a slow random wobble.</summary>
    private float Shake(EngineShakeMode mode, float glide)
    {
        if (--_shakeHold <= 0)
        {
            _shakeHold = Rate / 7;
            _shakeTarget = _noise.Next01();
        }
        float on = 1f;
        if (mode == EngineShakeMode.Random)
        {
            if (_randomShakeLeft > 0) _randomShakeLeft--;
            else if (--_randomShakeWait <= 0)
            {
                _randomShakeWait = (int)((3f + 5f * _noise.Next01()) * Rate);
                _randomShakeLeft = (int)((1f + _noise.Next01()) * Rate);
            }
            on = _randomShakeLeft > 0 ? 1f : 0f;
        }
        _shake += (_shakeTarget * on - _shake) * glide;
        return _shake;
    }

    private static float[][] BuildTables()
    {
        var tables = new float[TableLevels][];
        for (int level = 0; level < TableLevels; level++)
        {
            // Dark tables fall off steeply with harmonic number, bright ones slowly.
            double tilt = 2.2 - 1.3 * level / (TableLevels - 1);
            var t = new float[TableSize];
            double peak = 0;
            for (int i = 0; i < TableSize; i++)
            {
                double p = 2 * Math.PI * i / TableSize, v = 0;
                for (int h = 1; h <= Harmonics; h++) v += Math.Cos(h * p + 0.35 * h * h) / Math.Pow(h, tilt);
                t[i] = (float)v;
                peak = Math.Max(peak, Math.Abs(v));
            }
            for (int i = 0; i < TableSize; i++) t[i] = (float)(t[i] / peak);
            tables[level] = t;
        }
        return tables;
    }

    private static float[] BuildEnvelope()
    {
        var e = new float[256];
        for (int i = 0; i < e.Length; i++) e[i] = MathF.Exp(-7f * i / (e.Length - 1));
        return e;
    }
}
