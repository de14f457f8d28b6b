namespace CityDrive.Engine;

/// <summary>
/// The software mixer: sums every playing source into one interleaved float stereo buffer on the
/// frame thread. The output (a device stream, a capture, or nothing) decides how many frames it needs.
/// Allocates nothing per frame once the sources are known.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Largest block rendered at once; longer requests are split.</summary>
    public const int BlockFrames = 512;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _scratch = new float[BlockFrames * 2];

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

    internal void Add(AudioSource source)
    {
        if (source.InMixer) return;
        source.InMixer = true;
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
}
