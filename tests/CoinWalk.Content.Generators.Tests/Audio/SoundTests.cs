/*
 * Decodes the generated sounds back from their WAV bytes to check rate, length, loudness and peak,
 * and checks that the decoder refuses other data.
 */
using CoinWalk.Content.Generators.Audio;

namespace CoinWalk.Content.Generators.Tests.Audio;

public sealed class SoundTests
{
    [Fact]
    public void EverySoundDecodesAndIsAudible()
    {
        var files = SoundContentBuilder.Build().ToList();
        Assert.Contains(files, f => f.Path == "Audio/CityBackground.wav");
        foreach (var (path, bytes) in files)
        {
            var (samples, rate) = Wav.Decode(bytes);
            Assert.Equal(SoundSynth.Rate, rate);
            // A twentieth of the rate is 50 ms of samples, so a header with next to no data fails.
            Assert.True(samples.Length > rate / 20, path);
            float rms = MathF.Sqrt(samples.Average(s => s * s));
            Assert.True(rms > 0.01f, $"{path} is silent");
            Assert.True(samples.Max(MathF.Abs) <= 1f);
        }
    }

    [Fact]
    public void DecodeRejectsWhatIsNotPcmWav() =>
        Assert.Throws<InvalidDataException>(() => Wav.Decode("RIFF\0\0\0\0JUNK"u8.ToArray()));
}
