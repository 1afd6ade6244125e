using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The avatar's footsteps (walking, running) and fall sound, muted while the host's sound setting is off.
/// The clips come from the built-in content, so the map plays them without any content folder.
/// </summary>
public sealed class PlayerSounds : Component, IPlayerSounds
{
    AudioSource? walking, running, fall;

    protected override void Awake()
    {
        walking = Source("Walking_Down_The_Street", loop: true);
        running = Source("Running", loop: true);
        fall = Source("Fall", loop: false);
        if (GetComponent<PlayerController>() is { } controller) controller.sounds = this;
        EventManager.inst?.EnableDisableSounds.Add(ApplySetting);
        ApplySetting();
    }

    protected override void OnDestroy() => EventManager.inst?.EnableDisableSounds.Remove(ApplySetting);

    public void PlayWalking() => Start(walking);
    public void StopWalking() => walking?.Stop();
    public void PlayRunning() => Start(running);
    public void StopRunning() => running?.Stop();
    public void PlayFall() => fall?.Play();
    public void StopFall() => fall?.Stop();

    static void Start(AudioSource? source)
    {
        if (source is { IsPlaying: false }) source.Play();
    }

    void ApplySetting()
    {
        var stored = EventManager.inst?.Store.GetString(Consts.isSoundsEnabled) ?? "";
        // No answer from the host yet means the default: sounds on.
        var muted = stored.Length > 0 && !Consts.IsTrue(stored);
        foreach (var s in (AudioSource?[])[walking, running, fall])
            if (s is not null) s.Mute = muted;
    }

    AudioSource Source(string clipName, bool loop)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = BuiltInContent.Current.Sound(clipName);
        source.Loop = loop;
        source.Volume = 0.6f;
        return source;
    }

}
