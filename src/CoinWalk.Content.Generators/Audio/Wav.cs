/*
 * Converts float samples to the bytes of a WAV file and back. Encode writes a fixed header
 * followed by the samples, while Decode walks the chunks in order, remembers the format fields and
 * returns at the first data chunk.
 */
namespace CoinWalk.Content.Generators.Audio;

/// <summary>16-bit PCM mono WAV writing and reading.</summary>
public static class Wav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes that follow this field: 4 for the WAVE tag, 24 for the format chunk and
        // 8 for the data chunk's header, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Out-of-range samples are clamped instead of wrapping round: 1.5 is stored as 32767 and
        // -1.5 as -32768.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a PCM WAV back (mono or the first channel); throws on anything else.</summary>
    public static (float[] Samples, int SampleRate) Decode(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                if (r.ReadInt16() != 1) throw new InvalidDataException("not PCM");
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // A format chunk may be longer than the 16 bytes read here; the rest is skipped to
                // reach the next chunk.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                // A data chunk that comes before the format chunk also ends here, since bits is
                // still 0.
                if (bits != 16 || channels < 1) throw new InvalidDataException("expected 16-bit PCM");
                int frames = size / (2 * channels);
                var s = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    // Encode multiplies by 32767 but this divides by 32768, so 1.0 comes back as
                    // about 0.99997.
                    s[i] = r.ReadInt16() / 32768f;
                    for (int c = 1; c < channels; c++) r.ReadInt16();
                }
                return (s, rate);
            }
            else r.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
