namespace CoinWalk.Engine.Audio;

/// <summary>Keeps play state and timing without producing sound: a clip of known length ends after that long.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    /// <summary>The device the engine uses: the backend's if it registered one, else a silent one.</summary>
    public static IAudioDevice For(EngineContext engine)
    {
        var device = engine.GetService<IAudioDevice>();
        if (device is null)
        {
            device = new SilentAudioDevice();
            engine.SetService(device);
        }
        return device;
    }

    sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        float position;
        bool playing;
        bool loop;

        public bool IsPlaying => playing;

        public float Volume { set { } }

        public bool Loop { set => loop = value; }

        public void Play()
        {
            position = 0f;
            playing = true;
        }

        public void Pause() => playing = false;

        public void Resume() => playing = true;

        public void Stop()
        {
            playing = false;
            position = 0f;
        }

        public void Tick(float deltaSeconds)
        {
            if (!playing || clip.Length <= 0f) return;
            position += deltaSeconds;
            if (position < clip.Length) return;
            if (loop) position %= clip.Length;
            else Stop();
        }

        public void Dispose() => playing = false;
    }
}
