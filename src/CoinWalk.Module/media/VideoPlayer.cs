using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Media;

/// <summary>
/// Plays a video address on a surface through the platform's video player: looping, paused and resumed where it
/// stopped, its sound muted while the host's sound setting is off. A video that cannot play logs one line and
/// leaves the surface with <see cref="fallbackTexture"/> (or a neutral panel).
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>What a surface shows when its video cannot play and it has no picture.</summary>
    public static readonly Color NeutralPanel = new(0.16f, 0.18f, 0.22f);

    public string url = "";
    public MeshRenderer? targetRenderer;
    /// <summary>Size of the decoded frames; the picture is letterboxed into it.</summary>
    public int width = 384, height = 192;
    public bool playOnAwake;
    public Texture2D? fallbackTexture;
    /// <summary>0 to 1 before the sound setting applies.</summary>
    public float volume = 1f;

    IVideoStream? stream;
    bool muted;
    bool failed;
    bool wantPlaying;
    Texture? shownTexture;

    public bool IsPlaying => wantPlaying && stream is { IsPaused: false } && !failed;

    public bool IsFailed => failed;

    /// <summary>The playing video, for the benchmark and tests; none before the first play or after a failure.</summary>
    public IVideoStream? Stream => stream;

    protected override void Awake()
    {
        EventManager.inst?.EnableDisableSounds.Add(ApplySoundSetting);
        ApplySoundSetting();
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        EventManager.inst?.EnableDisableSounds.Remove(ApplySoundSetting);
        stream?.Dispose();
        stream = null;
    }

    public void Play()
    {
        if (failed) return;
        wantPlaying = true;
        if (stream is null)
        {
            if (Engine.GetService<IVideoPlatform>() is not { } platform)
            {
                Fail("no video player in this build", warningOnly: true);
                return;
            }
            try { stream = platform.Open(url ?? "", width, height, SilentAudioDevice.For(Engine)); }
            catch (Exception e)
            {
                Fail(e.Message);
                return;
            }
            ApplyVolume();
            return;
        }
        stream.Resume();
    }

    public void Pause()
    {
        wantPlaying = false;
        stream?.Pause();
    }

    /// <summary>Sets the loudness (0 to 1) before the sound setting applies: the billboards fade with distance.</summary>
    public void SetVolume(float value)
    {
        if (MathF.Abs(value - volume) < 0.005f) return;
        volume = Math.Clamp(value, 0f, 1f);
        ApplyVolume();
    }

    protected override void Update()
    {
        if (stream is null) return;
        stream.Update(Time.DeltaTime);
        if (stream.Error is { } error)
        {
            Fail(error);
            return;
        }
        if (stream.Texture is { } frame && !ReferenceEquals(frame, shownTexture) && targetRenderer is not null)
        {
            shownTexture = frame;
            targetRenderer.Material.MainTexture = frame;
            targetRenderer.Material.Color = Color.White;
        }
    }

    void Fail(string why, bool warningOnly = false)
    {
        failed = true;
        var line = "video " + url + " cannot be played: " + why;
        if (warningOnly) ModuleLog.Warning(line);
        else ModuleLog.Error(line);
        stream?.Dispose();
        stream = null;
        if (targetRenderer is null) return;
        shownTexture = fallbackTexture;
        targetRenderer.Material.MainTexture = fallbackTexture;
        targetRenderer.Material.Color = fallbackTexture is null ? NeutralPanel : Color.White;
    }

    void ApplySoundSetting()
    {
        var stored = EventManager.inst?.Store.GetString(Consts.isSoundsEnabled) ?? "";
        // no answer from the host yet means the default: sounds on
        muted = stored.Length > 0 && !Consts.IsTrue(stored);
        ApplyVolume();
    }

    void ApplyVolume()
    {
        if (stream is not null) stream.Volume = muted ? 0f : volume;
    }
}
