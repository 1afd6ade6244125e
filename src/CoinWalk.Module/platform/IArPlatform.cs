using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Platform;

/// <summary>
/// The device's AR side as the AR scenes need it: whether the AR services are installed, and the camera picture
/// their 3D content is drawn over. Registered with the engine context by the program; without it the AR scenes
/// draw over a plain background.
/// </summary>
public interface IArPlatform
{
    /// <summary>True when the named package (the AR services) is installed; false when it is not or the query fails.</summary>
    bool IsPackageInstalled(string packageName);

    /// <summary>Starts the camera picture for an AR scene; the scene disposes it when it ends.</summary>
    IArCameraFeed OpenFeed();
}

/// <summary>A running camera picture. Frames may arrive on another thread; <see cref="Update"/> hands them over.</summary>
public interface IArCameraFeed : IDisposable
{
    /// <summary>The latest picture; null until the first one is ready.</summary>
    Texture2D? Texture { get; }

    /// <summary>What is shown ("webcam /dev/video0", "picture backdrop.png", …), for the log.</summary>
    string Source { get; }

    /// <summary>Main thread, once a frame: moves the newest frame into <see cref="Texture"/>.</summary>
    void Update();

    /// <summary>
    /// True for the program's own stand-in picture (no camera, no backdrop chosen): the AR scenes then show their
    /// 360° backdrop, which turns with the phone as a camera picture would.
    /// </summary>
    bool IsStandIn => false;
}
