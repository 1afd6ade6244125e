using CoinWalk.Engine.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Sound through raylib. When no device opens, every voice is a silent one that keeps the timing, and the log
/// says so once. Clips are decoded once and shared; each voice plays an alias of the shared sound.
/// </summary>
sealed class RaylibAudioDevice : IAudioDevice, IAudioStreamDevice, IDisposable
{
    readonly ILogger logger;
    readonly SilentAudioDevice silent = new();
    readonly Dictionary<AudioClip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = [];
    readonly List<Stream> streams = [];

    public RaylibAudioDevice(ILogger logger)
    {
        this.logger = logger;
        Raylib_cs.Raylib.InitAudioDevice();
        IsAudible = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsAudible) Log.NoAudioDevice(logger);
    }

    public bool IsAudible { get; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!IsAudible) return silent.CreateVoice(clip);
        var sound = Load(clip);
        if (sound is null) return silent.CreateVoice(clip);
        var v = new Voice(this, Raylib_cs.Raylib.LoadSoundAlias(sound.Value));
        voices.Add(v);
        return v;
    }

    unsafe Sound? Load(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        try
        {
            Wave wave;
            if (clip.Data is { } data) wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.Format, data);
            else if (clip.FilePath is { } path && File.Exists(path)) wave = Raylib_cs.Raylib.LoadWave(path);
            else throw new FileNotFoundException("no such file", clip.FilePath);
            if (wave.Data == null || wave.SampleCount == 0) throw new InvalidDataException("the sound could not be decoded");
            if (clip.Length <= 0f && wave.SampleRate > 0) clip.Length = wave.SampleCount / (float)wave.SampleRate;
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        catch (Exception e)
        {
            Log.ClipFailed(logger, clip.Name, e.Message);
            s = null;
        }
        sounds[clip] = s;
        return s;
    }

    public IAudioStream OpenStream(int sampleRate, int channels, IPcmSource source)
    {
        var s = new Stream(this, sampleRate, channels, source);
        streams.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in sounds.Values)
            if (s is { } sound) Raylib_cs.Raylib.UnloadSound(sound);
        sounds.Clear();
        if (IsAudible) Raylib_cs.Raylib.CloseAudioDevice();
    }

    sealed class Voice(RaylibAudioDevice owner, Sound sound) : IAudioVoice
    {
        bool playing;
        bool paused;
        bool loop;
        bool disposed;

        public bool IsPlaying => playing && !paused;

        public float Volume
        {
            set { if (!disposed) Raylib_cs.Raylib.SetSoundVolume(sound, value); }
        }

        public bool Loop { set => loop = value; }

        public void Play()
        {
            if (disposed) return;
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.PlaySound(sound);
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (disposed || !playing) return;
            Raylib_cs.Raylib.PauseSound(sound);
            paused = true;
        }

        public void Resume()
        {
            if (disposed || !paused) return;
            Raylib_cs.Raylib.ResumeSound(sound);
            paused = false;
        }

        public void Stop()
        {
            if (disposed) return;
            Raylib_cs.Raylib.StopSound(sound);
            playing = paused = false;
        }

        public void Tick(float deltaSeconds)
        {
            if (disposed || !playing || paused || Raylib_cs.Raylib.IsSoundPlaying(sound)) return;
            if (loop) Raylib_cs.Raylib.PlaySound(sound);
            else playing = false;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.UnloadSoundAlias(sound);
            owner.voices.Remove(this);
        }
    }

    /// <summary>
    /// A raylib audio stream fed from the main thread: each time the device has played one of its two buffers, the
    /// next one is filled from the source (silence where the source has nothing yet). Without a device it does nothing.
    /// </summary>
    sealed unsafe class Stream : IAudioStream
    {
        const int BufferFrames = 4096;
        readonly RaylibAudioDevice owner;
        readonly IPcmSource source;
        readonly short[] buffer;
        readonly int channels;
        readonly AudioStream stream;
        readonly bool live;
        bool playing;
        bool started;
        bool disposed;

        public Stream(RaylibAudioDevice owner, int sampleRate, int channels, IPcmSource source)
        {
            this.owner = owner;
            this.source = source;
            this.channels = channels;
            buffer = new short[BufferFrames * channels];
            live = owner.IsAudible;
            if (!live) return;
            // the size applies to streams loaded from now on; 0 puts back raylib's own default for the others
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(0);
        }

        public float Volume
        {
            set { if (live && !disposed) Raylib_cs.Raylib.SetAudioStreamVolume(stream, value); }
        }

        public void Play()
        {
            if (!live || disposed || playing) return;
            playing = true;
            Tick();
            if (started) Raylib_cs.Raylib.ResumeAudioStream(stream);
            else Raylib_cs.Raylib.PlayAudioStream(stream);
            started = true;
        }

        public void Pause()
        {
            if (!live || disposed || !playing) return;
            playing = false;
            Raylib_cs.Raylib.PauseAudioStream(stream);
        }

        public void Tick()
        {
            if (!live || disposed || !playing) return;
            while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
            {
                var got = 0;
                while (got < buffer.Length)
                {
                    var n = source.Read(buffer.AsSpan(got));
                    if (n <= 0) break;
                    got += n;
                }
                if (got < buffer.Length) Array.Clear(buffer, got, buffer.Length - got);
                fixed (short* p = buffer) Raylib_cs.Raylib.UpdateAudioStream(stream, p, buffer.Length / channels);
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (live)
            {
                Raylib_cs.Raylib.StopAudioStream(stream);
                Raylib_cs.Raylib.UnloadAudioStream(stream);
            }
            owner.streams.Remove(this);
        }
    }
}
