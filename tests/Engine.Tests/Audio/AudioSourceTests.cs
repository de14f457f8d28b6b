/*
 * Tests how an AudioSource sounds and when it counts as playing: volume, pitch, looping,
 * one-shots, pausing, streams, position and the voice limit. Make sets up a headless world with
 * one source and hands out its mixer; a test then moves time on by pulling samples with Signal.Mix
 * or by running frames on the host. Mixed output is interleaved stereo, so frame f has its left
 * sample at 2 * f and its right one just after. MixScene renders a scripted scene for the last
 * test, which compares the mixer's two paths.
 */
using CityDrive.Engine;
using System.Numerics;

namespace CityDrive.Tests.Audio;

public class AudioSourceTests
{
    private const int Rate = 44100;

    /// <summary>
    /// The host comes first because the SceneObject is given no world and lands in the current one.
    /// Without a clip argument only one-shots can sound.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, AudioMixer Mixer) Make(AudioClip? clip = null)
    {
        AudioSystem.ResetForTests();
        var host = new HeadlessHost();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (host, source, AudioSystem.MixerFor(host.World));
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.0f, 0.0f)]
    [InlineData(1.7f, 1.0f)] // volume is limited to 1
    public void Volume_scales_both_channels(float volume, float expected)
    {
        var (_, s, mixer) = Make(Signal.Constant(0.8f, Rate));
        s.Volume = volume;
        s.Play();
        // Samples 1000 and 1001 are the left and right of frame 500. At volume 1.7 they must be
        // 0.8, not 1.36.
        var out_ = Signal.Mix(mixer, 2000);
        Assert.Equal(0.8f * expected, out_[1000], 3);
        Assert.Equal(0.8f * expected, out_[1001], 3);
    }

    [Theory]
    [InlineData(1.0f, 440.0)]
    [InlineData(2.0f, 880.0)]
    [InlineData(0.5f, 220.0)]
    public void Pitch_changes_frequency_and_playing_length(float pitch, double hz)
    {
        var (_, s, mixer) = Make(Signal.Sine(440, 0.5f));
        s.Pitch = pitch;
        s.Play();
        var left = Signal.Channel(Signal.Mix(mixer, Rate * 2), 0);
        int end = Signal.LastAudible(left, 1e-3f);
        // The half-second clip lasts 0.5 * Rate / pitch frames, 11025 at pitch 2, so the last
        // audible frame must lie between 10965 and 11027. The slack is wider below because samples
        // under 1e-3 count as silence.
        Assert.InRange(end, 0.5 * Rate / pitch - 60, 0.5 * Rate / pitch + 2);
        Assert.Equal(hz, Waveform.ZeroCrossingHz(left.AsSpan(0, end - 100), Rate), 0);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_keeps_its_duration_and_tone()
    {
        var (_, s, mixer) = Make(Signal.Sine(300, 0.25f, rate: 22050));
        s.Play();
        var left = Signal.Channel(Signal.Mix(mixer, Rate), 0);
        int end = Signal.LastAudible(left, 1e-3f);
        // Without rate conversion the clip's 5512 frames would end at half this length and sound
        // at 600 Hz.
        Assert.InRange(end, Rate / 4 - 60, Rate / 4 + 2);
        Assert.Equal(300, Waveform.ZeroCrossingHz(left.AsSpan(0, end - 100), Rate), 0);
    }

    [Fact]
    public void Looping_clip_keeps_playing_until_stopped_and_one_shot_ends_by_itself()
    {
        var (_, s, mixer) = Make(Signal.Sine(440, 0.1f));
        s.Loop = true;
        s.Play();
        // One second of output runs through the 0.1 s clip ten times, with 44 cycles of 440 Hz in
        // each pass.
        var left = Signal.Channel(Signal.Mix(mixer, Rate), 0);
        Assert.True(s.IsPlaying);
        Assert.True(Signal.LastAudible(left) > Rate - 50);
        Assert.InRange(Waveform.ZeroCrossingHz(left, Rate), 439.8, 440.2); // whole cycles: no seam
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(-1, Signal.LastAudible(Signal.Mix(mixer, 1000)));
    }

    [Fact]
    public void One_shots_add_on_top_of_the_main_clip_at_their_own_scale()
    {
        var (_, s, mixer) = Make(Signal.Constant(0.2f, Rate));
        s.Volume = 0.5f;
        s.Play();
        var shot = Signal.Constant(0.4f, 441);
        s.PlayOneShot(shot, 0.5f);
        s.PlayOneShot(shot, 1f);
        var out_ = Signal.Mix(mixer, 1000);
        // Frame 100 has all three sounding: 0.5 * (0.2 + 0.2 + 0.4) = 0.4. The source's volume
        // applies to the shots on top of their own scale.
        Assert.Equal(0.5f * (0.2f + 0.4f * 0.5f + 0.4f), out_[200], 3);
        Assert.Equal(0.5f * 0.2f, out_[2 * 600], 3); // the shots ended after 441 frames
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_without_a_main_clip_makes_the_source_play_until_it_ends()
    {
        var (host, s, _) = Make();
        s.PlayOneShot(Signal.Constant(0.5f, Rate / 10));
        Assert.True(s.IsPlaying);
        host.RunFor(0.2f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues_from_it()
    {
        var ramp = new float[Rate];
        // Each sample's value tells its position, so the first sample after resuming shows where
        // the play head stood.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var (_, s, mixer) = Make(AudioClip.Create("ramp", ramp, 1, Rate));
        s.Play();
        Signal.Mix(mixer, 1000);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.Equal(-1, Signal.LastAudible(Signal.Mix(mixer, 5000)));
        s.UnPause();
        var after = Signal.Mix(mixer, 10);
        // 1000 / 44100 is about 0.0227; had the 5000 paused frames counted, it would be about
        // 0.136.
        Assert.Equal(1000f / Rate, after[0], 4);
        Assert.True(s.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_at_volume_zero_keeps_its_place_and_comes_in_smoothly(bool loop)
    {
        var ramp = new float[Rate];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var (_, s, mixer) = Make(AudioClip.Create("ramp", ramp, 1, Rate));
        s.Loop = loop;
        s.Volume = 0f;
        s.Play();
        Assert.Equal(-1, Signal.LastAudible(Signal.Mix(mixer, 30000)));
        Assert.True(s.IsPlaying);
        s.Volume = 1f;
        var after = Signal.Mix(mixer, 4000);
        // the play head went on while nothing was heard; the gain rises over the first block instead of clicking
        Assert.Equal(30600f / Rate, after[2 * 600], 4);
        // The ramp itself is at about 0.68 here (frame 30000), so a value this low can only come
        // from the gain.
        Assert.True(after[0] < 0.01f, $"starts at {after[0]}");
        // 34000 frames have passed, so 44100 more go beyond the clip's end: only the looping
        // source plays on.
        Signal.Mix(mixer, Rate);
        Assert.Equal(loop, s.IsPlaying);
    }

    [Fact]
    public void Silent_world_still_ends_clips_on_the_frame_clock()
    {
        var (host, s, _) = Make(Signal.Sine(440, 0.5f));
        s.Play();
        // The test pulls no samples, so the 0.5 s clip must end by frame time alone, between 0.45
        // s and 0.55 s.
        host.RunFor(0.45f);
        Assert.True(s.IsPlaying);
        host.RunFor(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_stream_clip_is_read_in_order_as_the_mixer_needs_it()
    {
        int next = 0;
        var clip = AudioClip.CreateStream("counter", 1, Rate, data =>
        {
            // The counter lives outside the callback and grows with each sample asked for, so a
            // block skipped, read twice or used out of order shifts the values.
            for (int i = 0; i < data.Length; i++) data[i] = (next++ % 1000) / 1000f;
        });
        var (_, s, mixer) = Make(clip);
        s.Play();
        var left = Signal.Channel(Signal.Mix(mixer, 5000, piece: 333), 0);
        for (int i = 0; i < left.Length; i++) Assert.Equal((i % 1000) / 1000f, left[i], 5);
    }

    [Fact]
    public void Three_d_source_is_panned_towards_its_side_and_fades_with_distance()
    {
        var (host, s, mixer) = Make(Signal.Constant(0.5f, Rate));
        new SceneObject("ears").AddComponent<AudioListener>();
        host.Step(1f / 60f);
        s.SpatialBlend = 1f;
        s.MinDistance = 1f;
        s.Transform.Position = new Vector3(4, 0, 0); // to the listener's right
        s.Loop = true;
        s.Play();
        var near = Signal.Mix(mixer, 1000);
        Assert.True(near[2 * 900 + 1] > 0.1f);
        Assert.True(near[2 * 900] < near[2 * 900 + 1] * 0.1f);
        s.Transform.Position = new Vector3(-40, 0, 0);
        // This block is thrown away because the gains may still be moving to the new place; the
        // level is read from the next one.
        Signal.Mix(mixer, 1000);
        var far = Signal.Mix(mixer, 1000);
        // Beyond MinDistance the level falls as MinDistance / distance: 0.5 * 1 / 40 = 0.0125, now
        // on the left.
        Assert.InRange(far[2 * 900], 0.5f / 40f - 1e-4f, 0.5f / 40f + 1e-4f);
        Assert.True(far[2 * 900 + 1] < 0.001f);
    }

    [Fact]
    public void Disabling_the_object_stops_the_source_and_play_on_awake_restarts_it()
    {
        var (_, s, _) = Make(Signal.Sine(440, 1f));
        // Set after the component was added, and Play is not called here, so only switching the
        // object on again can start the source.
        s.PlayOnAwake = true;
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_stream_that_throws_stops_its_source_and_the_frame_loop_goes_on()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        Log.ToConsole = false;
        Log.Written += OnLog;
        try
        {
            var (host, s, _) = Make(AudioClip.CreateStream("broken", 1, Rate, _ => throw new InvalidOperationException("boom")));
            s.Play();
            host.RunFor(0.2f);
            Assert.False(s.IsPlaying);
            // Exactly one error names the clip although the host runs for 0.2 s: the failure must
            // not be logged again frame after frame.
            Assert.Single(errors, l => l.Contains("broken"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        var (host, s, mixer) = Make(Signal.Constant(0.5f, Rate));
        // This world has no AudioListener, so the hearing position has to come from the tagged
        // camera.
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 0, 0); // the source at the origin is on its left
        host.Step(1f / 60f);
        s.SpatialBlend = 1f;
        s.Loop = true;
        s.Play();
        var out_ = Signal.Mix(mixer, 1000);
        Assert.True(out_[2 * 900] > 0.04f);
        Assert.True(out_[2 * 900 + 1] < 0.001f);
    }
    [Fact]
    public void Past_the_voice_limit_the_quietest_sources_go_silent_and_keep_time()
    {
        AudioSystem.ResetForTests();
        var host = new HeadlessHost();
        var mixer = AudioSystem.MixerFor(host.World);
        // Volumes go up in steps of 0.01, so count must not exceed 100: volume is limited to 1,
        // and Level would no longer match the mix.
        int count = AudioMixer.MaxVoices + 8;
        var sources = new List<AudioSource>();
        for (int i = 0; i < count; i++)
        {
            var src = new SceneObject($"car {i}").AddComponent<AudioSource>(a =>
            {
                a.Clip = Signal.Constant(0.01f, Rate);
                a.Loop = true;
                a.Volume = (i + 1) / 100f;
            });
            src.Play();
            sources.Add(src);
        }
        // the quietest one plays a clip that ends in half a second, heard or not
        sources[0].Loop = false;
        sources[0].Clip = Signal.Constant(0.01f, Rate / 2);
        sources[0].Play();
        // Expected sum of MaxVoices sources from index first on, with volumes from (first + 1) /
        // 100 and a clip value of 0.01. Level(8) leaves out indexes 0 to 7, the eight quietest.
        float Level(int first) => Enumerable.Range(first + 1, AudioMixer.MaxVoices).Sum(v => v / 100f) * 0.01f;

        var steady = Signal.Mix(mixer, 2000);
        Assert.Equal(8, mixer.SilencedSourceCount);
        Assert.Equal(Level(8), steady[^2], 4);
        Assert.Equal(Level(8), steady[^1], 4);

        // one of the silenced ones grows loud: it fades in, the quietest heard one fades out
        sources[3].Volume = 1f;
        var change = Signal.Mix(mixer, 2000);
        float after = Level(8) - 0.09f * 0.01f + 0.01f;
        // A cut instead of a fade would move the level by 0.0091 at once, more than the 0.002
        // allowed here or the 0.001 per frame below.
        Assert.InRange(change[0], Level(8) - 0.002f, Level(8) + 0.002f);
        Assert.Equal(after, change[^2], 4);
        for (int k = 2; k < change.Length; k += 2) Assert.True(MathF.Abs(change[k] - change[k - 2]) < 0.001f, $"jump at {k / 2}");

        Assert.True(sources[0].IsPlaying);
        // Source 0 has used 4000 of its 22050 frames; this takes it past its end without it ever
        // being heard.
        Signal.Mix(mixer, Rate / 2);
        Assert.False(sources[0].IsPlaying);
        Assert.True(sources[1].IsPlaying);

        // back under the limit everything is heard again
        for (int i = 4; i < 12; i++) sources[i].Stop();
        var all = Signal.Mix(mixer, 2000);
        Assert.Equal(0, mixer.SilencedSourceCount);
        // Source 0 has ended and indexes 4 to 11 are stopped. Left are 1 and 2 (0.02 and 0.03), 3
        // at full volume, and 12 upwards (from 0.13).
        float rest = (Enumerable.Range(2, 2).Sum(v => v / 100f) + 1f + Enumerable.Range(13, count - 12).Sum(v => v / 100f)) * 0.01f;
        Assert.Equal(rest, all[^2], 4);
    }

    // Sources of every kind, moved and changed between device chunks: what comes out must not depend on whether the
    // mixer adds a plain source straight into its block or goes through the scratch block.
    private static float[] MixScene(bool direct)
    {
        AudioSystem.ResetForTests();
        // The flag is static, so the finally block puts it back even if mixing throws.
        AudioMixer.UseDirectPath = direct;
        try
        {
            var host = new HeadlessHost();
            var ears = new SceneObject("ears").AddComponent<AudioListener>();
            host.Step(1f / 60f);
            AudioSource Add(string name, AudioClip clip, Vector3 at, Action<AudioSource> set)
            {
                var src = new SceneObject(name).AddComponent<AudioSource>(set);
                src.Transform.Position = at;
                src.Clip = clip;
                return src;
            }
            var stereoData = new float[30000];
            for (int i = 0; i < stereoData.Length; i++) stereoData[i] = MathF.Sin(i * 0.01f) * (i % 2 == 0 ? 0.7f : -0.4f);
            var horn = Add("horn", Signal.Sine(415, 0.3f), new Vector3(20, 0, 30), x => { x.SpatialBlend = 1f; x.MinDistance = 5f; x.MaxDistance = 150f; });
            var far = Add("far horn", Signal.Sine(330, 0.05f), new Vector3(-400, 0, 10), x => { x.SpatialBlend = 1f; x.MinDistance = 5f; x.MaxDistance = 150f; });
            // 15000 stereo frames at 22050 Hz and pitch 1.3 last about 0.52 s, so the pad wraps
            // around once within the 0.67 s scene, even with its pause.
            var pad = Add("pad", AudioClip.Create("stereo", stereoData, 2, 22050), Vector3.Zero, x => { x.Loop = true; x.Pitch = 1.3f; x.PanStereo = -0.4f; });
            var siren = Add("siren", Signal.Sine(900, 0.4f), new Vector3(5, 0, 5), x => { x.Loop = true; x.Volume = 0f; x.SpatialBlend = 1f; });
            var two = Add("two voices", Signal.Sine(220, 0.5f), new Vector3(3, 0, -8), x => x.SpatialBlend = 0.5f);
            var room = Add("room", Signal.Sine(500, 0.1f), new Vector3(0, 0, 12), x => x.ReverbPreset = AudioReverbPreset.City);
            horn.Play();
            far.Play();
            pad.Play();
            siren.Play();
            two.Play();
            two.PlayOneShot(Signal.Sine(660, 0.2f), 0.37f);
            room.Play();
            var mixer = AudioSystem.MixerFor(host.World);
            var all = new List<float>();
            // 735 frames are 1/60 s, so 40 chunks give 29400 frames. The array is reused; AddRange
            // copies it each time.
            var chunk = new float[735 * 2];
            for (int c = 0; c < 40; c++)
            {
                ears.Transform.Position = new Vector3(c * 0.7f, 0, -c * 0.3f);
                // The horn moves left while the ears move right, so it crosses from their right to
                // their left at c = 9.
                horn.Transform.Position += new Vector3(-1.5f, 0, 0);
                if (c == 6) siren.Volume = 0.8f;
                if (c == 9) pad.Pause();
                if (c == 12) pad.UnPause();
                // Restarts the horn at 0.25 s, before its 0.3 s clip has ended; the far horn gets
                // its shot long after its 0.05 s clip is over.
                if (c == 15) horn.Play();
                if (c == 18) far.PlayOneShot(Signal.Sine(520, 0.02f), 0.61f);
                if (c == 20) room.ReverbPreset = AudioReverbPreset.Off;
                mixer.Mix(chunk, 735);
                all.AddRange(chunk);
            }
            return all.ToArray();
        }
        finally
        {
            AudioMixer.UseDirectPath = true;
        }
    }

    [Fact]
    public void Adding_plain_sources_straight_into_the_block_gives_the_same_samples_as_the_scratch_path()
    {
        var direct = MixScene(direct: true);
        var general = MixScene(direct: false);
        // Keeps two silent renders from passing as equal.
        Assert.Contains(direct, v => MathF.Abs(v) > 0.05f);
        Assert.Equal(general.Length, direct.Length);
        // Bit patterns are compared without tolerance, so even 0 and -0 differ: both paths must
        // round alike at every step that shows in the output.
        for (int i = 0; i < direct.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(general[i]) == BitConverter.SingleToInt32Bits(direct[i]), $"sample {i}: {general[i]} vs {direct[i]}");
    }
}
