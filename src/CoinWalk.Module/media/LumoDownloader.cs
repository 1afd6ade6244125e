/*
 * Downloads a picture for one request, or reads it from a disk cache keyed by a hash of the
 * address. A caller makes the component with Init, may switch logging on, then calls
 * StartDownloader with a callback. A cached file is decoded at once within that call; otherwise a
 * routine polls the HTTP request frame by frame, stores the bytes and hands over the texture. Both
 * paths end in DownloadCompleted, which removes the helper object a second later. The cache folder
 * is shared by all instances, and the static clear methods work on it without one.
 */
using System.Security.Cryptography;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Media;

/// <summary>
/// Fetches one picture, hands it over as a texture and keeps the received bytes in a cache folder, so the next
/// request for the same address is served from the file. One short-lived downloader per request.
/// </summary>
public sealed class LumoDownloader : Component
{
    /// <summary>
    /// The trailing slash lets a file name be appended directly. DataPath trims its own trailing
    /// separators, so "/data/" gives "/data/LumoDownloader/" without a doubled slash.
    /// </summary>
    const string FolderName = "/LumoDownloader/";

    public bool ENABLE_LOGS;
    public string uniqueHash = "";
    public string fileName = "";

    static string? dataPathOverride;

    /// <summary>The cache folder: the persistent data folder followed by "/LumoDownloader/".</summary>
#pragma warning disable IDE1006 // the name the other parts use
    public static string filePath => DataPath() + FolderName;
#pragma warning restore IDE1006

    /// <summary>Points the cache at another data folder (tools and tests without a host link).</summary>
    public static void UseDataPath(string? path) => dataPathOverride = path;

    static string DataPath()
    {
        // The override wins, then the host's data folder, then a "coinwalk" folder under the
        // system's temp path.
        if (dataPathOverride is { } p) return p.TrimEnd('/', '\\');
        var files = EngineContext.CurrentOrNull?.GetService<ModuleServices>()?.Files;
        return (files?.DataPath ?? Path.Combine(Path.GetTempPath(), "coinwalk")).TrimEnd('/', '\\');
    }

    public static LumoDownloader Init()
    {
        // The component gets an object of its own because finishing destroys the whole object, not
        // just the component.
        var holder = EngineContext.Current.Scenes.ActiveScene.CreateObject("LumoDownloader");
        return holder.AddComponent<LumoDownloader>();
    }

    public LumoDownloader EnableLogs(bool enable)
    {
        if (ENABLE_LOGS) ModuleLog.Info("[LumoDownloader] Url set : " + (enable ? "True" : "False"));
        ENABLE_LOGS = enable;
        return this;
    }

    /// <summary>Cache file name: MD5 of the address's ASCII bytes ("?" for anything else), 32 upper-case hex digits.</summary>
    public static string CacheName(string url)
    {
        url ??= "";
        var bytes = new byte[url.Length];
        // One byte per UTF-16 unit keeps the array length equal to the string length; "é" becomes
        // one "?", an emoji stored as a surrogate pair becomes two.
        for (var i = 0; i < url.Length; i++) bytes[i] = url[i] < 128 ? (byte)url[i] : (byte)'?';
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    public void StartDownloader(string url, Action<Texture2D?> callback)
    {
        uniqueHash = CacheName(url);
        fileName = filePath + uniqueHash;
        Log("[LumoDownloader] file path " + fileName);
        // Without the folder only caching is lost: the download still runs, and its failed write
        // is logged too.
        try { Directory.CreateDirectory(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ModuleLog.Warning("[LumoDownloader] Error: " + e.Message); }

        // An existing file is used whatever its age, so a changed picture at the same address is
        // fetched again only after ClearCache or ClearAllCachedFiles.
        if (File.Exists(fileName))
        {
            Log("[LumoDownloader] load image from cache" + fileName);
            var bytes = LoadDownloadedImageFromLocalFile(fileName);
            if (bytes is not null && Engine.GetService<ModuleServices>()?.Media?.Decoder is { } decoder)
            {
                if (decoder.TryDecode(bytes, out var image, out var why)) Call(callback, ModuleTextures.FromImage(image!, url));
                else ModuleLog.Warning("[LumoDownloader] Error: " + why);
            }
            DownloadCompleted();
            return;
        }
        Log("[LumoDownloader] download image from Web " + fileName);
        StartRoutine(Download(url, callback));
    }

    IEnumerator<Wait?> Download(string url, Action<Texture2D?> callback)
    {
        if (Engine.GetService<ModuleServices>()?.Media?.Http is not { } http)
        {
            ModuleLog.Error("[LumoDownloader] DownloadTexture " + url + "\nno HTTP client");
            Call(callback, null);
            DownloadCompleted();
            yield break;
        }
        using (var request = http.GetTexture(url))
        {
            while (!request.IsDone) yield return Wait.Frame;
            // A finished request must also carry a decoded image. Otherwise nothing is written, so
            // the next request for this address tries the network again.
            if (request.Result == HttpResult.Success && request.Image is { } image)
            {
                // The received bytes are stored rather than the pixels, since the cache path runs
                // them through the decoder again. A failed write is only logged, and the callback
                // still gets its texture.
                try { File.WriteAllBytes(fileName, request.Data!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ModuleLog.Warning("[LumoDownloader] Error: " + e.Message); }
                Call(callback, ModuleTextures.FromImage(image, url));
            }
            else
            {
                ModuleLog.Error("[LumoDownloader] DownloadTexture " + url + "\n" + request.Error);
                Call(callback, null);
            }
        }
        DownloadCompleted();
    }

    public byte[]? LoadDownloadedImageFromLocalFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("[LumoDownloader] Error: " + e.Message, warning: true);
            return null;
        }
    }

    public static void ClearCache(string url)
    {
        try
        {
            var path = filePath + CacheName(url);
            // File.Delete accepts a missing file silently, so the folder is checked first. The
            // exception is an IOException and lands in the catch below as a log line.
            if (!Directory.Exists(filePath)) throw new DirectoryNotFoundException("Could not find a part of the path '" + path + "'.");
            File.Delete(path);
            ModuleLog.Info("[LumoDownloader] Clear cache file " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ModuleLog.Error("[LumoDownloader] Error while removing cached file: " + e.Message);
        }
    }

    public static void ClearAllCachedFiles()
    {
        try
        {
            // The folder itself goes too; the next StartDownloader creates it again.
            Directory.Delete(filePath, recursive: true);
            ModuleLog.Info("[LumoDownloader] Clear all cache file ");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ModuleLog.Error("[LumoDownloader] Error while removing cached file: " + e.Message);
        }
    }

    public void DownloadCompleted()
    {
        Log("[LumoDownloader] Operation has been finished.");
        Delay(1f, DestroyCreatedObject);
    }

    public void DestroyCreatedObject() => GameObject.Destroy(GameObject);

    static void Call(Action<Texture2D?> callback, Texture2D? texture)
    {
        // An exception from the callback is held here so the caller still reaches
        // DownloadCompleted and the helper object is removed.
        try { callback(texture); }
        catch (Exception e) { ModuleLog.Error("[LumoDownloader] callback " + e.Message); }
    }

    void Log(string line, bool warning = false)
    {
        if (!ENABLE_LOGS) return;
        if (warning) ModuleLog.Warning(line);
        else ModuleLog.Info(line);
    }
}
