using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// Helps the player find the next clue: keeps the arrow over the avatar's head aimed at the nearest unsolved clue
/// building, lights a beacon over every unsolved clue building and shows how far the next one is.
/// </summary>
public sealed class ClueCompass : Component
{
    /// <summary>Height of the arrow over the avatar's feet.</summary>
    public const float ArrowHeight = 2.9f;

    public ArrowIndicator? Arrow;
    public Label? Status;

    readonly Dictionary<BigBuildingClueObject, GameObject> beacons = [];
    readonly List<BigBuildingClueObject> triggers = [];
    readonly HashSet<int> places = [], solved = [];
    GameObject? player;
    float nextScan;

    /// <summary>The clue building the arrow points at, if any.</summary>
    public BigBuildingClueObject? NextClue { get; private set; }

    protected override void LateUpdate()
    {
        if (Time.Time >= nextScan)
        {
            // triggers come with each parse of a clue list; a look twice a second is enough
            nextScan = Time.Time + 0.5f;
            triggers.Clear();
            triggers.AddRange(Engine.Scenes.FindObjectsOfType<BigBuildingClueObject>());
        }
        if (player is not { IsDestroyed: false }) player = Engine.Scenes.FindWithTag("MainPlayer");

        var prefs = PlayerPrefsManager.inst;
        var hunt = EventManager.currentTreasureHuntMapId;
        places.Clear();
        solved.Clear();
        BigBuildingClueObject? nearest = null;
        var best = float.MaxValue;
        foreach (var t in triggers)
        {
            if (t.IsDestroyed) continue;
            var location = t.LocationIndex;
            var done = prefs is not null && location >= 0 && prefs.IsClueLocationSolved_TreasureHunt(hunt, location);
            places.Add(location);
            if (done) solved.Add(location);
            Beacon(t).SetActive(!done);
            if (done || player is null) continue;
            var d = Vector3.Distance(Flat(t.Transform.Position), Flat(player.Transform.Position));
            if (d < best) (best, nearest) = (d, t);
        }
        NextClue = nearest;

        if (Arrow is not null)
        {
            var show = player is not null && nearest is not null;
            if (Arrow.GameObject.ActiveSelf != show) Arrow.GameObject.SetActive(show);
            if (show)
            {
                Arrow.Transform.Position = player!.Transform.Position + new Vector3(0, ArrowHeight, 0);
                Arrow.Target = nearest!.GameObject;
            }
        }
        if (Status is not null)
        {
            var arabic = EventManager.inst?.language == Shared.Language.Arabic;
            Status.Visible = places.Count > 0;
            var metres = best.ToString("0", CultureInfo.InvariantCulture);
            Status.Text = nearest is null
                ? (arabic ? "تم حل كل الألغاز!" : "All clues solved!")
                : arabic ? $"اللغز التالي على بعد {metres} م · {solved.Count} من {places.Count}"
                : $"Next clue {metres} m away · {solved.Count} of {places.Count} solved";
        }
    }

    GameObject Beacon(BigBuildingClueObject trigger)
    {
        if (beacons.TryGetValue(trigger, out var beacon) && !beacon.IsDestroyed) return beacon;
        var top = trigger.GetComponent<BoxCollider>() is { } box ? box.Bounds.Max.Y : trigger.Transform.Position.Y + 6;
        // a ball over the roof and a thin beam of light under it, seen from streets away
        beacon = GameObject.Create(trigger.GameObject.Scene!, "ClueBeacon");
        beacon.Transform.SetParent(trigger.Transform, worldPositionStays: true);
        beacon.Transform.Position = new Vector3(trigger.Transform.Position.X, top + 3f, trigger.Transform.Position.Z);
        var gold = new Material(new Color(1f, 0.78f, 0.15f)) { Unlit = true };
        var ball = GameObject.Create(beacon.Scene!, "Ball");
        ball.Transform.SetParent(beacon.Transform, worldPositionStays: false);
        ball.Transform.LocalScale = new Vector3(1.8f);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveShape.Sphere;
        renderer.Material = gold;
        var beam = GameObject.Create(beacon.Scene!, "Beam");
        beam.Transform.SetParent(beacon.Transform, worldPositionStays: false);
        beam.Transform.LocalPosition = new Vector3(0, 12f, 0);
        beam.Transform.LocalScale = new Vector3(0.8f, 22f, 0.8f);
        var light = beam.AddComponent<MeshRenderer>();
        light.Primitive = PrimitiveShape.Cylinder;
        light.Material = new Material(new Color(1f, 0.85f, 0.3f, 0.75f)) { Unlit = true };
        beacons[trigger] = beacon;
        return beacon;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A gold arrow pointing along its forward axis, its face tipped up towards a camera behind the avatar.</summary>
    public static ArrowIndicator BuildArrow(Scene scene)
    {
        var arrow = scene.CreateObject("ClueArrow");
        var indicator = arrow.AddComponent<ArrowIndicator>();
        // the indicator turns the arrow about the vertical only; the tip stays on the body below it
        var body = GameObject.Create(scene, "Body");
        body.Transform.SetParent(arrow.Transform, worldPositionStays: false);
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        var gold = new Material(new Color(1f, 0.8f, 0.2f)) { Unlit = true };
        Part(body, "Shaft", new Vector3(0, 0, -0.25f), Quaternion.Identity, new Vector3(0.22f, 0.1f, 1.1f), gold);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            Part(body, "Head", new Vector3(side * 0.24f, 0, 0.38f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * -0.7f), new Vector3(0.22f, 0.1f, 0.7f), gold);
        arrow.SetActive(false);
        return indicator;
    }

    static void Part(GameObject parent, string name, Vector3 position, Quaternion rotation, Vector3 scale, Material material)
    {
        var part = GameObject.Create(parent.Scene!, name);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveShape.Box;
        renderer.Material = material;
    }
}
