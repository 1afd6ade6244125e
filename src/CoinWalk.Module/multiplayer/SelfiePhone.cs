using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The phone an avatar raises for a selfie: a small model kept in the right hand while shown. Avatar models
/// without a phone holder of their own get this one when a selfie starts.
/// </summary>
public sealed class SelfiePhone : Component
{
    public GameObject? Phone { get; private set; }

    /// <summary>Makes the hidden phone object (once) and returns it.</summary>
    public GameObject Ensure()
    {
        if (Phone is { IsDestroyed: false } p) return p;
        var phone = GameObject.Scene!.CreateObject("SelfiePhone");
        phone.Transform.SetParent(Transform, worldPositionStays: false);
        if (BuiltInContent.Current is { IsLoaded: true } builtIn && builtIn.Model(BuiltInAssets.SelfiePhone) is { } model)
        {
            phone.AddComponent<MeshRenderer>().Model = model;
            phone.Transform.LocalScale = new Vector3(1.4f);
        }
        phone.SetActive(false);
        Phone = phone;
        return phone;
    }

    // After the pose is applied: the phone follows the hand, screen to the face.
    protected override void LateUpdate()
    {
        if (Phone is not { IsDestroyed: false, ActiveSelf: true } phone) return;
        var animator = GetComponentInChildren<Animator>();
        Vector3 at;
        if (animator?.Pose is { } pose && (pose.BoneMatrix("PhoneHolder") ?? pose.BoneMatrix("RightHand")) is { } hand)
            at = (hand * animator.Transform.LocalToWorld).Translation;
        else
            at = Transform.Position + Transform.Up * 1.45f + Transform.Forward * 0.45f + Transform.Right * 0.25f;
        phone.Transform.SetPositionAndRotation(at, Transform.Rotation);
    }
}
