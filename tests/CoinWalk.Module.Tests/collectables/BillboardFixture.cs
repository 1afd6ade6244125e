using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Tests.World;

namespace CoinWalk.Module.Tests.Collectables;

/// <summary>Street billboards for the road fixture map, campaign JSON, and recorders for links and videos.</summary>
static class BillboardFixture
{
    /// <summary>The avatar starts at z -20 looking along +z; these stand in front of it, facing it.</summary>
    public static readonly Vector3[] InFront = [new(0, 0, -5), new(8, 0, -5), new(-8, 0, -5), new(16, 0, -5), new(-16, 0, -5), new(24, 0, -5), new(-24, 0, -5), new(32, 0, -5)];

    /// <summary>Adds a billboard at each place: frame, picture surface with its collider, camera anchors, cut-scene zone.</summary>
    public static Action<GameObject> Billboards(params Vector3[] places) => root =>
    {
        var parent = Child(root, "Billboards", Vector3.Zero);
        // The map root must already carry a CollectablesPositions component, since this action
        // fills in its parent field and does not add one.
        root.GetComponent<CollectablesPositions>()!.AdsBillboardsParent = parent.Transform;
        for (var n = 0; n < places.Length; n++)
        {
            var billboard = Child(parent, "Billboard_" + n, places[n]);
            // its front (local +z) towards the avatar's start
            billboard.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
            var board = Child(billboard, "Board", Vector3.Zero);
            // Centred at 4.25 with a height of 3, the picture reaches from 2.75 to 5.75 above the
            // ground.
            var surface = Child(board, "Surface", new Vector3(0, 4.25f, 0));
            surface.Transform.LocalScale = new Vector3(6, 3, 0.1f);
            surface.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Box;
            surface.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            // The half turn of the billboard flips local +z to world -z, so for a billboard at z
            // -5 this anchor ends at z -15. Its own half turn makes it look back at the board. The
            // player anchor below lands at z -9 in the same way.
            var forCamera = Child(board, "Collider_forCamera", new Vector3(0, 3.5f, 10));
            forCamera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
            var forPlayer = Child(board, "Collider_forPlayer", new Vector3(0, 0, 4));
            var forLook = Child(board, "Collider_forLook", new Vector3(0, 4.25f, 0));
            var zone = Child(billboard, "CutSceneZone", new Vector3(0, 0, 3));
            zone.Tag = "BillboardCutSCene";
            var controller = billboard.AddComponent<GamePlay_BillboardObjectController>();
            controller.m_Renderer = surface.GetComponent<MeshRenderer>();
            var holder = billboard.AddComponent<BillboardHolderPositions>();
            holder.Collider_forCamera = forCamera.Transform;
            holder.Collider_forPlayer = forPlayer.Transform;
            holder.Collider_forLook = forLook.Transform;
            billboard.AddComponent<CutSceneBillboars>().Billboards = [zone];
        }
    };

    /// <summary>
    /// The parent is set first and the position after it, so the position counts in the parent's
    /// space. A child of a turned billboard is therefore turned with it.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var o = GameObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }

    public sealed record Item(int Id, string Type, string Path);

    public sealed record Mobis(int Id, int Placement, string Type, string Path);

    /// <summary>
    /// Values are put in as they are, without escaping, so a name, link or path must not contain a
    /// quote or backslash. Without mobis the JSON still has the field, as "mobis":[].
    /// </summary>
    public static string Campaign(int id, string link, Item[] contents, Mobis[]? mobis = null, string name = "Sponsor") =>
        "{\"id\":" + id + ",\"campaign_name\":\"" + name + "\",\"action_link\":\"" + link + "\",\"billboard\":["
        + string.Join(",", contents.Select(c => "{\"id\":" + c.Id + ",\"type\":\"" + c.Type + "\",\"path\":\"" + c.Path + "\"}"))
        + "],\"mobis\":[" + string.Join(",", (mobis ?? []).Select(m => "{\"id\":" + m.Id + ",\"placement\":" + m.Placement + ",\"type\":\"" + m.Type + "\",\"path\":\"" + m.Path + "\"}"))
        + "]}";

    public static string AdsList(params string[] campaigns) => "{\"ads_list\":[" + string.Join(",", campaigns) + "]}";

    /// <summary>
    /// Gives an empty list while there is no manager, so a test fails on its count and not on a
    /// null reference.
    /// </summary>
    public static List<GamePlay_BillboardObjectController> All => BillboardsManager.Instance?.billboardsAds ?? [];

    /// <summary>Sends the campaigns, waits for their pictures, then opens the road map with the billboards.</summary>
    public static RoadGame Open(string ads, Vector3[]? places = null, bool ar = false, bool camera = false, FakeVideoPlatform? video = null,
        RecordingLinks? links = null)
    {
        var road = RoadGame.Prepare(ar: ar, camera: camera, addToMap: Billboards(places ?? InFront));
        if (video is not null) road.Context.SetService<IVideoPlatform>(video);
        // A recorder is set even if the test passes none, so a tap does not reach a real link
        // opener.
        road.Context.SetService<ILinkOpener>(links ?? new RecordingLinks());
        // Sent after the services are in place and before the map opens, because the billboards
        // take their contents from campaigns that have already arrived.
        road.Game.Send("BillboardAds_onAdsRecivedEvent", ads);
        // Running out of time is thrown here, so it is not mistaken for a billboard that shows the
        // wrong content.
        if (!road.Map.StepUntil(() => EventHandler_NetworkManager.Instance is { isDownloadBillboardAdsFinished: true }))
            throw new InvalidOperationException("the billboard pictures did not arrive");
        road.OpenMap();
        return road;
    }
}

public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>
    /// Reports success for any link, so a link missing from Opened was stopped before it got here.
    /// </summary>
    public bool Open(string link)
    {
        Opened.Add(link);
        return true;
    }
}

/// <summary>A video player that makes a new picture each frame it plays, or fails as told.</summary>
public sealed class FakeVideoPlatform : IVideoPlatform
{
    public List<FakeVideo> Opened { get; } = [];
    public string? FailWith { get; set; }

    public IVideoStream Open(string address, int width, int height, IAudioDevice? audio)
    {
        // FailWith is copied at this moment. Changing it later affects the next video opened and
        // not one already running.
        var v = new FakeVideo(address, width, height) { Error = FailWith };
        Opened.Add(v);
        return v;
    }
}

public sealed class FakeVideo(string address, int width, int height) : IVideoStream
{
    readonly byte[] pixels = new byte[width * height * 4];

    public string Address { get; } = address;
    public Texture2D? Texture { get; private set; }
    public string? Error { get; set; }
    public bool IsPaused { get; private set; }
    public double Position { get; private set; }
    public float Volume { get; set; } = -1;
    public bool Disposed { get; private set; }
    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;

    /// <summary>
    /// A paused or failed video keeps its position and picture, which is how tests see that it
    /// stopped.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (IsPaused || Error is not null) return;
        Position += deltaSeconds;
        // Changes one byte per frame so the picture differs from the last one. The byte wraps from
        // 255 to 0.
        pixels[0]++;
        // Null until the first update. Later frames write into the same texture object, so a
        // surface that was given it once keeps showing the video.
        if (Texture is null) Texture = Texture2D.FromPixels(width, height, pixels, "fake video");
        else Texture.SetPixels(width, height, pixels);
    }

    public void Dispose() => Disposed = true;
}
