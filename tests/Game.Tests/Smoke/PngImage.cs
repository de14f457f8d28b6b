/*
 * Decodes a PNG screenshot into a flat byte array and counts colours in it, so a test can tell a
 * drawn frame from a blank one. Read walks the file's chunks, joins the compressed IDAT bodies,
 * inflates them and undoes the filter of each row, with Paeth as the predictor for filter 4. The
 * result holds rows from top to bottom without padding or filter bytes, and DistinctSampledColours
 * indexes it on that assumption.
 */
using System.IO.Compression;

namespace CityDrive.Tests.Smoke;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public int Channels { get; private init; }
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new NotSupportedException("bit depth");
                channels = data[body + 9] switch { 2 => 3, 6 => 4, 0 => 1, _ => throw new NotSupportedException("colour type") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // A chunk is 4 length bytes, 4 type bytes, the body and a 4-byte checksum. An IHDR at
            // 8 has its 13-byte body at 16, so the next chunk starts at 16 + 13 + 4 = 33.
            pos = body + len + 4;
        }
        // The IDAT bodies form one zlib stream cut into pieces, so they are inflated together.
        // Writing left the position at the end; without the rewind there would be nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Rows in src are one byte longer than in px, because each starts with its filter
            // number. For 2 RGB pixels the stride is 6, so row 1 starts at src[7] but at px[6].
            int filter = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = src[y * (stride + 1) + 1 + x];
                // Neighbours come from px, not src, since filters refer to decoded bytes. "Left"
                // is a whole pixel back, and neighbours outside the image count as 0.
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException("filter"),
                };
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 250 + 10 becomes
                // 4.
                px[y * stride + x] = (byte)v;
            }
        }
        return new PngImage { Width = width, Height = height, Channels = channels, Pixels = px };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours among a grid of sampled pixels.</summary>
    public int DistinctSampledColours(int grid = 32)
    {
        var set = new HashSet<int>();
        for (int gy = 0; gy < grid; gy++)
        for (int gx = 0; gx < grid; gx++)
        {
            // Samples run from the first pixel to the last: at width 1280 and grid 32, gx 31 gives
            // 1279. The grid must be at least 2, because grid - 1 is the divisor.
            int x = gx * (Width - 1) / (grid - 1), y = gy * (Height - 1) / (grid - 1);
            int i = (y * Width + x) * Channels;
            int rgb = Channels >= 3 ? (Pixels[i] << 16) | (Pixels[i + 1] << 8) | Pixels[i + 2] : Pixels[i];
            set.Add(rgb);
        }
        return set.Count;
    }
}
