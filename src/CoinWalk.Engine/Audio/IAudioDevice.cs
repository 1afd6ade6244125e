namespace CoinWalk.Engine.Audio;

/// <summary>The sound output the backend provides; <see cref="SilentAudioDevice"/> when there is none.</summary>
public interface IAudioDevice
{
    /// <summary>False when sounds are only timed, not heard (headless, no sound card).</summary>
    bool IsAudible { get; }

    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip, owned by an <see cref="AudioSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();

    void Pause();

    void Resume();

    void Stop();

    bool IsPlaying { get; }

    float Volume { set; }

    bool Loop { set; }

    /// <summary>Called every frame while the source lives, with unscaled frame time.</summary>
    void Tick(float deltaSeconds);
}
