namespace CityDrive.Engine;

/// <summary>Fills <paramref name="data"/> (interleaved, the clip's channel count) with the next samples of a streamed clip.</summary>
public delegate void AudioStreamReader(Span<float> data);

/// <summary>
/// Sound data a source plays: either a buffer of samples made in code, or an endless stream whose
/// samples a callback writes as the mixer needs them (on the frame thread).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency, AudioStreamReader? reader)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Reader = reader;
    }

    /// <summary>A clip holding a copy of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, frequency, null);
    }

    /// <summary>An endless clip fed by <paramref name="reader"/> each time the mixer runs.</summary>
    public static AudioClip CreateStream(string name, int channels, int frequency, AudioStreamReader reader) =>
        new(name, Array.Empty<float>(), channels, frequency, reader ?? throw new ArgumentNullException(nameof(reader)));

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames; 0 for a stream.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds; 0 for a stream.</summary>
    public float Length => (float)Samples / Frequency;

    public bool IsStream => Reader != null;

    internal AudioStreamReader? Reader { get; }

    internal float[] Data => _data;

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/>.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    public override string ToString() => IsStream ? $"{Name} (stream, {Channels} ch, {Frequency} Hz)" : $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
