/*
 * Collects the engine layer's log messages as partial methods whose bodies the LoggerMessage
 * source generator writes at build time. A caller passes its logger and the values; the generated
 * body checks that the level is enabled, then hands over the template and its arguments. These
 * methods only report, so any fallback a message mentions is the caller's work.
 */
using Microsoft.Extensions.Logging;

namespace CoinWalk.Engine.Raylib;

static partial class Log
{
    /// <summary>
    /// Placeholders bind to parameters by name, ignoring case, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "text: fonts {Latin} and {Arabic}")]
    public static partial void FontsLoaded(ILogger logger, string latin, string arabic);

    [LoggerMessage(Level = LogLevel.Error, Message = "text: no usable font ({Reason}); drawing with the built-in Latin font. Install fonts-dejavu-core and fonts-noto-core")]
    public static partial void NoFonts(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "text: ICU (libicuuc) not found; mixed Arabic and Latin lines are ordered by script runs only. Install libicu")]
    public static partial void NoBidi(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "audio: no sound device; sounds play silently")]
    public static partial void NoAudioDevice(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "audio: cannot load clip {Clip}: {Reason}")]
    public static partial void ClipFailed(ILogger logger, string clip, string reason);

    /// <summary>
    /// ModelCache passes only the exception's message, so no stack trace is logged. It then caches
    /// the null result, which keeps a broken asset from being reported again on every lookup.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "render: cannot load model {Model}: {Reason}")]
    public static partial void ModelFailed(ILogger logger, string model, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "render: cannot load texture {Texture}: {Reason}")]
    public static partial void TextureFailed(ILogger logger, string texture, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "window: {Width}x{Height}, OpenGL renderer {Renderer}")]
    public static partial void WindowOpened(ILogger logger, int width, int height, string renderer);

    [LoggerMessage(Level = LogLevel.Warning, Message = "input: clicks come from the button's state per frame only ({Reason}); a click shorter than a frame is missed")]
    public static partial void ClickHookMissing(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "screenshot: {Path}")]
    public static partial void ScreenshotSaved(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "screenshot: cannot write {Path}: {Reason}")]
    public static partial void ScreenshotFailed(ILogger logger, string path, string reason);

    /// <summary>
    /// The format suffixes round only the text, so 16.667 ms reads 16.67, while structured sinks
    /// receive the full numbers. Nothing is derived here: the caller must supply means and a rate
    /// that agree.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "frames: {Frames}, mean frame {FrameMs:F2} ms ({Fps:F1} fps; drawing {SubmitMs:F2} ms, swap {PresentMs:F2} ms), page faults per frame {Faults:F1}")]
    public static partial void FrameStats(ILogger logger, long frames, double frameMs, double fps, double submitMs, double presentMs, double faults);

    [LoggerMessage(Level = LogLevel.Warning, Message = "render: the driver offers no depth texture for the sun's shadows; drawing without them")]
    public static partial void ShadowsUnavailable(ILogger logger);

    /// <summary>
    /// The native text is passed as an argument, not as the template, so braces inside it are not
    /// parsed as placeholders.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "raylib: {Message}")]
    public static partial void Raylib(ILogger logger, string message);
}
