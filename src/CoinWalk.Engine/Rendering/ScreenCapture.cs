using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Rendering;

/// <summary>
/// Screen capture into a texture (screenshots, the selfie): a request is answered after the next frame is
/// drawn, with the whole window (3D and UI) as RGBA pixels. Without a window the answer is a black picture of
/// the screen's size, so headless runs go the same way.
/// </summary>
public sealed class ScreenCapture
{
    readonly List<Action<Texture2D>> pending = [];
    readonly EngineLog log;

    ScreenCapture(EngineLog log) => this.log = log;

    /// <summary>A backend that draws frames answers the requests; otherwise they get a black picture.</summary>
    public bool BackendAttached { get; set; }

    public bool HasPending => pending.Count > 0;

    // Its hook's closure lives in its own method, so finding the service allocates nothing.
    public static ScreenCapture Of(EngineContext engine) => engine.GetService<ScreenCapture>() ?? Create(engine);

    static ScreenCapture Create(EngineContext engine)
    {
        var capture = new ScreenCapture(engine.Log);
        engine.SetService(capture);
        engine.Loop.AddHook(FramePhase.EndOfFrame, () =>
        {
            if (capture.BackendAttached || !capture.HasPending) return;
            var size = engine.Input.ScreenSize;
            int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
            var black = new byte[w * h * 4];
            for (var i = 3; i < black.Length; i += 4) black[i] = 255;
            capture.Deliver(Texture2D.FromPixels(w, h, black, "capture"));
        });
        return capture;
    }

    /// <summary>Asks for the next drawn frame; <paramref name="done"/> runs on the engine's thread.</summary>
    public void Request(Action<Texture2D> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        pending.Add(done);
    }

    /// <summary>Hands a captured frame to everyone waiting (called by the backend).</summary>
    public void Deliver(Texture2D frame)
    {
        var waiting = pending.ToArray();
        pending.Clear();
        foreach (var done in waiting)
        {
            try
            {
                done(frame);
            }
            catch (Exception e)
            {
                log.Error("Screen capture callback failed", e);
            }
        }
    }
}
