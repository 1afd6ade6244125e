/*
 * Offers two independent ray probes built on the engine's physics: one is asked by a caller and
 * looks along its own forward direction, the other runs every frame from a camera through the
 * touch point.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Collectables;

/// <summary>Diagnostic probe: the object straight ahead, up to 50 away.</summary>
public sealed class GetOppositeObjectInfo : Component
{
    public static GetOppositeObjectInfo? inst;
    public GameObject? hittedObj;

    protected override void Awake() => inst = this;

    public GameObject? GetOppositeObject()
    {
        // A miss returns null but leaves hittedObj at the last object found, so use the return
        // value to tell whether something is ahead now.
        if (!Engine.Physics().Raycast(Transform.Position, Transform.Forward, out var hit, 50f) || hit.GameObject is null) return null;
        hittedObj = hit.GameObject;
        return hittedObj;
    }
}

/// <summary>Diagnostic probe: logs the name of the collider under a touch.</summary>
public sealed class OnObjectClickedRayCast : Component
{
    public Camera? camera;
    public Vector3 clickPos;
    public bool clicked;

    protected override void Update()
    {
        var touches = Engine.Input.Touches;
        clicked = touches.Count > 0;
        // Only the first touch counts, and its position stays in clickPos after release; the ray
        // is still cast then, but clicked keeps it from logging.
        if (clicked) clickPos = new Vector3(touches[0].Position, 0);
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(new Vector2(clickPos.X, clickPos.Y), Engine.Input.ScreenSize);
        if (Engine.Physics().Raycast(ray.Origin, ray.Direction, out var hit) && clicked && hit.Collider is { } c)
            ModuleLog.Info(c.Name);
    }
}
