/*
 * Turns clips into 16-bit PCM WAVE bytes and back in managed code, with no state kept between
 * calls. Encode puts a fixed 44-byte header before the samples, and Write saves that to disk.
 * Decode walks the chunks first, checks what it collected, then converts each sample to 16 bits,
 * so wider formats lose precision. Input it refuses throws InvalidDataException, which AudioClips
 * catches, logs and turns into no clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Legions.Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files (integer PCM of 8, 16, 24 or 32 bits, or 32-bit float).</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Writes the clip as 16-bit PCM.</summary>
    public static void Write(string path, AudioClip clip)
    {
        // The full path gives a bare file name a folder too, and missing folders are created
        // before writing.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(clip));
    }

    public static byte[] Encode(AudioClip clip)
    {
        var pcm = clip.Pcm16;
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 100 stereo frames are 400 data bytes in a
        // 444-byte file, so 436 is stored.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }

    /// <summary>Decodes a WAVE file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Read unsigned into a long, so an unknown size of 0xFFFFFFFF stays large and is cut
            // to the remaining bytes instead of turning negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // Writers that stream sometimes leave the data size unknown; take what is there.
            int len = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException($"{name}: format chunk too short");
                var f = file.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // An extensible header keeps the real format code in the two bytes at offset 24; a
                // shorter one keeps 0xFFFE and is refused below.
                if (format == FormatExtensible && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, len);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body moves on by 6.
            pos = body + len + (len & 1);
        }
        if (!haveFormat) throw new InvalidDataException($"{name}: no format chunk");
        if (!haveData) throw new InvalidDataException($"{name}: no data chunk");
        if (channels is not (1 or 2)) throw new InvalidDataException($"{name}: {channels} channels (only mono and stereo are played)");
        if (rate <= 0) throw new InvalidDataException($"{name}: sample rate {rate}");
        int bytesPerSample = bits / 8;
        // Checked before the division below, since fewer than 8 bits would make bytesPerSample 0.
        bool ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok) throw new InvalidDataException($"{name}: unsupported sample format {format} with {bits} bits");
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames and the last 2 bytes are
        // dropped.
        int frames = data.Length / (bytesPerSample * channels);
        var pcm = new short[frames * channels];
        for (int i = 0; i < pcm.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512;
            // 24-bit and 32-bit samples keep just their top 16 bits.
            pcm[i] = (format, bits) switch
            {
                (FormatFloat, _) => ToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (_, 8) => (short)((s[0] - 128) << 8),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (_, 24) => (short)((s[1] | (s[2] << 8)) & 0xFFFF),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        return new AudioClip(name, channels, rate, pcm);
    }

    /// <summary>
    /// NaN becomes silence, 1.0 becomes 32767, and louder values are clamped so the cast cannot
    /// wrap: -1.5 gives -32768.
    /// </summary>
    private static short ToShort(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
}
