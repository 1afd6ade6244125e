using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;

using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>Turns a touch that the UI did not take into a tap on the object under it (a ray from the main camera).</summary>
[HostSide]
public sealed class TapRaycaster : Component
{
    public float maxDistance = 500f;

    protected override void Update()
    {
        foreach (var touch in Engine.Input.WorldTouches)
        {
            if (touch.Phase != TouchPhase.Began) continue;
            // a cut scene hides the main camera: a tap then goes through the billboard look camera
            if ((Camera.Main ?? LookCamera()) is not { } camera) return;
            var ray = camera.ScreenPointToRay(touch.Position, Engine.Input.ScreenSize);
            if (!Engine.Physics().Raycast(ray.Origin, ray.Direction, out var hit, maxDistance, triggers: QueryTriggers.Collide)) continue;
            if (hit.Collider is not { IsDestroyed: false } collider) continue;
            foreach (var tappable in collider.GameObject.GetComponents<ITappable>().ToList()) tappable.OnTap();
        }
    }

    Camera? LookCamera() =>
        Engine.Scenes.FindWithTag("Camera_Look_billboard") is { ActiveInHierarchy: true } look ? look.GetComponent<Camera>() : null;
}
