namespace CityDrive.Engine;

/// <summary>Where mixed sound goes when a device is up. The window host hands one in; tests use a fake.</summary>
internal interface IAudioOutput
{
    /// <summary>Opens the device and its stream; false when there is no usable device.</summary>
    bool Open(int sampleRate, int chunkFrames);

    /// <summary>True while the device has room for another chunk.</summary>
    bool WantsChunk { get; }

    /// <summary>Hands over one chunk of interleaved stereo frames.</summary>
    void Push(float[] stereo, int frames);

    void Close();
}
