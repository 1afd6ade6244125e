using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.World;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// Every avatar in a row, turning slowly, filmed into a picture for the sign-in screen's avatar picker. The row
/// stands far below the park on a layer of its own; it is drawn only while the picker is shown.
/// </summary>
public sealed class AvatarStage : Component
{
    public const int Layer = 28;
    public const int CellWidth = 240, CellHeight = 320;
    const float Spacing = 1.6f;
    const float TurnDegreesPerSecond = 50f;
    static readonly Vector3 origin = new(0f, -3000f, 0f);

    readonly List<Transform> turning = [];
    Camera? camera;

    /// <summary>The avatars, left to right in the picture.</summary>
    public IReadOnlyList<string> Avatars { get; private set; } = [];

    public RenderTexture Picture { get; private set; } = null!;

    public static AvatarStage Create(EngineContext engine, IReadOnlyList<string> avatars)
    {
        var holder = engine.Scenes.Persistent.CreateObject("AvatarStage");
        holder.DontDestroyOnLoad = true;
        holder.Layer = Layer;
        holder.Transform.Position = origin;
        var stage = holder.AddComponent<AvatarStage>();
        stage.Build(avatars);
        return stage;
    }

    void Build(IReadOnlyList<string> avatars)
    {
        var shown = new List<string>();
        var width = avatars.Count * Spacing;
        foreach (var name in avatars)
        {
            if (AvatarTemplates.Model(AvatarTemplates.PlayersFolder, name) is not { } model) continue;
            var avatar = Engine.Scenes.Persistent.CreateObject("Stage_" + name);
            avatar.Layer = Layer;
            avatar.Transform.SetParent(Transform, worldPositionStays: false);
            avatar.Transform.LocalPosition = new Vector3(-width / 2f + Spacing * (shown.Count + 0.5f), 0f, 0f);
            // facing the camera, each a little further round than the one before
            avatar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + shown.Count * 0.5f);
            AvatarTemplates.AddModel(avatar, name, model);
            turning.Add(avatar.Transform);
            shown.Add(name);
        }
        Avatars = shown;
        Picture = new RenderTexture(Math.Max(1, shown.Count) * CellWidth, CellHeight);
        var eye = Engine.Scenes.Persistent.CreateObject("AvatarStageCamera");
        eye.Layer = Layer;
        eye.Transform.SetParent(Transform, worldPositionStays: false);
        eye.Transform.LocalPosition = new Vector3(0f, 0.95f, -6f);
        camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.05f;
        camera.CullingMask = 1 << Layer;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.29f);
        camera.NearClip = 1f;
        camera.FarClip = 12f;
        camera.Depth = -50;
        camera.TargetTexture = Picture;
    }

    /// <summary>Films only while the picker is shown.</summary>
    public void Show(bool shown)
    {
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    protected override void Update()
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime);
        foreach (var t in turning) t.LocalRotation = step * t.LocalRotation;
    }
}
