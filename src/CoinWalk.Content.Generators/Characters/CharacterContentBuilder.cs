using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using CoinWalk.Content.Generators.Audio;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Content.Generators.Props;
using CoinWalk.Engine.Animation;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>One file the build wrote, relative to the output folder (forward slashes).</summary>
public sealed record ContentFile(string RelativePath, long Bytes);

/// <summary>What a character content build wrote, plus the wardrobe JSON that lists exactly what the models carry.</summary>
public sealed class CharacterContentResult
{
    public List<ContentFile> Files { get; } = [];

    /// <summary>The clothing JSON (InventoryRoot) for the host's wardrobe command.</summary>
    public string ClothingJson { get; set; } = "";

    /// <summary>The avatar JSON (AvatarRoot) for the host's wardrobe command.</summary>
    public string AvatarJson { get; set; } = "";

    /// <summary>Things the build chose to skip, such as videos without ffmpeg.</summary>
    public List<string> Notes { get; } = [];

    public TimeSpan Elapsed { get; set; }

    public long TotalBytes => Files.Sum(f => f.Bytes);
}

/// <summary>
/// Builds the characters, props, pictures, videos and sounds of the sample content into a folder:
/// <code>
/// Characters/&lt;Avatar&gt;.glb              skinned avatar with every clip (also Walkers/ and QuiloBot.glb)
/// Characters/&lt;Avatar&gt;.animator.json    its animator graph
/// Characters/&lt;Avatar&gt;_Materials/       materials.json and pattern textures
/// Characters/Icons/&lt;Avatar&gt;.png        avatar list icons
/// Characters/wardrobe/               clothing.json, avatars.json, avatar_items.json, icons/
/// Props/ Media/ Audio/               coins, phone, portal, vehicles; pictures and videos; sounds
/// </code>
/// The same builders give the avatar models of the built-in bundle (<see cref="AvatarGlb"/>).
/// </summary>
public static class CharacterContentBuilder
{
    public const string Folder = "Characters";

    /// <summary>The GLB of one player avatar, walker or the bot, by name (any letter case).</summary>
    public static byte[] AvatarGlb(string name)
    {
        var design = AvatarCatalog.Find(name) ?? throw new ArgumentException($"no character named '{name}'", nameof(name));
        return Shared(sharedGlbs, design.Name, () => Model(design).WriteGLB(AvatarModelWriter.Fast).ToArray());
    }

    /// <summary>The avatar list icon of an avatar whose GLB is <paramref name="glb"/>.</summary>
    public static byte[] AvatarIcon(AvatarDesign design, byte[] glb) =>
        Shared(sharedIcons, design.Name, () => Icon(ModelRoot.ParseGLB(glb), design));

    // While a sample content build runs its parts share each avatar's model and icon (the same bytes every
    // time); outside one nothing is kept, so a running game holds none of them.
    static readonly Lock shareGate = new();
    static int sharing;
    static readonly ConcurrentDictionary<string, Lazy<byte[]>> sharedGlbs = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<string, Lazy<byte[]>> sharedIcons = new(StringComparer.OrdinalIgnoreCase);

    static byte[] Shared(ConcurrentDictionary<string, Lazy<byte[]>> cache, string name, Func<byte[]> make)
    {
        if (Volatile.Read(ref sharing) == 0) return make();
        return cache.GetOrAdd(name, _ => new Lazy<byte[]>(make)).Value;
    }

    /// <summary>Avatars made until the scope ends are made once and shared (scopes may nest or overlap).</summary>
    public static IDisposable ShareAvatars()
    {
        lock (shareGate) sharing++;
        return new ShareScope();
    }

    sealed class ShareScope : IDisposable
    {
        bool done;

        public void Dispose()
        {
            lock (shareGate)
            {
                if (done) return;
                done = true;
                if (--sharing > 0) return;
                sharedGlbs.Clear();
                sharedIcons.Clear();
            }
        }
    }

    /// <summary>
    /// The model of an avatar wearing its start outfit changed by <paramref name="items"/> (item kind name, material
    /// name), with the dressing rule: an item replaces the other parts of its zone; unknown kinds or materials are
    /// ignored. Only the worn parts are in the file, for renderers that draw a model whole.
    /// </summary>
    public static byte[] DressedAvatarGlb(string name, IEnumerable<(string Kind, string Material)>? items = null)
    {
        var design = AvatarCatalog.Find(name) ?? throw new ArgumentException($"no character named '{name}'", nameof(name));
        var materials = AvatarMaterials.SetFor(design).Select(m => m.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var worn = design.Kinds.Where(k => design.DefaultVariant(k) is not null)
            .ToDictionary(k => k, k => ClothingKinds.MaterialName(k, design.DefaultVariant(k)!));
        foreach (var (kindText, material) in items ?? [])
        {
            var kind = design.Kinds.FirstOrDefault(k => string.Equals(k.ToString(), string.Concat(kindText.Where(c => !char.IsWhiteSpace(c))), StringComparison.OrdinalIgnoreCase), (ClothingKind)(-1));
            if ((int)kind < 0 || !materials.Contains(material)) continue;
            var zone = ClothingKinds.ZoneOf(kind);
            foreach (var other in worn.Keys.Where(k => ClothingKinds.ZoneOf(k) == zone).ToList()) worn.Remove(other);
            worn[kind] = AvatarMaterials.SetFor(design).Last(m => string.Equals(m.Name, material, StringComparison.OrdinalIgnoreCase)).Name;
        }
        var clips = IsWalker(design) ? AvatarClips.All.Where(c => AvatarAnimatorGraphs.WalkerClips.Contains(c.Name)) : AvatarClips.All;
        return AvatarModelWriter.Create(design, clips, worn).WriteGLB(AvatarModelWriter.Fast).ToArray();
    }

    /// <summary>
    /// One clothing part of an avatar in one material, alone on the avatar's skeleton (no clips): drawn as a child
    /// model it bends with the body's skin matrices, so dressing can swap parts without rebuilding the avatar.
    /// </summary>
    public static byte[] PartGlb(string name, ClothingKind kind, string material)
    {
        var design = AvatarCatalog.Find(name) ?? throw new ArgumentException($"no character named '{name}'", nameof(name));
        if (!design.Kinds.Contains(kind)) throw new ArgumentException($"{design.Name} has no {kind}", nameof(kind));
        var spec = AvatarMaterials.SetFor(design).LastOrDefault(m => string.Equals(m.Name, material, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException($"{design.Name} has no material '{material}'", nameof(material));
        return AvatarModelWriter.Create(design, [], new Dictionary<ClothingKind, string> { [kind] = spec.Name }, withBody: false).WriteGLB(AvatarModelWriter.Fast).ToArray();
    }

    /// <summary>The animator graph of a character, as the engine's graph JSON.</summary>
    public static AnimatorGraphData AnimatorGraph(string name)
    {
        var design = AvatarCatalog.Find(name) ?? throw new ArgumentException($"no character named '{name}'", nameof(name));
        return GraphFor(design);
    }

    /// <summary>The material set of a character (its "_Materials" folder content).</summary>
    public static IReadOnlyList<MaterialSpec> Materials(string name) =>
        AvatarMaterials.SetFor(AvatarCatalog.Find(name) ?? throw new ArgumentException($"no character named '{name}'", nameof(name)));

    static bool IsWalker(AvatarDesign d) => AvatarCatalog.Walkers.Contains(d);

    static ModelRoot Model(AvatarDesign d)
    {
        var clips = IsWalker(d) ? AvatarClips.All.Where(c => AvatarAnimatorGraphs.WalkerClips.Contains(c.Name))
            : d == AvatarCatalog.Bot ? AvatarClips.All.Where(c => AvatarAnimatorGraphs.BotClips.Contains(c.Name))
            : AvatarClips.All;
        return AvatarModelWriter.Create(d, clips);
    }

    static AnimatorGraphData GraphFor(AvatarDesign d) =>
        IsWalker(d) ? AvatarAnimatorGraphs.ForWalker(d.Name)
        : d == AvatarCatalog.Bot ? AvatarAnimatorGraphs.ForBot(d.Name)
        : AvatarAnimatorGraphs.ForAvatar(d.Name);

    static string PathOf(AvatarDesign d) =>
        IsWalker(d) ? $"{Folder}/Walkers/{d.Name}.glb" : $"{Folder}/{d.Name}.glb";

    /// <summary>Writes everything into <paramref name="outDir"/>; <paramref name="imageBase"/> prefixes the wardrobe icon addresses.</summary>
    /// <remarks>
    /// <paramref name="write"/> receives every file (relative path, bytes) instead of the folder when given; it is
    /// called from several threads. Videos are encoded in a temporary folder first.
    /// </remarks>
    public static CharacterContentResult Build(string outDir, IProgress<string>? progress = null, string imageBase = "",
        Action<string, byte[]>? write = null, string? ffmpeg = null)
    {
        var clock = Stopwatch.StartNew();
        var result = new CharacterContentResult();
        var files = new ConcurrentBag<ContentFile>();
        var gate = new object();
        void Write(string rel, byte[] bytes)
        {
            if (write is not null)
            {
                lock (gate) write(rel, bytes);
            }
            else
            {
                var path = Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            files.Add(new ContentFile(rel, bytes.LongLength));
        }
        void WriteText(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

        var designs = AvatarCatalog.Players.Concat(AvatarCatalog.Walkers).Append(AvatarCatalog.Bot).ToList();
        Parallel.ForEach(designs, d =>
        {
            var glb = AvatarGlb(d.Name);
            Write(PathOf(d), glb);
            WriteText(Path.ChangeExtension(PathOf(d), ".animator.json"), AnimationJson.WriteGraph(GraphFor(d)));
            var materials = AvatarMaterials.SetFor(d);
            string folder = $"{Folder}/{AvatarMaterials.FolderName(d.Name)}";
            WriteText($"{folder}/{MaterialSetJson.IndexFile}", MaterialSetJson.Write(d.Name, materials));
            foreach (var m in materials)
                if (m.TextureFile is { } tex) Write($"{folder}/{tex}", PatternTextures.Png(m)!);
            if (!IsWalker(d)) Write($"{Folder}/Icons/{d.Name}.png", AvatarIcon(d, glb));
            progress?.Report($"character {d.Name}: {glb.Length / 1024} KiB");
        });

        var clothing = Wardrobe.Clothing(imageBase);
        result.ClothingJson = Wardrobe.ToJson(clothing);
        result.AvatarJson = Wardrobe.ToJson(Wardrobe.Avatars());
        WriteText($"{Folder}/wardrobe/clothing.json", result.ClothingJson);
        WriteText($"{Folder}/wardrobe/avatars.json", result.AvatarJson);
        WriteText($"{Folder}/wardrobe/avatar_items.json", Wardrobe.ToJson(Wardrobe.ItemsPerAvatar()));
        // The rest needs nothing of each other: side by side (the list of files is sorted at the end).
        Parallel.Invoke(
            () =>
            {
                foreach (var kind in AvatarCatalog.Players.SelectMany(d => d.Kinds).Distinct())
                    foreach (var v in ClothingKinds.Variants(kind))
                        Write($"{Wardrobe.IconFolder}/{ClothingKinds.MaterialName(kind, v)}.png", WardrobeIcons.Png(kind, v));
                progress?.Report($"wardrobe: {clothing.data.inventory.Sum(i => i.options.Count)} items");
            },
            () =>
            {
                foreach (var (rel, bytes) in PropContentBuilder.Build(progress)) Write(rel, bytes);
            },
            () =>
            {
                foreach (var (rel, bytes) in PictureContentBuilder.Build(progress)) Write(rel, bytes);
            },
            () =>
            {
                foreach (var (rel, bytes) in SoundContentBuilder.Build(progress)) Write(rel, bytes);
            },
            () =>
            {
                var videoDir = Directory.CreateTempSubdirectory("coinwalk-videos-");
                try
                {
                    var videos = VideoContentBuilder.Build(videoDir.FullName, progress, ffmpeg);
                    foreach (var v in videos.Files)
                        Write(v.RelativePath, File.ReadAllBytes(Path.Combine(videoDir.FullName, v.RelativePath.Replace('/', Path.DirectorySeparatorChar))));
                    lock (gate) result.Notes.AddRange(videos.Notes);
                }
                finally
                {
                    videoDir.Delete(true);
                }
            });

        result.Files.AddRange(files.OrderBy(f => f.RelativePath, StringComparer.Ordinal));
        result.Elapsed = clock.Elapsed;
        progress?.Report($"characters and media: {result.Files.Count} files, {result.TotalBytes / 1024} KiB in {result.Elapsed.TotalSeconds:0.0} s");
        return result;
    }

    /// <summary>Head-and-shoulders picture of an avatar for the avatar list.</summary>
    public static byte[] Icon(ModelRoot model, AvatarDesign d)
    {
        var preview = new ModelPreview(256, 256, Canvas.Rgb(225, 232, 245));
        float h = d.Build.Height;
        preview.CameraTarget = new Vector3(0, 0.86f * h, 0);
        preview.CameraPosition = new Vector3(0.35f, 0.9f * h, 1.6f);
        preview.FieldOfViewDegrees = 28;
        preview.Draw(model, "idle", 0, Vector3.Zero);
        return preview.Canvas.ToPng();
    }
}
