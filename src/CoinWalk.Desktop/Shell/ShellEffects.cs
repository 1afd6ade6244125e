using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Tweens;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The shell's short moments, on a canvas of their own above the screens (a rebuild of the screens leaves them
/// running): screens fading in, the click of a button, a caught coin flying into the wallet counter. Each lasts
/// under 300 ms and none takes a touch, so nothing waits for them.
/// </summary>
public sealed class ShellEffects : Component
{
    public const float FadeSeconds = 0.18f;
    public const float FlySeconds = 0.28f;
    public const float SparkSeconds = 0.24f;

    static readonly Color gold = new(0.98f, 0.78f, 0.2f);
    static readonly Color goldRim = new(0.62f, 0.42f, 0.05f);

    Canvas canvas = null!;
    AudioSource? audio;
    AudioClip? coinSound, clickSound;
    bool soundsLoaded;

    /// <summary>Whether sounds play (the player's sound switch).</summary>
    public Func<bool> SoundsOn { get; set; } = () => true;

    public Canvas EffectsCanvas => canvas;

    /// <summary>Coins in flight now.</summary>
    public int Flying { get; private set; }

    public static ShellEffects Attach(EngineContext engine)
    {
        var holder = engine.Scenes.Persistent.CreateObject("HostShellEffects");
        holder.DontDestroyOnLoad = true;
        var effects = holder.AddComponent<ShellEffects>();
        effects.canvas = holder.AddComponent<Canvas>();
        effects.canvas.SortOrder = 101;
        effects.audio = holder.AddComponent<AudioSource>();
        return effects;
    }

    /// <summary>Scales like the screens' canvas, so their units are this canvas's units.</summary>
    public void Follow(Canvas screens)
    {
        canvas.ReferenceResolution = screens.ReferenceResolution;
        canvas.MatchWidthOrHeight = screens.MatchWidthOrHeight;
    }

    readonly Dictionary<string, double> fadesStarted = [];

    /// <summary>
    /// A screen or card of the rebuilt screens: a new one comes in from transparent; one rebuilt while its fade
    /// runs (a picture arrived, a bar moved) goes on from where the fade was.
    /// </summary>
    public void Appear(UiElement e, bool isNew)
    {
        var now = Engine.Time.UnscaledTime;
        if (isNew) fadesStarted[e.Name] = now;
        else if (!fadesStarted.TryGetValue(e.Name, out var started) || now - started >= FadeSeconds) return;
        var done = (float)((now - fadesStarted[e.Name]) / FadeSeconds);
        e.Opacity = Math.Clamp(done, 0f, 1f);
        Engine.Tweens.Fade(e, 1f, FadeSeconds * (1f - e.Opacity)).SetUnscaled().SetOwner(this);
    }

    public void Click() => Play(ref clickSound, 0.5f);

    /// <summary>
    /// A coin from <paramref name="from"/> to <paramref name="to"/> (canvas units), a few sparks where it lands,
    /// the coin sound; <paramref name="landed"/> runs as it arrives.
    /// </summary>
    public void CoinToWallet(Vector2 from, Vector2 to, Action landed)
    {
        Play(ref coinSound, 0.8f);
        var coin = canvas.Add(new Panel("FlyingCoin") { Color = gold, BorderColor = goldRim, BorderWidth = 3, CornerRadius = 22, BlocksTouches = false });
        coin.Place(Vector2.Zero, new Vector2(44, 44), from, new Vector2(0.5f, 0.5f));
        Flying++;
        var tweens = Engine.Tweens;
        tweens.To(() => new Vector3(coin.Position, 0f), p => coin.Position = new Vector2(p.X, p.Y), new Vector3(to, 0f), FlySeconds)
            .SetEase(Ease.InQuad).SetUnscaled().SetOwner(this)
            .OnComplete(() =>
            {
                coin.RemoveFromParent();
                Flying--;
                Sparks(to);
                landed();
            });
        tweens.To(() => coin.Size.X, s => coin.Size = new Vector2(s, s), 26f, FlySeconds).SetEase(Ease.InQuad).SetUnscaled().SetOwner(this);
    }

    void Sparks(Vector2 at)
    {
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.Tau / 6f + 0.3f;
            var spark = canvas.Add(new Panel("Spark") { Color = new Color(1f, 0.95f, 0.6f), CornerRadius = 4, BlocksTouches = false });
            spark.Place(Vector2.Zero, new Vector2(8, 8), at, new Vector2(0.5f, 0.5f));
            var end = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 34f;
            Engine.Tweens.To(() => new Vector3(spark.Position, 0f), p => spark.Position = new Vector2(p.X, p.Y), new Vector3(end, 0f), SparkSeconds)
                .SetEase(Ease.OutQuad).SetUnscaled().SetOwner(this);
            Engine.Tweens.Fade(spark, 0f, SparkSeconds).SetUnscaled().SetOwner(this).OnComplete(spark.RemoveFromParent);
        }
    }

    void Play(ref AudioClip? clip, float volume)
    {
        if (audio is null || !SoundsOn()) return;
        if (!soundsLoaded)
        {
            soundsLoaded = true;
            coinSound = BuiltInContent.Current.IsLoaded ? BuiltInContent.Current.Sound("CoinCatch") : null;
            clickSound = BuiltInContent.Current.IsLoaded ? BuiltInContent.Current.Sound("UI_Click") : null;
        }
        if (clip is null) return;
        audio.Stop();
        audio.Clip = clip;
        audio.Volume = volume;
        audio.Play();
    }
}
