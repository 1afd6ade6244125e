namespace CoinWalk.Engine.Audio;

/// <summary>A sound: a WAV/OGG/MP3 file or its bytes (from a bundle or generated content).</summary>
public sealed class AudioClip
{
    AudioClip(string name, string? filePath, byte[]? data, string format, float length)
    {
        Name = name;
        FilePath = filePath;
        Data = data;
        Format = format;
        Length = length;
    }

    public string Name { get; }

    public string? FilePath { get; }

    public byte[]? Data { get; }

    /// <summary>File type as an extension with the dot: ".wav", ".ogg", ".mp3".</summary>
    public string Format { get; }

    /// <summary>Duration in seconds when known (0 if not); a silent device uses it to end non-looping plays.</summary>
    public float Length { get; set; }

    public static AudioClip FromFile(string path, float length = 0f) =>
        new(Path.GetFileNameWithoutExtension(path), path, null, Path.GetExtension(path).ToLowerInvariant(), length);

    public static AudioClip FromBytes(string name, byte[] data, string format, float length = 0f)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ext = format.StartsWith('.') ? format : "." + format;
        return new(name, null, data, ext.ToLowerInvariant(), length);
    }

    /// <summary>Length of a PCM WAV from its header, or 0 when the bytes are not one.</summary>
    public static float WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0f;
        int pos = 12, byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BitConverter.ToInt32(wav.Slice(pos + 4, 4));
            if (size < 0) return 0f;
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= wav.Length) byteRate = BitConverter.ToInt32(wav.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)size / byteRate : 0f;
            pos += 8 + size + (size & 1);
        }
        return 0f;
    }

    public override string ToString() => Name;
}
