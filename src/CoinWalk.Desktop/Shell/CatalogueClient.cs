using CoinWalk.Engine.Rendering;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// Loads the content catalogue and the pictures it names (map thumbnails, avatar icons) off the main thread and
/// hands each result back through <c>toMainThread</c>, which runs it on the main thread.
/// </summary>
public sealed class CatalogueClient(ShellBackend backend, ILogger logger, Action<Action> toMainThread, CancellationToken cancel)
{
    readonly Dictionary<int, Texture> thumbnails = [];
    readonly Dictionary<string, Texture> avatarIcons = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, Texture> emoji = new(StringComparer.Ordinal);

    public Texture? Thumbnail(int mapId) => thumbnails.GetValueOrDefault(mapId);

    public Texture? AvatarIcon(string avatar) => avatarIcons.GetValueOrDefault(avatar);

    public Texture? EmojiPicture(string url) => emoji.GetValueOrDefault(url);

    /// <summary>
    /// Asks for the catalogue. On the main thread then: <paramref name="loaded"/> with it, or <paramref name="failed"/>
    /// with the reason; later <paramref name="pictureArrived"/> once for each picture that came.
    /// </summary>
    public void Load(Action<Catalogue> loaded, Action<string> failed, Action pictureArrived)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var catalogue = await backend.LoadCatalogueAsync(cancel).ConfigureAwait(false);
                toMainThread(() =>
                {
                    loaded(catalogue);
                    LoadPictures(catalogue, pictureArrived);
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
            {
                toMainThread(() =>
                {
                    logger.LogError("shell: catalogue: {Reason}", e.Message);
                    failed(e.Message);
                });
            }
        });
    }

    void LoadPictures(Catalogue catalogue, Action arrived)
    {
        foreach (var card in catalogue.Maps)
            if (card.Thumbnail.Length > 0)
            {
                var id = card.MapId;
                LoadPicture(card.Thumbnail, "map-" + id, t => thumbnails[id] = t, arrived);
            }
        foreach (var (avatar, icon) in catalogue.AvatarIcons)
        {
            var name = avatar;
            LoadPicture(icon, "avatar-" + name, t => avatarIcons[name] = t, arrived);
        }
        foreach (var url in catalogue.Emoji)
        {
            var address = url;
            LoadPicture(address, "emoji", t => emoji[address] = t, arrived);
        }
    }

    void LoadPicture(string url, string name, Action<Texture> keep, Action arrived)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await backend.LoadPictureAsync(url, cancel).ConfigureAwait(false);
                toMainThread(() =>
                {
                    keep(Texture2D.FromEncoded(bytes, name));
                    arrived();
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
            {
                toMainThread(() => logger.LogWarning("shell: picture {Url}: {Reason}", url, e.Message));
            }
        });
    }


    readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);

    /// <summary>A picture by its address: the loaded one, or none while it loads (<paramref name="arrived"/> runs when it comes).</summary>
    public Texture? Picture(string url, Action arrived)
    {
        if (pictures.TryGetValue(url, out var known)) return known;
        pictures[url] = null;
        LoadPicture(url, "picture", t => pictures[url] = t, arrived);
        return null;
    }
}
