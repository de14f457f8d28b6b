namespace CityDrive.Engine;

/// <summary>
/// The software mixer: sums every playing source into one interleaved float stereo buffer on the
/// frame thread. The output (a device stream, a capture, or nothing) decides how many frames it needs.
/// Only the <see cref="MaxVoices"/> loudest sources are heard; the others keep their play heads moving in silence.
/// Allocates nothing per frame once the sources are known.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Largest block rendered at once; longer requests are split.</summary>
    public const int BlockFrames = 512;

    /// <summary>
    /// Sources heard at once. A whole city of honking cars would otherwise be summed, each far one at its
    /// faint rolloff floor, into a roar that costs a block of samples per source.
    /// </summary>
    public const int MaxVoices = 32;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _scratch = new float[BlockFrames * 2];
    private float[] _loudness = Array.Empty<float>();
    private float[] _ranked = Array.Empty<float>();

    /// <summary>Off: every source goes through the scratch block (tests compare the two paths).</summary>
    internal static bool UseDirectPath = true;

    public AudioMixer(World world, int sampleRate = AudioSystem.DefaultSampleRate)
    {
        World = world;
        SampleRate = sampleRate;
    }

    public World World { get; }

    public int SampleRate { get; }

    /// <summary>Sources currently producing sound (or a reverb tail).</summary>
    public int ActiveSourceCount => _sources.Count;

    /// <summary>Sources left silent by the last mix because louder ones filled every voice.</summary>
    public int SilencedSourceCount { get; private set; }

    internal void Add(AudioSource source)
    {
        if (source.InMixer) return;
        source.InMixer = true;
        source.Silenced = false;
        _sources.Add(source);
    }

    /// <summary>block += add, element by element (the same sums as a plain loop, several at a time).</summary>
    private static void Accumulate(Span<float> block, ReadOnlySpan<float> add)
    {
        int k = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int w = System.Numerics.Vector<float>.Count;
            for (; k <= add.Length - w; k += w)
            {
                var sum = new System.Numerics.Vector<float>(block.Slice(k)) + new System.Numerics.Vector<float>(add.Slice(k));
                sum.CopyTo(block.Slice(k));
            }
        }
        for (; k < add.Length; k++) block[k] += add[k];
    }

    /// <summary>Writes the next <paramref name="frames"/> stereo frames (interleaved L, R) into <paramref name="output"/>, clipped to [-1, 1].</summary>
    public void Mix(Span<float> output, int frames)
    {
        if (output.Length < frames * 2) throw new ArgumentException("output is shorter than the frames asked for", nameof(output));
        output.Slice(0, frames * 2).Clear();
        AudioListenerPose pose = default;
        bool poseKnown = false;
        if (_sources.Count > MaxVoices)
        {
            pose = AudioListener.PoseIn(World);
            poseKnown = true;
            PickVoices(pose);
        }
        else if (SilencedSourceCount > 0)
        {
            foreach (var s in _sources) s.Silenced = false;
            SilencedSourceCount = 0;
        }
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var block = output.Slice(done * 2, n * 2);
            for (int i = 0; i < _sources.Count; i++)
            {
                if (i + Prefetch.Ahead.Voice < _sources.Count) Prefetch.Object(_sources[i + Prefetch.Ahead.Voice], 4);
                if (i + Prefetch.Ahead.VoiceState < _sources.Count) _sources[i + Prefetch.Ahead.VoiceState].PrefetchState();
                var s = _sources[i];
                if (!s.NeedsMixing)
                {
                    s.InMixer = false;
                    s.Silenced = false;
                    _sources[i] = _sources[^1];
                    _sources.RemoveAt(_sources.Count - 1);
                    i--;
                    continue;
                }
                if (!poseKnown && s.SpatialBlend > 0f)
                {
                    pose = AudioListener.PoseIn(World);
                    poseKnown = true;
                }
                if (UseDirectPath && s.RenderInto(block, n, SampleRate, pose)) continue;
                if (!s.Render(_scratch, n, SampleRate, pose)) continue;
                Accumulate(block, _scratch.AsSpan(0, n * 2));
            }
            done += n;
        }
        for (int k = 0; k < frames * 2; k++)
        {
            float v = output[k];
            output[k] = v > 1f ? 1f : v < -1f ? -1f : float.IsNaN(v) ? 0f : v;
        }
    }

    /// <summary>
    /// Marks all but the <see cref="MaxVoices"/> loudest sources silenced for this mix (ties go to the one added
    /// first). A silenced source fades out over one block and fades back in when it is loud enough again.
    /// </summary>
    private void PickVoices(in AudioListenerPose pose)
    {
        int count = _sources.Count;
        if (_loudness.Length < count)
        {
            _loudness = new float[count * 2];
            _ranked = new float[count * 2];
        }
        for (int i = 0; i < count; i++)
        {
            var s = _sources[i];
            // a source about to leave the mixer needs no voice
            _loudness[i] = s.NeedsMixing ? s.Loudness(pose) : -1f;
        }
        _loudness.AsSpan(0, count).CopyTo(_ranked);
        float floor = KthLargest(_ranked.AsSpan(0, count), MaxVoices);
        int above = 0;
        for (int i = 0; i < count; i++)
            if (_loudness[i] > floor) above++;
        int ties = MaxVoices - above;
        int silenced = 0;
        for (int i = 0; i < count; i++)
        {
            float l = _loudness[i];
            bool heard = l > floor || (l == floor && ties-- > 0);
            _sources[i].Silenced = !heard;
            if (!heard) silenced++;
        }
        SilencedSourceCount = silenced;
    }

    /// <summary>The k-th largest value (1-based), reordering <paramref name="values"/>.</summary>
    private static float KthLargest(Span<float> values, int k)
    {
        int lo = 0, hi = values.Length - 1, target = k - 1;
        while (lo < hi)
        {
            float pivot = values[(lo + hi) >>> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (values[i] > pivot) i++;
                while (values[j] < pivot) j--;
                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }
            if (target <= j) hi = j;
            else if (target >= i) lo = i;
            else break;
        }
        return values[target];
    }
}
