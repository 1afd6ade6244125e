/*
 * Plays clips and PCM streams through raylib's audio device. CreateVoice decodes a clip on first
 * use, caches the result and wraps an alias of it in a Voice, whose looping and end of play are
 * worked out in Tick. OpenStream builds a Stream that is filled either by the mixer thread through
 * a static slot or by Tick. The device lists its open voices and streams, each of which removes
 * itself on disposal, so that Dispose can release them before the shared sounds and the device
 * itself.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// <summary>
    /// Keyed by clip identity, not equality. A null value records a clip that failed to load, so it
    /// is neither retried nor logged again.
    /// </summary>
    readonly Dictionary<AudioClip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = [];
    readonly List<Stream> streams = [];

    public RaylibAudioDevice(ILogger logger)
    {
        this.logger = logger;
        Raylib_cs.Raylib.InitAudioDevice();
        // Read once, after the init call; the answer decides for the device's whole life whether
        // voices and streams touch raylib.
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

    /// <summary>
    /// Returns the shared sound, decoding it on first request from the clip's bytes if it has them,
    /// otherwise from its file. Any exception on the way is logged and ends as null, which
    /// CreateVoice turns into a silent voice.
    /// </summary>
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
            // Fills in the length only where the clip has none yet: 66150 samples at 44100 per
            // second give 1.5 seconds.
            if (clip.Length <= 0f && wave.SampleRate > 0) clip.Length = wave.SampleCount / (float)wave.SampleRate;
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the decoded wave can go.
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
        // Copies are walked because each Dispose removes its item from the list, which would break
        // the enumeration. Voices go before the sounds, since an alias shares the sample data of
        // its sound, and the device closes last.
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in sounds.Values)
            if (s is { } sound) Raylib_cs.Raylib.UnloadSound(sound);
        sounds.Clear();
        if (IsAudible) Raylib_cs.Raylib.CloseAudioDevice();
    }

    sealed class Voice(RaylibAudioDevice owner, Sound sound) : IAudioVoice
    {
        /// <summary>
        /// Stays true during a pause; IsPlaying combines it with paused.
        /// </summary>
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
            // Stopping first makes a repeated Play start again from the beginning.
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

        /// <summary>
        /// Notices the end of a sound, so it must be called regularly: until it is, IsPlaying stays
        /// true after the last sample and a loop does not restart. The paused test matters because
        /// raylib reports a paused sound as not playing, and a paused loop would otherwise be
        /// started again.
        /// </summary>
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
    /// A raylib audio stream that the device's mixer fills itself, on its own thread, straight from the source (which
    /// must allow that: one reader, no lock), so the main thread never waits for the mixer. raylib's stream callback
    /// carries no context, so each stream takes one of a few fixed callbacks; without a free one it is fed from the
    /// main thread in <see cref="Tick"/> instead.
    /// </summary>
    sealed unsafe class Stream : IAudioStream
    {
        const int BufferFrames = 4096;
        /// <summary>
        /// Index n belongs to callback Fill n, and a non-null entry marks it as taken. Changing the
        /// number of slots means changing both arrays, the callbacks table and the Fill methods
        /// together.
        /// </summary>
        static readonly IPcmSource?[] slots = new IPcmSource?[8];
        static readonly int[] slotChannels = new int[8];
        /// <summary>
        /// Guards claiming and freeing slots. The mixer thread reads them without it, so it never
        /// waits here.
        /// </summary>
        static readonly Lock slotGate = new();

        readonly RaylibAudioDevice owner;
        readonly IPcmSource source;
        readonly short[] buffer;
        readonly int channels;
        readonly AudioStream stream;
        readonly bool live;
        /// <summary>
        /// -1 means no callback was free, or there is no device; with a device, Tick then does the
        /// feeding.
        /// </summary>
        readonly int slot = -1;
        bool playing;
        bool started;
        bool disposed;
        long lastAsked;

        public Stream(RaylibAudioDevice owner, int sampleRate, int channels, IPcmSource source)
        {
            this.owner = owner;
            this.source = source;
            this.channels = channels;
            // Interleaved samples: 4096 stereo frames need 8192 shorts.
            buffer = new short[BufferFrames * channels];
            live = owner.IsAudible;
            if (!live) return;
            // the size applies to streams loaded from now on; 0 puts back raylib's own default for the others
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(0);
            lock (slotGate)
            {
                // Takes the first free slot and stops there; with all eight in use, slot stays -1.
                for (var i = 0; i < slots.Length && slot < 0; i++)
                {
                    if (slots[i] is not null) continue;
                    slots[i] = source;
                    slotChannels[i] = channels;
                    slot = i;
                }
            }
            // Attached only after the slot's source and channel count are set, because the mixer
            // may use them from here on.
            if (slot >= 0) Raylib_cs.Raylib.SetAudioStreamCallback(stream, callbacks[slot]);
        }

        static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] callbacks =
            [&Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7];

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill0(void* data, uint frames) => Fill(0, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill1(void* data, uint frames) => Fill(1, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill2(void* data, uint frames) => Fill(2, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill3(void* data, uint frames) => Fill(3, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill4(void* data, uint frames) => Fill(4, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill5(void* data, uint frames) => Fill(5, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill6(void* data, uint frames) => Fill(6, data, frames);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill7(void* data, uint frames) => Fill(7, data, frames);

        // the mixer's thread: whatever the source has, silence after it
        static void Fill(int slot, void* data, uint frames)
        {
            // raylib counts frames, the span counts samples: 1024 stereo frames are 2048 shorts.
            var samples = new Span<short>(data, (int)frames * Math.Max(slotChannels[slot], 1));
            var got = 0;
            try
            {
                if (Volatile.Read(ref slots[slot]) is { } source)
                    while (got < samples.Length && source.Read(samples[got..]) is > 0 and var n) got += n;
            }
            catch (Exception)
            {
                // nothing may escape into the native mixer; the rest is silence
            }
            // Covers an empty slot, a source that ran out and a read that threw; without it,
            // whatever the buffer held before could be heard.
            samples[got..].Clear();
        }

        public float Volume
        {
            set { if (live && !disposed) Raylib_cs.Raylib.SetAudioStreamVolume(stream, value); }
        }

        public void Play()
        {
            if (!live || disposed || playing) return;
            // Set before Tick, which does nothing while playing is false. Clearing lastAsked gets
            // past the 20 ms limit, so a stream without a slot has its buffers filled before it
            // starts.
            playing = true;
            lastAsked = 0;
            Tick();
            // After a pause the stream resumes where it stopped; only the first Play starts it.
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
            // With a slot the mixer thread is the source's one reader, and reading here as well
            // would break that rule.
            if (!live || disposed || !playing || slot >= 0) return;
            // each buffer lasts about 90 ms: asking every 20 ms is enough, and every ask waits for the mixer's lock
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(lastAsked, now).TotalMilliseconds < 20) return;
            lastAsked = now;
            // True while a part of raylib's buffer is free; each pass refills one, so a late call
            // catches up.
            while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
            {
                var got = 0;
                while (got < buffer.Length)
                {
                    var n = source.Read(buffer.AsSpan(got));
                    if (n <= 0) break;
                    got += n;
                }
                // Pads with silence, or samples from the previous pass would be played again. A
                // source that has ended does not stop the stream; it goes on playing silence until
                // paused or disposed.
                if (got < buffer.Length) Array.Clear(buffer, got, buffer.Length - got);
                // The count is in frames, not samples: 8192 / 2 = 4096 for stereo.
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
            // Freed only after the stream is unloaded. Any earlier, a new stream could claim the
            // slot while the old callback still ran, and both would read the new source.
            if (slot >= 0) lock (slotGate) Volatile.Write(ref slots[slot], null);
            owner.streams.Remove(this);
        }
    }
}
