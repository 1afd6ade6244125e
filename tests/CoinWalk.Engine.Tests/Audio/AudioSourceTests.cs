/*
 * Checks the playing state of an audio source under a headless host, where playback is followed by
 * game time and no sound is needed. Each playback test creates the host first, because new objects
 * join the engine it sets up, then advances time and reads IsPlaying. The last test needs no host
 * and parses a hand-built WAV header.
 */
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The clip holds no audio bytes; its length comes only from clipSeconds, which is what decides
    /// when playback ends.
    /// </summary>
    static AudioSource Source(float clipSeconds, bool loop)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("beep", [], ".wav", clipSeconds);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void ASilentPlayEndsWhenTheClipWouldHaveEnded()
    {
        using var host = new HeadlessHost();
        var source = Source(0.5f, loop: false);
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunFor(0.4);
        Assert.True(source.IsPlaying);
        // Total time is now 0.6 s, past the 0.5 s clip.
        host.RunFor(0.2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopingPausingAndStopping()
    {
        using var host = new HeadlessHost();
        var source = Source(0.5f, loop: true);
        source.Play();
        // Two seconds is four clip lengths, so only looping can keep the source playing.
        host.RunFor(2);
        Assert.True(source.IsPlaying);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        source.UnPause();
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop discards the paused state, so a later UnPause has nothing to resume.
        source.UnPause();
        Assert.False(source.IsPlaying);

        // Disabling the object silences it, as destroying does.
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WithoutAClipPlayDoesNothing()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.False(SilentAudioDevice.For(host.Context).IsAudible);
    }

    [Fact]
    public void AWavHeaderGivesTheClipsLength()
    {
        // 16-bit mono at 8000 Hz: 16000 bytes a second; 4000 bytes of data is a quarter second.
        var wav = new byte[44 + 4000];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size counts everything after its own field: 36 remaining header bytes plus the
        // data.
        BitConverter.GetBytes(36 + 4000).CopyTo(wav, 4);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.GetBytes(4000).CopyTo(wav, 40);
        Assert.Equal(0.25f, AudioClip.WavLength(wav), 4);
        // This text is 47 bytes, longer than a 44-byte header, so it is its content and not its
        // length that yields 0.
        Assert.Equal(0f, AudioClip.WavLength("not a wav file at all, just some text here....."u8));
    }
}
