namespace CityDrive.Engine;

/// <summary>
/// The audio layer's switchboard: one mixer for the current world, run after late updates each frame,
/// sending its output to the sound device when there is one and to the capture file when
/// <c>audio.capture</c> names one. Without a device the mixer follows the frame clock instead, so
/// playing clips still end on time.
/// </summary>
public static class AudioSystem
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frames per device chunk: about 46 ms, two chunks queued, so a slow 60 Hz frame does not starve the device.</summary>
    internal const int DeviceChunkFrames = 2048;

    private static AudioMixer? _mixer;
    private static IAudioOutput? _output;
    private static AudioCapture? _capture;
    private static bool _silenceLogged;
    private static double _owedFrames;
    private static bool _deviceWasReady;
    private static string? _capturePath;
    private static double _capturedSeconds;
    private static readonly float[] Buffer = new float[DeviceChunkFrames * 2];

    /// <summary>Master volume 0..1 over every source.</summary>
    public static float Volume { get; set; } = 1f;

    /// <summary>True while mixed sound goes to a real device.</summary>
    public static bool DeviceReady => _output != null;

    /// <summary>True while the mixed sound is being kept for the capture file.</summary>
    public static bool Capturing => _capture != null;

    /// <summary>The mixer of the current world, if one was made.</summary>
    public static AudioMixer? Mixer => _mixer != null && World.Exists && _mixer.World == World.Current ? _mixer : null;

    /// <summary>The mixer of <paramref name="world"/>, made on first use (a world without a host still plays silently).</summary>
    public static AudioMixer MixerFor(World world)
    {
        if (_mixer == null || _mixer.World != world) Attach(world);
        return _mixer!;
    }

    /// <summary>Called by a host: attaches the mixer, opens <paramref name="device"/> (if given) and the capture.</summary>
    internal static void Start(World world, IAudioOutput? device)
    {
        Stop();
        _deviceWasReady = false;
        _capturePath = null;
        _capturedSeconds = 0;
        // Keep the mixer (and the sources already in it) when the host takes over an existing world.
        if (_mixer == null || _mixer.World != world) Attach(world);
        RunReport.AddSection("audio", () => new Dictionary<string, object?>
        {
            ["device"] = _deviceWasReady,
            ["capture"] = _capturePath,
            ["capturedSeconds"] = Math.Round(_capturedSeconds, 3),
        });
        if (device != null)
        {
            if (device.Open(DefaultSampleRate, DeviceChunkFrames))
            {
                _output = device;
                _deviceWasReady = true;
                Log.Info($"audio: sound device open, {DefaultSampleRate} Hz stereo, {DeviceChunkFrames}-frame chunks");
            }
            else if (!_silenceLogged)
            {
                _silenceLogged = true;
                Log.Info("audio: no sound device; the game runs silent");
            }
        }
        string capture = Settings.GetString("audio.capture", "").Trim();
        if (capture.Length > 0)
        {
            try
            {
                capture = System.IO.Path.GetFullPath(capture);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"audio: audio.capture \"{capture}\" is not a usable path ({e.Message}); nothing is captured");
                return;
            }
            _capture = new AudioCapture(capture, DefaultSampleRate);
            _capturePath = capture;
            Log.Info($"audio: capturing the mixed sound to {capture}");
        }
    }

    /// <summary>Called by a host when it stops: writes the capture and releases the device.</summary>
    internal static void Stop()
    {
        if (_capture != null)
        {
            _capturedSeconds = _capture.Frames / (double)_capture.SampleRate;
            _capture.Save();
            _capture = null;
        }
        _output?.Close();
        _output = null;
        _owedFrames = 0;
    }

    /// <summary>Forgets that the silence was logged (tests).</summary>
    internal static void ResetForTests()
    {
        Stop();
        _silenceLogged = false;
        _mixer = null;
        _deviceWasReady = false;
        _capturePath = null;
        _capturedSeconds = 0;
        Volume = 1f;
    }

    private static void Attach(World world)
    {
        var mixer = new AudioMixer(world, DefaultSampleRate);
        _mixer = mixer;
        _owedFrames = 0;
        world.AfterLateUpdate += () =>
        {
            if (_mixer == mixer) RunFrame(mixer);
        };
    }

    private static void RunFrame(AudioMixer mixer)
    {
        if (_output != null)
        {
            // The device sets the pace; at most a few chunks per frame so a stall cannot snowball.
            for (int i = 0; i < 4 && _output.WantsChunk; i++)
            {
                mixer.Mix(Buffer, DeviceChunkFrames);
                _output.Push(Buffer, DeviceChunkFrames);
                _capture?.Append(Buffer.AsSpan(0, DeviceChunkFrames * 2));
            }
            return;
        }
        // No device: the frame clock sets the pace.
        _owedFrames += Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.25f) * (double)mixer.SampleRate;
        int frames = (int)_owedFrames;
        _owedFrames -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, DeviceChunkFrames);
            mixer.Mix(Buffer, n);
            _capture?.Append(Buffer.AsSpan(0, n * 2));
            frames -= n;
        }
    }
}
