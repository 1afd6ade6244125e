/*
 * Drives one voice on the engine's audio device from a component's lifecycle. The first Play
 * creates the voice, later plays reuse it, and changing the clip or destroying the component
 * disposes it. Loop, volume and mute live in fields, so they can be set before a voice exists, and
 * Play pushes them to it. Update passes unscaled frame time to the voice.
 */
namespace CoinWalk.Engine.Audio;

/// <summary>Plays a clip from its object: play, pause, stop, loop, volume.</summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    IAudioVoice? voice;
    float volume = 1f;
    bool loop;
    bool mute;
    bool paused;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A voice is tied to the clip it was created with, so a new clip ends playback until
            // the next Play.
            ReleaseVoice();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Start playing as soon as the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public bool IsPaused => paused;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        voice?.Stop();
        paused = false;
    }

    protected override void OnDestroy() => ReleaseVoice();

    /// <summary>Plays the clip from the start (restarts it when it is already playing).</summary>
    public void Play()
    {
        if (clip is null) return;
        voice ??= SilentAudioDevice.For(Engine).CreateVoice(clip);
        voice.Loop = loop;
        ApplyVolume();
        voice.Play();
        paused = false;
    }

    public void Pause()
    {
        // Only a playing voice can become paused, so UnPause after Stop does nothing.
        if (voice is null || !voice.IsPlaying) return;
        voice.Pause();
        paused = true;
    }

    public void UnPause()
    {
        if (voice is null || !paused) return;
        voice.Resume();
        paused = false;
    }

    public void Stop()
    {
        voice?.Stop();
        paused = false;
    }

    protected override void Update() => voice?.Tick(Time.UnscaledDeltaTime);

    protected override Component CloneForInstance()
    {
        var copy = (AudioSource)base.CloneForInstance();
        // The memberwise copy holds this source's voice; left shared, destroying the copy would
        // dispose it here too.
        copy.voice = null;
        copy.paused = false;
        return copy;
    }

    void ApplyVolume()
    {
        // Muting sends 0 but keeps the field: volume 0.6 returns as 0.6 on unmute.
        if (voice is not null) voice.Volume = mute ? 0f : volume;
    }

    void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        paused = false;
    }
}
