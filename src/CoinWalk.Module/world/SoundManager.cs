/*
 * Plays the map's looping and one-shot sounds through audio sources on its own game object,
 * reading the stored sound setting at each start. Awake creates the sources; Start registers the
 * ambience handler with EventManager and runs it once, and OnDestroy removes it. Walking and
 * running exclude each other: starting one stops the other and clears its flag. Flags turn
 * repeated start calls into no-ops, so a fall must be ended with its stop method before it can
 * sound again.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The map's sounds: the city ambience, the avatar's footsteps, running and fall, and the feedback cartoons, all
/// silent while the host's sound setting is off. Lives with its scene.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? inst;

    public AudioSource? Walking_Down_The_Street;
    public AudioSource? Running;
    public AudioSource? Sweet_Cartoon_Yes;
    public AudioSource? Cartoon_Character_Disappointed_No;
    public AudioSource? Fall;
    public AudioSource? CityBackground;

    /// <summary>
    /// These record what was requested, not what is heard: a start method sets its flag even when
    /// its source is null.
    /// </summary>
    public bool isWalkPlaying;
    public bool isRunning;
    public bool isFall;

    protected override void Awake()
    {
        inst = this;
        // Only null fields get a new source. The field's name is also the clip name looked up in
        // the built-in content, so renaming a field changes which sound is requested.
        Walking_Down_The_Street ??= Source(nameof(Walking_Down_The_Street), loop: true, 0.6f);
        Running ??= Source(nameof(Running), loop: true, 0.6f);
        Sweet_Cartoon_Yes ??= Source(nameof(Sweet_Cartoon_Yes), loop: false, 0.8f);
        Cartoon_Character_Disappointed_No ??= Source(nameof(Cartoon_Character_Disappointed_No), loop: false, 0.8f);
        Fall ??= Source(nameof(Fall), loop: false, 0.7f);
        CityBackground ??= Source(nameof(CityBackground), loop: true, 0.35f);
    }

    protected override void Start()
    {
        EventManager.inst?.EnableDisableSounds.Add(CityBackgroundSound);
        CityBackgroundSound();
    }

    protected override void OnDestroy()
    {
        EventManager.inst?.EnableDisableSounds.Remove(CityBackgroundSound);
        // A newer instance may have taken over in Awake, so only the current holder clears the
        // reference.
        if (inst == this) inst = null;
    }

    /// <summary>Sound is off exactly when the stored setting says "false"; nothing stored means on.</summary>
    public static bool SoundOff => string.Equals(EventManager.inst?.Store.GetString(Consts.isSoundsEnabled), "false", StringComparison.OrdinalIgnoreCase);

    public void CityBackgroundSound()
    {
        if (CityBackground is not { } city) return;
        if (SoundOff)
        {
            city.Stop();
            city.Loop = false;
            city.PlayOnAwake = false;
            return;
        }
        city.Loop = true;
        city.PlayOnAwake = true;
        // The check lets a repeated call leave an already playing loop alone.
        if (!city.IsPlaying) city.Play();
    }

    public void PlaySound_Walking_Down_The_Street()
    {
        // While sound is off the flag stays untouched, so a cleared flag lets the first call after
        // sound returns start the steps.
        if (SoundOff || isWalkPlaying) return;
        Running?.Stop();
        isRunning = false;
        if (Walking_Down_The_Street is { IsPlaying: false } walk) walk.Play();
        isWalkPlaying = true;
    }

    public void Stop_Walking_Down_The_Street()
    {
        Walking_Down_The_Street?.Stop();
        isWalkPlaying = false;
    }

    public void PlaySound_Running()
    {
        if (SoundOff || isRunning) return;
        Walking_Down_The_Street?.Stop();
        isWalkPlaying = false;
        if (Running is { IsPlaying: false } run) run.Play();
        isRunning = true;
    }

    public void StopSound_Running()
    {
        Running?.Stop();
        isRunning = false;
    }

    public void PlaySound_Fall()
    {
        if (SoundOff || isFall) return;
        Fall?.Play();
        isFall = true;
    }

    public void Onstop_fall()
    {
        Fall?.Stop();
        isFall = false;
    }

    public void StopSound()
    {
        StopSound_Running();
        Stop_Walking_Down_The_Street();
    }

    public void PlaySound_Sweet_Cartoon_Yes()
    {
        if (!SoundOff) Sweet_Cartoon_Yes?.Play();
    }

    public void PlaySound_Cartoon_Character_Disappointed_No()
    {
        if (!SoundOff) Cartoon_Character_Disappointed_No?.Play();
    }

    public void CheckInGameSound()
    {
        if (!SoundOff)
        {
            CityBackgroundSound();
            return;
        }
        // Clearing the walking, running and fall flags here matters as much as the silence: with
        // them cleared, the next start call gets through once sound is on again.
        StopSound_Running();
        Stop_Walking_Down_The_Street();
        CityBackgroundSound();
        Onstop_fall();
    }

    AudioSource Source(string clip, bool loop, float volume)
    {
        var source = GameObject.AddComponent<AudioSource>();
        // Without usable built-in content the map plays silently; the avatar's spawn already says why.
        var content = BuiltInContent.Current;
        source.Clip = content.IsLoaded ? content.Sound(clip) : null;
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }
}
