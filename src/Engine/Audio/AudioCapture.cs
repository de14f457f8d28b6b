/*
 * Converts float stereo blocks to 16-bit samples in a list of fixed-size chunks, so a growing
 * recording never recopies what it holds. Append fills the last chunk and counts frames; Save
 * joins the chunks, using that count as the length.
 */
namespace CityDrive.Engine;

/// <summary>Keeps everything the mixer produced, as 16-bit stereo, to be written as a WAV file when the game stops.</summary>
internal sealed class AudioCapture
{
    /// <summary>
    /// Five seconds of stereo at the default rate.
    /// </summary>
    private const int ChunkSamples = AudioSystem.DefaultSampleRate * 2 * 5;
    private readonly List<short[]> _chunks = new();
    /// <summary>
    /// Starts as if a chunk were full, so the first sample allocates one before _chunks[^1] is
    /// used.
    /// </summary>
    private int _used = ChunkSamples;

    public AudioCapture(string path, int sampleRate)
    {
        Path = path;
        SampleRate = sampleRate;
    }

    public string Path { get; }

    public int SampleRate { get; }

    public long Frames { get; private set; }

    public void Append(ReadOnlySpan<float> stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
        {
            if (_used == ChunkSamples)
            {
                _chunks.Add(new short[ChunkSamples]);
                _used = 0;
            }
            // Clamped before the cast so loud samples do not wrap: 2.0 gives 65534, stored as
            // 32767.
            _chunks[^1][_used++] = (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), short.MinValue, short.MaxValue);
        }
        Frames += stereo.Length / 2;
    }

    /// <summary>Writes the WAV file; a failure is logged, never thrown.</summary>
    public bool Save()
    {
        try
        {
            var all = new short[Frames * 2];
            int at = 0;
            foreach (var c in _chunks)
            {
                // Leaves out the unfilled end of the last chunk: 7 s at the default rate copies 5
                // s, then 2 s.
                int n = Math.Min(c.Length, all.Length - at);
                Array.Copy(c, 0, all, at, n);
                at += n;
            }
            WavFile.Write(Path, all, 2, SampleRate);
            Log.Info($"audio: captured {Frames / (double)SampleRate:0.00} s of sound to {Path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"audio: cannot write the sound capture {Path}: {e.Message}");
            return false;
        }
    }
}
