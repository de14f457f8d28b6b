/*
 * Converts between 16-bit PCM samples in memory and RIFF/WAVE bytes. Write makes the folder and
 * file, then leaves the bytes to WriteTo, which puts a fixed 44-byte header before the samples and
 * needs no seeking, since the sizes are known beforehand. Read walks the chunks of a whole file
 * until it meets the data chunk, and returns floats where the writer took shorts. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace CityDrive.Engine;

/// <summary>16-bit PCM WAV files: what the sound capture writes, and a reader for checking it.</summary>
public static class WavFile
{
    /// <summary>Writes interleaved samples in [-1, 1] as 16-bit PCM.</summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        // Resolving the full path first gives a bare file name its folder, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        WriteTo(stream, samples, channels, sampleRate);
    }

    public static void WriteTo(Stream stream, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own 8-byte prefix, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);
        var buffer = new byte[8192];
        // Blocks of at most 4096 samples keep the buffer small at any length: 10000 samples go out
        // as 4096, 4096 and 1808.
        for (int i = 0; i < samples.Length;)
        {
            int n = Math.Min(buffer.Length / 2, samples.Length - i);
            for (int k = 0; k < n; k++) BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(2 * k), samples[i + k]);
            stream.Write(buffer, 0, n * 2);
            i += n;
        }
    }

    /// <summary>Reads a 16-bit PCM WAV: interleaved samples scaled to [-1, 1], channels and rate. Throws on anything else.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Fewer than 8 trailing bytes cannot hold a chunk header and end the walk; chunks with
        // other ids are skipped.
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) throw new InvalidDataException($"{path}: chunk runs past the end");
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These values stay zero until a fmt chunk is read, so data that comes before it
                // is refused here too.
                if (format != 1 || bits != 16 || channels < 1) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * i)) / 32768f;
                return (samples, channels, rate);
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next chunk at
            // 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
