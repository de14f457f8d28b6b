/*
 * Adds room reverberation to interleaved stereo blocks. SetPreset turns a preset's figures into
 * gains, delay lengths and comb settings, and Process then runs each frame through pre-delay,
 * parallel combs, serial all-passes and, when its depth is above zero, a swept delay. A new filter
 * starts at Off, where Process leaves the block untouched, so a preset must be set first. The
 * delay lines and their positions carry over between calls, so one instance must receive the
 * consecutive blocks of a single signal. Clear drops the stored sound but keeps the tuning.
 */
namespace CityDrive.Engine;

/// <summary>
/// A stereo comb/all-pass room reverb (eight damped combs and four all-passes per side) with pre-delay
/// and an optional slow pitch wobble on the wet path for the unreal presets. Works in place on
/// interleaved stereo blocks; allocates only when made or re-tuned.
/// </summary>
internal sealed class ReverbFilter
{
    /// <summary>Room size 0..1, damping 0..1, wet and dry gains, stereo width, pre-delay, wobble depth and rate.</summary>
    internal readonly record struct Parameters(float Room, float Damp, float Wet, float Dry, float Width, float PreDelayMs, float WobbleMs, float WobbleHz);

    /// <summary>
    /// Delay lengths in samples at 44100 Hz, which the constructor scales to the real rate. The
    /// longest must stay last, because TailFrames reads the final entry.
    /// </summary>
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassTuning = { 556, 441, 341, 225 };
    /// <summary>
    /// Both sides receive the same mono input. Making each right-hand delay this much longer,
    /// before scaling, is what makes the two tails differ.
    /// </summary>
    private const int StereoSpread = 23;
    /// <summary>
    /// Offsets the build-up in the combs. With feedback 0.84, a steady 1 on both channels enters as
    /// 0.03, settles at 0.03 / (1 - 0.84) = 0.1875 per comb, and the eight sum to 1.5.
    /// </summary>
    private const float InputGain = 0.015f;

    private readonly Comb[] _combL = new Comb[8], _combR = new Comb[8];
    private readonly AllPass[] _apL = new AllPass[4], _apR = new AllPass[4];
    private readonly float[] _preDelay;
    private readonly float[] _wobbleL, _wobbleR;
    private readonly int _rate;
    private int _preIndex, _preLength, _wobbleIndex;
    private double _wobblePhase;
    private float _wet1, _wet2, _dry, _wobbleDepth, _wobbleBase;
    private double _wobbleStep;

    public ReverbFilter(int sampleRate)
    {
        _rate = sampleRate;
        float scale = sampleRate / 44100f;
        for (int i = 0; i < 8; i++)
        {
            // At 48000 Hz the first comb becomes 1116 * 48000 / 44100, cut to 1214 samples, so its
            // delay in time stays nearly the same.
            _combL[i] = new Comb((int)(CombTuning[i] * scale));
            _combR[i] = new Comb((int)((CombTuning[i] + StereoSpread) * scale));
        }
        for (int i = 0; i < 4; i++)
        {
            _apL[i] = new AllPass((int)(AllPassTuning[i] * scale));
            _apR[i] = new AllPass((int)((AllPassTuning[i] + StereoSpread) * scale));
        }
        // Room for 200 ms of pre-delay; the longest preset asks for 100 ms. SetPreset clamps to
        // this size, so changing presets never reallocates.
        _preDelay = new float[(int)(0.2f * sampleRate) + 1];
        _wobbleL = new float[(int)(0.05f * sampleRate) + 2];
        _wobbleR = new float[_wobbleL.Length];
    }

    public AudioReverbPreset Preset { get; private set; } = AudioReverbPreset.Off;

    /// <summary>Frames after the input stops until the tail has died away (about -60 dB).</summary>
    public int TailFrames { get; private set; }

    public void SetPreset(AudioReverbPreset preset)
    {
        // Setting the current preset again costs only this test. A real change keeps the contents
        // of the delay lines, so the old tail goes on under the new settings.
        if (preset == Preset) return;
        Preset = preset;
        var p = ParametersOf(preset);
        // Maps room 0..1 to feedback 0.7..0.98. It must stay below 1, or the combs would never die
        // away and the logarithm below would lose its negative sign.
        float feedback = p.Room * 0.28f + 0.7f;
        float damp = p.Damp * 0.4f;
        foreach (var c in _combL) c.Set(feedback, damp);
        foreach (var c in _combR) c.Set(feedback, damp);
        float wet = p.Wet * 3f;
        // Width 1 gives _wet1 = wet and _wet2 = 0, so the sides stay apart; width 0 gives both
        // half of wet, a mono tail. At 0.6 the split is 0.8 and 0.2.
        _wet1 = wet * (p.Width / 2f + 0.5f);
        _wet2 = wet * ((1f - p.Width) / 2f);
        _dry = p.Dry * 2f;
        _preLength = Math.Clamp((int)(p.PreDelayMs * 0.001f * _rate), 0, _preDelay.Length - 1);
        _wobbleDepth = Math.Min(p.WobbleMs * 0.001f * _rate, (_wobbleL.Length - 2) / 2f);
        // One frame more than the depth, so the swept delay runs from 1 to 2 * depth + 1 and never
        // drops below one frame.
        _wobbleBase = _wobbleDepth + 1;
        _wobbleStep = 2 * Math.PI * p.WobbleHz / _rate;
        // Decay of the longest comb to -60 dB, plus the pre-delay.
        double loops = -3.0 / Math.Log10(Math.Max(feedback * (1 - damp * 0.5), 1e-3));
        // For Generic at 44100 Hz, feedback 0.84 and damp 0.2 give 0.756 per pass, about 24.7
        // passes of 1617 samples. With pre-delay and wobble line that is roughly 42,400 frames,
        // just under a second. The cap is eight seconds.
        TailFrames = (int)Math.Min(loops * CombTuning[^1] * (_rate / 44100.0) + _preLength + _wobbleL.Length, 8.0 * _rate);
    }

    /// <summary>
    /// Positions and the wobble phase are left alone: with every stored sample zero, where a line
    /// starts no longer matters.
    /// </summary>
    public void Clear()
    {
        foreach (var c in _combL) c.Clear();
        foreach (var c in _combR) c.Clear();
        foreach (var a in _apL) a.Clear();
        foreach (var a in _apR) a.Clear();
        Array.Clear(_preDelay);
        Array.Clear(_wobbleL);
        Array.Clear(_wobbleR);
    }

    /// <summary>
    /// Replaces the interleaved stereo block with its dry plus reverberated mix. Without <paramref name="feedInput"/>
    /// the block stays as it is (dry) and only the tail already in the room is added.
    /// </summary>
    public void Process(Span<float> stereo, int frames, bool feedInput = true)
    {
        if (Preset == AudioReverbPreset.Off) return;
        // Without input the block passes at gain 1, not the preset's dry gain, and silence feeds
        // the room.
        float dry = feedInput ? _dry : 1f;
        for (int f = 0; f < frames; f++)
        {
            float inL = stereo[2 * f], inR = stereo[2 * f + 1];
            float input = feedInput ? (inL + inR) * InputGain : 0f;
            if (_preLength > 0)
            {
                // Reading the slot before overwriting it makes the delay exactly _preLength
                // frames.
                float delayed = _preDelay[_preIndex];
                _preDelay[_preIndex] = input;
                if (++_preIndex >= _preLength) _preIndex = 0;
                input = delayed;
            }
            float accL = 0, accR = 0;
            for (int i = 0; i < 8; i++)
            {
                accL += _combL[i].Process(input);
                accR += _combR[i].Process(input);
            }
            for (int i = 0; i < 4; i++)
            {
                accL = _apL[i].Process(accL);
                accR = _apR[i].Process(accR);
            }
            if (_wobbleDepth > 0)
            {
                // Stored before the read, because a delay of one frame interpolates up to the
                // sample just written.
                _wobbleL[_wobbleIndex] = accL;
                _wobbleR[_wobbleIndex] = accR;
                double delay = _wobbleBase + _wobbleDepth * Math.Sin(_wobblePhase);
                _wobblePhase += _wobbleStep;
                if (_wobblePhase > 2 * Math.PI) _wobblePhase -= 2 * Math.PI;
                accL = ReadDelayed(_wobbleL, delay);
                // The longer right-hand delay makes the two sides drift differently.
                accR = ReadDelayed(_wobbleR, delay * 1.13);
                if (++_wobbleIndex >= _wobbleL.Length) _wobbleIndex = 0;
            }
            stereo[2 * f] = accL * _wet1 + accR * _wet2 + inL * dry;
            stereo[2 * f + 1] = accR * _wet1 + accL * _wet2 + inR * dry;
        }
    }

    private float ReadDelayed(float[] line, double delay)
    {
        // With the index at 2, a delay of 5.5 and 2207 slots, -3.5 wraps to 2203.5, halfway
        // between slots 2203 and 2204.
        double pos = _wobbleIndex - delay;
        while (pos < 0) pos += line.Length;
        int i0 = (int)pos;
        float frac = (float)(pos - i0);
        int i1 = i0 + 1 == line.Length ? 0 : i0 + 1;
        return line[i0] + (line[i1] - line[i0]) * frac;
    }

    /// <summary>Per-preset room character. Dry is 0.5 (gain 1 after the dry scale) everywhere so only the room changes.</summary>
    internal static Parameters ParametersOf(AudioReverbPreset preset) => preset switch
    {
        AudioReverbPreset.Off => new(0, 0, 0, 0.5f, 1, 0, 0, 0),
        AudioReverbPreset.Generic => new(0.5f, 0.5f, 0.15f, 0.5f, 1, 7, 0, 0),
        AudioReverbPreset.PaddedCell => new(0.05f, 0.95f, 0.10f, 0.5f, 0.6f, 1, 0, 0),
        AudioReverbPreset.Room => new(0.3f, 0.6f, 0.12f, 0.5f, 0.8f, 2, 0, 0),
        AudioReverbPreset.Bathroom => new(0.55f, 0.15f, 0.25f, 0.5f, 0.9f, 7, 0, 0),
        AudioReverbPreset.Livingroom => new(0.2f, 0.9f, 0.10f, 0.5f, 0.7f, 3, 0, 0),
        AudioReverbPreset.Stoneroom => new(0.6f, 0.3f, 0.2f, 0.5f, 1, 12, 0, 0),
        AudioReverbPreset.Auditorium => new(0.8f, 0.45f, 0.22f, 0.5f, 1, 20, 0, 0),
        AudioReverbPreset.Concerthall => new(0.85f, 0.4f, 0.22f, 0.5f, 1, 20, 0, 0),
        AudioReverbPreset.Cave => new(0.92f, 0.2f, 0.3f, 0.5f, 1, 15, 0, 0),
        AudioReverbPreset.Arena => new(0.88f, 0.45f, 0.25f, 0.5f, 1, 20, 0, 0),
        AudioReverbPreset.Hangar => new(0.95f, 0.35f, 0.25f, 0.5f, 1, 20, 0, 0),
        AudioReverbPreset.CarpetedHallway => new(0.25f, 0.9f, 0.12f, 0.5f, 0.7f, 2, 0, 0),
        AudioReverbPreset.Hallway => new(0.55f, 0.5f, 0.15f, 0.5f, 0.8f, 7, 0, 0),
        AudioReverbPreset.StoneCorridor => new(0.7f, 0.3f, 0.2f, 0.5f, 0.8f, 13, 0, 0),
        AudioReverbPreset.Alley => new(0.55f, 0.4f, 0.15f, 0.5f, 0.6f, 7, 0, 0),
        AudioReverbPreset.Forest => new(0.6f, 0.85f, 0.1f, 0.5f, 1, 60, 0, 0),
        AudioReverbPreset.City => new(0.5f, 0.6f, 0.1f, 0.5f, 1, 11, 0, 0),
        AudioReverbPreset.Mountains => new(0.9f, 0.7f, 0.12f, 0.5f, 1, 100, 0, 0),
        AudioReverbPreset.Quarry => new(0.6f, 0.4f, 0.2f, 0.5f, 1, 25, 0, 0),
        AudioReverbPreset.Plain => new(0.5f, 0.8f, 0.06f, 0.5f, 1, 80, 0, 0),
        AudioReverbPreset.ParkingLot => new(0.5f, 0.45f, 0.15f, 0.5f, 1, 12, 0, 0),
        AudioReverbPreset.SewerPipe => new(0.8f, 0.2f, 0.3f, 0.5f, 0.5f, 14, 0, 0),
        AudioReverbPreset.Underwater => new(0.8f, 1f, 0.3f, 0.5f, 1, 7, 3, 0.5f),
        AudioReverbPreset.Drugged => new(0.85f, 0.4f, 0.35f, 0.5f, 1, 2, 4, 0.4f),
        AudioReverbPreset.Dizzy => new(0.85f, 0.4f, 0.3f, 0.5f, 1, 20, 8, 0.7f),
        AudioReverbPreset.Psychotic => new(0.97f, 0.25f, 0.45f, 0.5f, 1, 20, 10, 1.3f),
        _ => new(0.5f, 0.5f, 0.15f, 0.5f, 1, 7, 0, 0),
    };

    private sealed class Comb
    {
        private readonly float[] _buffer;
        private int _index;
        private float _feedback, _damp1, _damp2, _store;

        /// <summary>
        /// At least one slot, so that index 0 is valid even when a very low sample rate scales the
        /// length to zero.
        /// </summary>
        public Comb(int length) => _buffer = new float[Math.Max(1, length)];

        public void Set(float feedback, float damp)
        {
            _feedback = feedback;
            _damp1 = damp;
            _damp2 = 1 - damp;
        }

        public void Clear()
        {
            Array.Clear(_buffer);
            _store = 0;
        }

        public float Process(float input)
        {
            float output = _buffer[_index];
            // A one-pole low-pass inside the loop: more damp keeps more of the previous value, so
            // high frequencies fade faster. The two weights add up to 1, so it adds no gain of its
            // own.
            _store = output * _damp2 + _store * _damp1;
            if (_store is > -1e-18f and < 1e-18f) _store = 0; // keep the dying tail out of denormals
            _buffer[_index] = input + _store * _feedback;
            if (++_index >= _buffer.Length) _index = 0;
            return output;
        }
    }

    private sealed class AllPass
    {
        private readonly float[] _buffer;
        private int _index;

        public AllPass(int length) => _buffer = new float[Math.Max(1, length)];

        public void Clear() => Array.Clear(_buffer);

        public float Process(float input)
        {
            float buffered = _buffer[_index];
            _buffer[_index] = input + buffered * 0.5f;
            if (++_index >= _buffer.Length) _index = 0;
            // A single 1 comes out as -1 at once, then as 1, 0.5, 0.25 and so on, one buffer
            // length apart, which thickens the comb echoes.
            return buffered - input;
        }
    }
}
