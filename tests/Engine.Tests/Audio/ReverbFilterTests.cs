/*
 * Checks the reverb presets of an audio source by mixing its world's audio directly into buffers
 * and measuring them. Each test plays a clip, fetches the mixer with AudioSystem.MixerFor and
 * pulls frames through Signal.Mix. Successive mixes continue the same playback, so their order and
 * length decide which moment is measured.
 */
using CityDrive.Engine;
namespace CityDrive.Tests.Audio;

public class ReverbFilterTests
{
    private const int Rate = 44100;

    /// <summary>Energy after a click has stopped, in the window from 50 ms to 1 s.</summary>
    private static (double Tail, float[] Left) TailOf(AudioReverbPreset preset)
    {
        // Clears the static audio state, so that one preset's measurement does not carry into the
        // next.
        AudioSystem.ResetForTests();
        var host = new HeadlessHost();
        var s = new SceneObject("clap").AddComponent<AudioSource>();
        s.Clip = Signal.Constant(0.9f, 64);
        s.ReverbPreset = preset;
        s.Play();
        var left = Signal.Channel(Signal.Mix(AudioSystem.MixerFor(host.World), Rate * 2), 0);
        // The window starts at sample 2205 and is 41895 long, so it ends at 44100. The 64-frame
        // click is over after about 1.5 ms, which leaves just the reverb in it.
        return (Signal.Energy(left.AsSpan(Rate / 20, Rate - Rate / 20)), left);
    }

    [Fact]
    public void Presets_leave_tails_of_clearly_different_energy_and_length()
    {
        var off = TailOf(AudioReverbPreset.Off);
        var city = TailOf(AudioReverbPreset.City);
        var psycho = TailOf(AudioReverbPreset.Psychotic);

        Assert.Equal(0, off.Tail);
        Assert.True(city.Tail > 1e-4, $"city tail {city.Tail}");
        Assert.True(psycho.Tail > 4 * city.Tail, $"psychotic {psycho.Tail} vs city {city.Tail}");
        // The psychotic tail must stay above the audible threshold at least 11025 samples, a
        // quarter of a second, longer than the city one.
        Assert.True(Signal.LastAudible(psycho.Left) > Signal.LastAudible(city.Left) + Rate / 4);
    }

    [Fact]
    public void Source_keeps_mixing_its_tail_after_the_clip_ends_then_leaves_the_mixer()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("clap").AddComponent<AudioSource>();
        s.Clip = Signal.Constant(0.9f, 64);
        s.ReverbPreset = AudioReverbPreset.City;
        s.Play();
        var mixer = AudioSystem.MixerFor(host.World);
        // 1000 frames outlast the 64-frame clip but not the tail: IsPlaying follows the clip,
        // while the mixer still counts the source.
        Signal.Mix(mixer, 1000);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, mixer.ActiveSourceCount);
        Signal.Mix(mixer, Rate * 9);
        Assert.Equal(0, mixer.ActiveSourceCount);
    }

    [Fact]
    public void Switching_preset_while_playing_keeps_the_dry_level()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("engine").AddComponent<AudioSource>();
        s.Clip = Signal.Constant(0.25f, Rate);
        s.Loop = true;
        s.Play();
        var mixer = AudioSystem.MixerFor(host.World);
        var dry = Signal.Mix(mixer, 100);
        s.ReverbPreset = AudioReverbPreset.Psychotic;
        var first = Signal.Mix(mixer, 100);
        // Index 50 is the left sample of frame 25, as the buffer is interleaved.
        Assert.Equal(dry[50], first[50], 3); // the wet part has not come back yet (pre-delay)
    }

    [Fact]
    public void Switching_the_reverb_off_while_playing_lets_the_room_ring_out_then_leaves_the_dry_sound()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("engine").AddComponent<AudioSource>();
        // 0.1 s holds exactly 44 cycles of 440 Hz, so the loop joins without a jump that would
        // disturb the peak.
        s.Clip = Signal.Sine(440, 0.1f, amplitude: 0.25f);
        s.Loop = true;
        s.ReverbPreset = AudioReverbPreset.Psychotic;
        s.Play();
        var mixer = AudioSystem.MixerFor(host.World);
        Signal.Mix(mixer, Rate);
        s.ReverbPreset = AudioReverbPreset.Off;
        // 4410 frames are one whole loop, so the peak of the sine is in the buffer wherever it
        // starts.
        var ringing = Signal.Mix(mixer, 4410);
        Signal.Mix(mixer, Rate * 9);
        var dry = Signal.Mix(mixer, 4410);
        double Peak(float[] x) => x.Max(v => Math.Abs(v));
        // The dry sine peaks at 0.25, so anything above 0.27 must come from the room still ringing
        // after the switch.
        Assert.True(Peak(ringing) > 0.27, $"ringing peak {Peak(ringing)}");
        Assert.InRange(Peak(dry), 0.249, 0.251);
    }
}
