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

    // With a sound manager in the scene its players and flags are the avatar's; these stand in without one.
    static SoundManager? Manager => SoundManager.inst is { IsDestroyed: false } m ? m : null;

    public void PlayWalking()
    {
        if (Manager is { } m) m.PlaySound_Walking_Down_The_Street();
        else Start(walking);
    }

    public void StopWalking()
    {
        if (Manager is { } m) m.Stop_Walking_Down_The_Street();
        else walking?.Stop();
    }

    public void PlayRunning()
    {
        if (Manager is { } m) m.PlaySound_Running();
        else Start(running);
    }

    public void StopRunning()
    {
        if (Manager is { } m) m.StopSound_Running();
        else running?.Stop();
    }

    public void PlayFall()
    {
        if (Manager is { } m) m.PlaySound_Fall();
        else fall?.Play();
    }

    public void StopFall()
    {
        if (Manager is { } m) m.Onstop_fall();
        else fall?.Stop();
    }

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
