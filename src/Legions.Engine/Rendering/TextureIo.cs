/*
 * Converts textures to and from PNG streams. Writing runs from SavePng or EncodePng into WritePng,
 * which filters each row, compresses the rows together and frames the result as chunks; reading
 * runs from LoadPng into ReadPng, which gathers the compressed chunks, inflates them and undoes
 * the filters row by row. Filter and Unfilter must use the same predictors, Paeth included, or
 * pixels come back wrong. The shared state is two tables, filled once when the type initialises
 * and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Legions.Engine.Rendering;

/// <summary>PNG files for <see cref="Texture"/>: 8-bit RGBA out; 8-bit grey, grey+alpha, RGB or RGBA in.</summary>
public static class TextureIo
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>
    /// Writes <paramref name="texture"/> PNG-encoded to <paramref name="path"/>, replacing the file; the
    /// new file appears whole or not at all. Does nothing (and returns false) for no texture or an empty path.
    /// </summary>
    public static bool SavePng(Texture? texture, string? path)
    {
        if (texture is null || string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Sits beside the target so the move below is a rename in one folder; the process id keeps
        // two processes from writing the same temporary name.
        var temp = full + $".{Environment.ProcessId}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                WritePng(texture, file);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here, so this deletes only what a failed
            // write or move leaves behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
        return true;
    }

    public static byte[] EncodePng(Texture texture)
    {
        using var ms = new MemoryStream();
        WritePng(texture, ms);
        return ms.ToArray();
    }

    public static void WritePng(Texture texture, Stream output)
    {
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], texture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // Zeros select deflate compression, the standard set of five row filters, and no
        // interlacing.
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR", header);

        int stride = texture.Width * 4;
        var raw = texture.Pixels;
        // Each row is preceded by one byte naming its filter: a 2 by 3 texture has a stride of 8
        // and needs (8 + 1) * 3 = 27 bytes.
        var filtered = new byte[(stride + 1) * texture.Height];
        var candidate = new byte[stride];
        for (int y = 0; y < texture.Height; y++)
        {
            var row = raw.AsSpan(y * stride, stride);
            var prev = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            var dest = filtered.AsSpan(y * (stride + 1) + 1, stride);
            // Pick the filter with the smallest sum of residuals: the usual cheap heuristic.
            long best = long.MaxValue;
            // Type 0 beats the initial maximum, so every row gets a filter; on a tie the lower
            // type stays. The winner is copied out at once because the next pass overwrites
            // candidate.
            for (byte type = 0; type <= 4; type++)
            {
                long score = Filter(type, row, prev, candidate);
                if (score < best)
                {
                    best = score;
                    filtered[y * (stride + 1)] = type;
                    candidate.CopyTo(dest);
                }
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before the
        // length is taken; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(filtered);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", []);
    }

    /// <summary>Reads a PNG file into a texture.</summary>
    public static Texture LoadPng(string path)
    {
        using var file = File.OpenRead(path);
        return ReadPng(file, Path.GetFileName(path));
    }

    /// <summary>
    /// Reads from the stream's current position and stops after the IEND chunk. A stream that ends
    /// early throws EndOfStreamException from ReadExactly.
    /// </summary>
    public static Texture ReadPng(Stream input, string name = "")
    {
        Span<byte> sig = stackalloc byte[8];
        input.ReadExactly(sig);
        if (!sig.SequenceEqual(Signature)) throw new InvalidDataException($"{Describe(name)} is not a PNG file");
        int width = 0, height = 0, colorType = -1;
        // The image data may be split over several IDAT chunks that form one compressed stream, so
        // they are joined before inflating. Chunks of other types are read and dropped.
        using var idat = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        while (true)
        {
            input.ReadExactly(head);
            int length = BinaryPrimitives.ReadInt32BigEndian(head);
            string type = System.Text.Encoding.ASCII.GetString(head[4..]);
            if (length < 0) throw new InvalidDataException($"{Describe(name)} has a broken chunk");
            var data = new byte[length];
            input.ReadExactly(data);
            input.ReadExactly(head[..4]); // crc
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                int depth = data[8];
                colorType = data[9];
                if (depth != 8 || data[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                    throw new InvalidDataException($"{Describe(name)}: only 8-bit, non-interlaced grey, RGB or RGBA PNG files are read");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{Describe(name)} has no image header");
        // The header check has let through only 0, 2, 4 and 6, so the default arm means RGBA.
        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);
        var texture = new Texture(width, height, name);
        // Starts as zeros and stands in for the row above the first, so Unfilter needs no special
        // case there.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            // Works in place; the swap at the end of the loop then makes this restored row the one
            // above the next.
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                // The texture has four bytes per pixel whatever the file has: at width 10, x = 3,
                // y = 2 in an RGB file, o is 92 and i is 9.
                int o = (y * width + x) * 4, i = x * channels;
                byte r, g, b, a;
                switch (channels)
                {
                    case 1: r = g = b = row[i]; a = 255; break;
                    case 2: r = g = b = row[i]; a = row[i + 1]; break;
                    case 3: r = row[i]; g = row[i + 1]; b = row[i + 2]; a = 255; break;
                    default: r = row[i]; g = row[i + 1]; b = row[i + 2]; a = row[i + 3]; break;
                }
                texture.Pixels[o] = r; texture.Pixels[o + 1] = g; texture.Pixels[o + 2] = b; texture.Pixels[o + 3] = a;
            }
            (prev, row) = (row, prev);
        }
        texture.Apply();
        return texture;
    }

    private static string Describe(string name) => name.Length == 0 ? "The picture" : $"'{name}'";

    private static long Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> dest)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Neighbours are a pixel apart, four bytes, so each channel is predicted from its own
            // kind; those outside the image count as 0.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            int predictor = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
            // Wraps modulo 256, which loses nothing: 5 predicted as 10 is stored as 251, and
            // Unfilter's 251 + 10 = 261 wraps back to 5.
            byte v = (byte)(row[i] - predictor);
            dest[i] = v;
            // Scores the residual as a signed distance, so 251 counts as 5.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    private static void Unfilter(byte type, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            // Must run left to right, because this byte has to be restored already.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int predictor = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"Unknown PNG row filter {type}"),
            };
            row[i] = (byte)(row[i] + predictor);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, as the PNG standard demands of both sides. With a = 10, b = 20, c
        // = 12, p is 18, the distances are 8, 2 and 6, and b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        for (int i = 0; i < 4; i++) buf[4 + i] = (byte)type[i];
        output.Write(buf);
        output.Write(data);
        // The checksum covers the type and the data but not the length, and is carried from one
        // call to the next; the inversion comes only at the end.
        uint crc = Crc(0xFFFFFFFFu, buf[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        output.Write(buf[..4]);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry n is n pushed through eight single-bit steps, letting Crc take a byte at a
            // time. For 128, seven shifts give 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
