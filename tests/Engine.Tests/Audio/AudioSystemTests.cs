/*
 * Drives the static AudioSystem through fake output devices and headless hosts, and checks what
 * reaches the device, the log and a capture file. xUnit builds a new instance for each test case,
 * so the constructor hooks the log and Dispose unhooks it around every case, and _lines starts
 * empty. A test starts the system or a host, plays a source, advances time by frames and then
 * reads the results. Settings, Log and AudioSystem are static and outlive a single test.
 */
using CityDrive.Engine;
namespace CityDrive.Tests.Audio;

public class AudioSystemTests : IDisposable
{
    private const int Rate = 44100;

    private sealed class FakeDevice : IAudioOutput
    {
        public bool Works;
        /// <summary>
        /// Free chunks left. Push uses one up and WantsChunk turns false at zero, so a mixer that
        /// respects WantsChunk stops there by itself.
        /// </summary>
        public int Room;
        public int Pushed;
        public bool Closed;
        public bool Open(int sampleRate, int chunkFrames) => Works;
        public bool WantsChunk => Room > 0;
        public void Push(float[] stereo, int frames)
        {
            Room--;
            Pushed += frames;
        }
        public void Close() => Closed = true;
    }

    private readonly List<string> _lines = new();

    public AudioSystemTests()
    {
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
    }

    private void OnLog(LogLevel level, string line) => _lines.Add(line);

    [Fact]
    public void No_device_means_silent_play_and_one_log_line_however_often_it_starts()
    {
        for (int i = 0; i < 3; i++)
        {
            var world = new World();
            AudioSystem.Start(world, new FakeDevice { Works = false });
            Assert.False(AudioSystem.DeviceReady);
            var s = new SceneObject("s").AddComponent<AudioSource>();
            s.Clip = Signal.Sine(440, 0.1f);
            s.Play();
            // Nine frames are 0.15 s, longer than the 0.1 s clip, so the source has to run to its
            // end without a device pulling audio.
            for (int f = 0; f < 9; f++) world.Frame(1f / 60f);
            Assert.False(s.IsPlaying);
        }
        // The three starts share one list, so a line logged per start would make three matches and
        // fail.
        Assert.Single(_lines, l => l.Contains("no sound device"));
    }

    [Fact]
    public void With_a_device_the_mixer_fills_every_free_chunk_and_no_more()
    {
        var world = new World();
        var device = new FakeDevice { Works = true, Room = 2 };
        AudioSystem.Start(world, device);
        Assert.True(AudioSystem.DeviceReady);
        world.Frame(1f / 60f);
        Assert.Equal(2 * AudioSystem.DeviceChunkFrames, device.Pushed);
        // Room is zero by now, so this frame must leave the total at two chunks.
        world.Frame(1f / 60f);
        Assert.Equal(2 * AudioSystem.DeviceChunkFrames, device.Pushed);
        AudioSystem.Stop();
        Assert.True(device.Closed);
        Assert.False(AudioSystem.DeviceReady);
    }

    [Fact]
    public void Capture_writes_a_valid_wav_of_what_was_mixed_when_the_host_quits()
    {
        string path = Path.Combine(Path.GetTempPath(), $"citydrive-capture-{Guid.NewGuid():N}.wav");
        try
        {
            // The path is set before the host is built, and the file is read only after Quit.
            Settings.Set("audio.capture", path);
            var host = new HeadlessHost();
            var s = new SceneObject("tone").AddComponent<AudioSource>();
            s.Clip = Signal.Sine(500, 1f, amplitude: 0.5f);
            s.Loop = true;
            s.Play();
            host.RunFor(1.5f);
            host.Quit();

            var (samples, channels, rate) = WavFile.Read(path);
            Assert.Equal(2, channels);
            Assert.Equal(Rate, rate);
            // Two interleaved samples make a frame, and 1.5 s is 66150 frames. The slack of 800 is
            // a little more than one 60 Hz frame of audio (735).
            Assert.InRange(samples.Length / 2, 1.5 * Rate - 800, 1.5 * Rate + 800);
            var left = Signal.Channel(samples, 0);
            Assert.Equal(500, Waveform.ZeroCrossingHz(left, rate), 0);
            Assert.Equal(0.5f, left.Max(), 2);
        }
        finally
        {
            // File.Delete accepts a missing file, so a failure before the capture was written
            // still shows its own error.
            File.Delete(path);
        }
    }

    /// <summary>
    /// The first path lies in a directory that does not exist, the second holds a NUL character,
    /// which .NET refuses in paths. Both must end in a log line, with no exception out of RunFor or
    /// Quit.
    /// </summary>
    [Theory]
    [InlineData("/proc/no-such-place/capture.wav", "cannot write the sound capture")]
    [InlineData("bad\0name.wav", "is not a usable path")]
    public void A_capture_that_cannot_be_written_is_logged_and_survived(string path, string message)
    {
        Settings.Set("audio.capture", path);
        var host = new HeadlessHost();
        host.RunFor(0.1f);
        host.Quit();
        Assert.Contains(_lines, l => l.Contains(message));
    }

    [Fact]
    public void A_host_taking_over_a_world_keeps_what_already_plays_there()
    {
        var world = new World();
        var s = new SceneObject("early").AddComponent<AudioSource>();
        s.Clip = Signal.Sine(440, 0.1f);
        s.Play();
        var host = new HeadlessHost(world);
        // The source was played before the host existed, so a count of 1 shows that the host kept
        // the world's mixer state.
        Assert.Equal(1, AudioSystem.MixerFor(world).ActiveSourceCount);
        host.RunFor(0.2f);
        Assert.False(s.IsPlaying);
    }
}
