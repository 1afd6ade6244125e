using System.Globalization;
using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Media;

/// <summary>
/// The selfie's screens: step 1 (the phone camera's view with the capture button), the capture with the brand
/// logo on screen, step 2 (the picture in a preview with save and close) and the way out. One per map scene;
/// the latest made is <see cref="inst"/>. The pose itself and the online messages belong to the selfie manager,
/// which listens on <see cref="Left"/> and <see cref="Cancelled"/>.
/// </summary>
public sealed class ScreenShotManager : Component
{
    public static ScreenShotManager? inst;

    public const string GalleryAlbum = "Quilo";
    public const float LogoSize = 150f;

    public Panel? SelfieScreenshotStep1;
    public Panel? SelfieScreenshotStep2;
    public Image? QuiloLogo;
    public Image? ScreenShotMirror;
    public Image? QuiloLogo_InMirror;
    public Camera? camera;
    public string imageName = "screenshot.jpg";
    public string path = "";
    public Texture2D? screenshotTexture;

    /// <summary>Where the last saved picture went; empty until one is saved.</summary>
    public string SavedPath { get; private set; } = "";

    /// <summary>The player's camera, handed over by the player spawner (one run per registration).</summary>
    public readonly ListenerList onDataRecivedFromPlayer = new(nameof(onDataRecivedFromPlayer));

    /// <summary>The preview was left (saved or closed): the selfie manager ends the pose and tells the room.</summary>
    public event Action? Left;

    /// <summary>Step 1 was closed without a picture.</summary>
    public event Action? Cancelled;

    /// <summary>Stops (true) or allows the camera's panning while the preview is up.</summary>
    public Action<bool> StopCameraPanning { get; set; } = static _ => { };

    Routine? capture;

    public bool IsCapturing => capture is { IsFinished: false, IsStopped: false };

    /// <summary>Builds the selfie screens on the map's canvas, all hidden.</summary>
    public static ScreenShotManager Build(GameObject owner, Canvas canvas)
    {
        var m = owner.AddComponent<ScreenShotManager>();
        var step1 = m.SelfieScreenshotStep1 = canvas.Add(new Panel("SelfieScreenshotStep1") { Color = Color.Clear, BlocksTouches = false, Visible = false });
        step1.Stretch();
        var shoot = step1.Add(new Button("", "SelfieCapture") { Color = new Color(1f, 1f, 1f, 0.9f) });
        shoot.Place(new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -40), new Vector2(0.5f, 1));
        shoot.CornerRadius = 48f;
        shoot.BorderColor = new Color(0.05f, 0.07f, 0.12f, 0.8f);
        shoot.BorderWidth = 6f;
        shoot.Clicked += m.CaptureClicked;
        var close1 = step1.Add(new Button("X", "SelfieCancel") { Color = new Color(0.05f, 0.07f, 0.12f, 0.7f) });
        close1.Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-40, -56), new Vector2(1, 1));
        close1.CornerRadius = 32f;
        close1.Clicked += () => m.Cancelled?.Invoke();

        // a missing built-in bundle is reported once, by what needs it first: the logo just stays out
        var logo = BuiltInContent.Current is { IsLoaded: true } builtIn
            ? builtIn.Picture(BuiltInAssets.SelfieLogo, BuiltInAssets.SelfieLogoSize, BuiltInAssets.SelfieLogoSize) : null;
        m.QuiloLogo = canvas.Add(new Image("QuiloLogo") { Texture = logo, PreserveAspect = true, BlocksTouches = false, Visible = false });
        m.QuiloLogo.Place(new Vector2(1, 0), new Vector2(LogoSize, LogoSize), new Vector2(-24, 24), new Vector2(1, 0));

        var step2 = m.SelfieScreenshotStep2 = canvas.Add(new Panel("SelfieScreenshotStep2") { Color = new Color(0.02f, 0.03f, 0.06f, 0.88f), Visible = false });
        step2.Stretch();
        m.ScreenShotMirror = step2.Add(new Image("ScreenShotMirror") { PreserveAspect = true, BlocksTouches = false });
        m.ScreenShotMirror.AnchorMin = new Vector2(0.12f, 0.08f);
        m.ScreenShotMirror.AnchorMax = new Vector2(0.88f, 0.8f);
        m.ScreenShotMirror.Size = Vector2.Zero;
        m.QuiloLogo_InMirror = m.ScreenShotMirror.Add(new Image("QuiloLogo_InMirror") { Texture = logo, PreserveAspect = true, BlocksTouches = false });
        m.QuiloLogo_InMirror.Place(new Vector2(1, 0), new Vector2(80, 80), new Vector2(-8, 8), new Vector2(1, 0));
        var save = step2.Add(new Button("", "SelfieSave") { Color = new Color(0.16f, 0.62f, 0.34f) });
        save.Place(new Vector2(0.5f, 1), new Vector2(200, 56), new Vector2(-110, -40), new Vector2(0.5f, 1));
        save.CornerRadius = 28f;
        save.Clicked += m.DownloadImage;
        var exit = step2.Add(new Button("", "SelfieExit") { Color = new Color(0.25f, 0.28f, 0.38f) });
        exit.Place(new Vector2(0.5f, 1), new Vector2(200, 56), new Vector2(110, -40), new Vector2(0.5f, 1));
        exit.CornerRadius = 28f;
        exit.Clicked += m.Exit;
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        save.Text = arabic ? "احفظ" : "Save";
        exit.Text = arabic ? "إغلاق" : "Close";
        return m;
    }

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        if (QuiloLogo_InMirror is not null) QuiloLogo_InMirror.Visible = false;
        onDataRecivedFromPlayer.Add(() => camera ??= Camera.Main);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public bool IsStep1Shown => SelfieScreenshotStep1 is { Visible: true };
    public bool IsStep2Shown => SelfieScreenshotStep2 is { Visible: true };

    public void ShowStep1(bool shown)
    {
        if (SelfieScreenshotStep1 is not null) SelfieScreenshotStep1.Visible = shown;
    }

    void CaptureClicked()
    {
        ShowStep1(false);
        TakeScreenshotToPanel();
    }

    /// <summary>The capture: the logo comes on screen, the frame is taken, and the preview shows it.</summary>
    public void TakeScreenshotToPanel()
    {
        if (IsCapturing) return;
        Utils.DellayCall_Routine(0.1f, () =>
        {
            if (!IsDestroyed && QuiloLogo is not null) QuiloLogo.Visible = true;
        });
        capture = StartRoutine(Capture());
    }

    IEnumerator<Wait?> Capture()
    {
        yield return Wait.Seconds(0.5f);
        try
        {
            var services = Engine.GetService<ModuleServices>();
            if (services?.Files is { } files)
            {
                files.CreateFolder("screenshots");
                path = files.FullPath("screenshots");
            }
            var now = services?.Clock.LocalNow ?? DateTime.Now;
            imageName = CaptureName(now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            ModuleLog.Error("TakeScreenshotToPanel " + e.Message);
            ModuleLog.Error("TakeScreenshotToPanel the selfie is left");
            Exit();
            yield break;
        }
        Texture2D? taken = null;
        ScreenCapture.Of(Engine).Request(t => taken = t);
        while (taken is null) yield return Wait.Frame;
        screenshotTexture = taken;
        yield return Wait.Seconds(2.5f);
        StopCameraPanning(true);
        if (ScreenShotMirror is not null) ScreenShotMirror.Texture = screenshotTexture;
        if (SelfieScreenshotStep2 is not null) SelfieScreenshotStep2.Visible = true;
        if (QuiloLogo is not null) QuiloLogo.Visible = false;
    }

    /// <summary>The file name of a capture taken at that local time.</summary>
    public static string CaptureName(DateTime localTime) =>
        "Screenshot_" + localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>The save button: the picture goes to the gallery, then the selfie is left. A failed save keeps the preview.</summary>
    public void DownloadImage()
    {
        if (screenshotTexture?.Pixels is not { } pixels) return;
        if (Engine.GetService<ModuleServices>()?.Gallery is not { } gallery)
        {
            ModuleLog.Error("DownloadImage this platform has no gallery");
            return;
        }
        try
        {
            SavedPath = gallery.Save(GalleryAlbum, imageName, screenshotTexture.Width, screenshotTexture.Height, pixels);
            ModuleLog.Info("DownloadImage saved " + imageName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ModuleLog.Error("DownloadImage " + e.Message);
            return;
        }
        Exit();
    }

    /// <summary>The way out of the preview (and of a capture whose name could not be made).</summary>
    public void Exit()
    {
        StopRoutine(capture);
        capture = null;
        StopCameraPanning(false);
        if (SelfieScreenshotStep2 is not null) SelfieScreenshotStep2.Visible = false;
        if (QuiloLogo is not null) QuiloLogo.Visible = false;
        Left?.Invoke();
    }
}
