/*
 * Analyses the samples of the generated horn and siren clips instead of comparing them with stored
 * audio. Horns are checked for their two tones by spectral magnitude, and the siren for its pitch
 * at three moments and for a smooth loop, using the shared Sound and Waveform helpers.
 */
using CityDrive.Packages.EngineSound;

namespace CityDrive.Tests.EngineSound;

public class CarSoundClipsTests
{
    private static float[] Samples(CityDrive.Engine.AudioClip clip)
    {
        var s = new float[clip.Samples];
        clip.GetData(s);
        return s;
    }

    [Fact]
    public void Three_horns_each_sound_their_own_pair_of_tones()
    {
        var horns = CarSoundClips.Horns;
        Assert.Equal(3, horns.Count);
        var expected = new[] { (480.0, 600.0), (330.0, 415.0), (415.0, 523.0) };
        for (int i = 0; i < horns.Count; i++)
        {
            var x = Samples(horns[i]).AsSpan(0, Sound.Rate / 5);
            var (low, high) = expected[i];
            // The level midway between the tones, 540 Hz for the first horn, serves as the
            // background that both tones must exceed five times.
            double noise = Sound.Magnitude(x, (low + high) / 2);
            Assert.True(Sound.Magnitude(x, low) > 5 * noise, $"{horns[i].Name} low tone");
            Assert.True(Sound.Magnitude(x, high) > 5 * noise, $"{horns[i].Name} high tone");
        }
        Assert.Equal(3, horns.Select(h => h.Name).Distinct().Count());
        Assert.Equal(3, horns.Select(h => h.Samples).Distinct().Count());
    }

    [Fact]
    public void Siren_wails_up_and_down_and_loops_without_a_seam()
    {
        var clip = CarSoundClips.PoliceSiren;
        var x = Samples(clip);
        int r = Sound.Rate;
        double start = Waveform.ZeroCrossingHz(x.AsSpan(0, r / 20), Sound.Rate);
        // Each window lasts a twentieth of a second; this one is centred on the two-second mark,
        // where the wail should peak. Start and end must share a pitch range, or the loop would
        // jump in tone.
        double top = Waveform.ZeroCrossingHz(x.AsSpan(2 * r - r / 40, r / 20), Sound.Rate);
        double end = Waveform.ZeroCrossingHz(x.AsSpan(x.Length - r / 20), Sound.Rate);
        Assert.InRange(start, 600, 700);
        Assert.InRange(top, 1380, 1500);
        Assert.InRange(end, 600, 700);
        // The step across the loop seam is no bigger than the steps inside the clip.
        float maxStep = 0;
        for (int i = 1; i < x.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(x[i] - x[i - 1]));
        Assert.True(Math.Abs(x[0] - x[^1]) <= maxStep * 1.01f);
    }
}
