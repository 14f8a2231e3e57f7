/*
 * Holds sound in memory as interleaved float samples and converts it to and from RIFF WAVE bytes.
 * Reading walks the chunks in file order: the format chunk sets how the following data chunk is
 * decoded, and the decoded floats become a new clip. Writing goes the other way through the clip's
 * 16-bit PCM conversion and puts a fixed 44-byte header in front. Input that can't be used as
 * sound is reported with InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Torvik.Platform;

/// <summary>A sound in memory: interleaved float samples (-1..1), a sample rate and a channel count.</summary>
public sealed class AudioClip
{
    public string name;
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Interleaved samples.</summary>
    public float[] data { get; }
    /// <summary>
    /// Counts samples per channel, not floats: 88200 floats in stereo give 44100, which at 44100 Hz
    /// makes a length of one second.
    /// </summary>
    public int samples => channels > 0 ? data.Length / channels : 0;
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0;

    /// <summary>What a sound backend made of this clip (its own buffer), kept so it is made once.</summary>
    public object? backendData { get; set; }

    /// <summary>
    /// Channels and frequency are raised to at least 1, and null samples become an empty array. The
    /// array is kept, not copied, so later changes by the caller alter the clip.
    /// </summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        data = interleaved ?? Array.Empty<float>();
    }

    /// <summary>16-bit little-endian PCM of the samples (what most sound APIs take).</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[data.Length * 2];
        for (int i = 0; i < data.Length; i++)
        {
            // Scaling by 32767 maps 1 to 32767 and -1 to -32767; the clamp keeps a slightly louder
            // sample, such as 1.2, from wrapping round to the opposite sign.
            short s = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
        }
        return bytes;
    }

    public override string ToString() => name;
}

/// <summary>Reads and writes RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float.</summary>
public static class WavFile
{
    public static AudioClip Read(byte[] bytes, string name)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || Encoding.ASCII.GetString(s[..4]) != "RIFF" || Encoding.ASCII.GetString(s.Slice(8, 4)) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        float[]? samples = null;
        while (pos + 8 <= s.Length)
        {
            string id = Encoding.ASCII.GetString(s.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            // A data chunk cut short still yields what is there: with the body at 44 in a
            // 1044-byte file, a declared size of 2000 becomes 1000.
            if (size < 0 || body + size > s.Length) size = s.Length - body;
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the actual format code is the first
                // two bytes of the sub-format at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException("data before fmt");
                samples = Decode(s.Slice(body, size), format, bits);
            }
            // RIFF pads chunks to an even length without counting the pad byte, so a size of 5
            // advances 6. Unrecognised chunks are skipped by this same step.
            pos = body + size + (size & 1);
        }
        if (samples == null || channels == 0 || rate <= 0) throw new InvalidDataException("no sound data");
        return new AudioClip(name, samples, channels, rate);
    }

    private static float[] Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        int bps = bits / 8;
        if (bps <= 0) throw new InvalidDataException($"unsupported sample size {bits}");
        // Integer division drops an incomplete sample at the end.
        int n = d.Length / bps;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            var x = d.Slice(i * bps, bps);
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 128 gives 0; the wider integer
            // formats are signed. For 24 bits, the sbyte cast on the top byte carries the sign: FF
            // FF FF becomes -1 before scaling.
            o[i] = (format, bits) switch
            {
                (1, 8) => (x[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                (1, 24) => ((x[0] | (x[1] << 8) | ((sbyte)x[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(x),
                _ => throw new InvalidDataException($"unsupported sample format {format}/{bits} bits"),
            };
        }
        return o;
    }

    /// <summary>A 16-bit PCM WAVE file of the clip.</summary>
    public static byte[] Write(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        var o = new byte[44 + pcm.Length];
        var s = o.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header minus 8,
        // plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length);
        pcm.CopyTo(s[44..]);
        return o;
    }
}
