using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// The city's background music, made here: a relaxed four-chord loop (pad, bass, arpeggio, soft hats) at
/// 96 beats per minute, sixteen beats long so it loops without a seam.
/// </summary>
public static class MusicTrack
{
    public const int Rate = 22050;
    public const float Bpm = 96f;
    public const int BeatsPerChord = 4;

    // Chords as semitones from A3 (220 Hz): C major, A minor, F major, G major.
    private static readonly int[][] Chords =
    {
        new[] { 3, 7, 10 },
        new[] { 0, 3, 7 },
        new[] { -4, 0, 3 },
        new[] { -2, 2, 5 },
    };

    private static AudioClip? _clip;

    /// <summary>The loop, made once per process (each city visit plays the same clip).</summary>
    public static AudioClip Clip => _clip ??= Create();

    public static AudioClip Create()
    {
        float beat = 60f / Bpm;
        int beats = Chords.Length * BeatsPerChord;
        int n = (int)(beats * beat * Rate);
        var data = new float[n];
        var noise = new Random(7);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int beatIndex = (int)(t / beat);
            float inBeat = t - beatIndex * beat;
            int chordIndex = beatIndex / BeatsPerChord % Chords.Length;
            var chord = Chords[chordIndex];
            float tChord = t - chordIndex * BeatsPerChord * beat;

            // Pad: the chord's three notes, swelling in at each change.
            float padEnv = MathF.Min(1f, tChord / 0.6f) * 0.9f + 0.1f;
            float pad = 0f;
            foreach (int s in chord)
            {
                float f = Note(s);
                pad += MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t + 0.4f);
            }
            pad *= 0.055f * padEnv;

            // Bass: the root an octave down, plucked on every beat.
            float bassEnv = MathF.Exp(-inBeat * 3.2f);
            float bf = Note(chord[0] - 12);
            float bass = (MathF.Sin(Tau * bf * t) + 0.25f * MathF.Sin(Tau * 2f * bf * t)) * 0.22f * bassEnv;

            // Arpeggio: eighth notes up the chord and back, soft triangle tone.
            float eighth = beat * 0.5f;
            int step = (int)(t / eighth);
            float inStep = t - step * eighth;
            int[] order = { 0, 1, 2, 1 };
            float af = Note(chord[order[step % 4]] + 12);
            float tri = 2f / MathF.PI * MathF.Asin(MathF.Sin(Tau * af * t));
            float arp = tri * 0.07f * MathF.Exp(-inStep * 7f);

            // Hats on the off-beats.
            float hatEnv = inBeat > beat * 0.5f ? MathF.Exp(-(inBeat - beat * 0.5f) * 60f) : 0f;
            float hat = ((float)noise.NextDouble() * 2f - 1f) * 0.03f * hatEnv;

            data[i] = pad + bass + arp + hat;
        }
        // Short fades at the seam so the loop never clicks.
        int fade = Rate / 100;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            data[i] *= k;
            data[n - 1 - i] *= k;
        }
        return AudioClip.Create("City Music", data, 1, Rate);
    }

    private const float Tau = MathF.PI * 2f;

    private static float Note(int semitonesFromA3) => 220f * MathF.Pow(2f, semitonesFromA3 / 12f);
}
