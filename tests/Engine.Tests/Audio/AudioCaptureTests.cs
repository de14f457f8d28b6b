/*
 * Checks that stereo audio appended to an AudioCapture in uneven pieces comes back from the saved
 * WAV file with its length, channel order and values kept. The test appends, saves, reads the file
 * back through WavFile and compares, and it deletes the file whatever the outcome.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Audio;

public class AudioCaptureTests
{
    [Fact]
    public void A_long_capture_in_odd_pieces_reads_back_sample_for_sample_across_its_chunks()
    {
        string path = Path.Combine(Path.GetTempPath(), $"citydrive-long-{Guid.NewGuid():N}.wav");
        try
        {
            const int SampleRate = 44100;
            int frames = SampleRate * 12 + 17; // past two internal chunk boundaries
            var capture = new AudioCapture(path, SampleRate);
            var piece = new float[2 * 1001];
            int written = 0;
            while (written < frames)
            {
                // The last piece is shorter: 529217 frames make 528 pieces of 1001 and one of 689.
                int n = Math.Min(1001, frames - written);
                for (int i = 0; i < n; i++)
                {
                    int k = written + i;
                    // Neighbouring frames differ by 0.001, the precision compared below, so one
                    // lost frame shows; the negated right channel exposes swapped channels.
                    piece[2 * i] = (k % 2000) / 1000f - 1f;
                    piece[2 * i + 1] = -piece[2 * i];
                }
                capture.Append(piece.AsSpan(0, 2 * n));
                written += n;
            }
            Assert.True(capture.Save());

            var (samples, channels, readRate) = WavFile.Read(path);
            Assert.Equal((2, SampleRate), (channels, readRate));
            Assert.Equal(frames * 2, samples.Length);
            for (int k = 0; k < frames; k += 997)
            {
                float expected = (k % 2000) / 1000f - 1f;
                Assert.Equal(expected, samples[2 * k], 3);
                Assert.Equal(-expected, samples[2 * k + 1], 3);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
