using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// Avatar templates from the built-in character folders ("Players" for the single-player maps): the model drawn
/// with its default clothes, its animator graph and rig, and the avatar id that spawning matches by name. The
/// models come from the built-in content.
/// </summary>
public static class AvatarTemplates
{
    public const string PlayersFolder = "Players";

    /// <summary>Every avatar of a built-in folder, in id order.</summary>
    public static GameObject[] All(string folder = PlayersFolder)
    {
        var list = new List<GameObject>();
        foreach (var name in BuiltInContent.Current.AvatarNames)
            if (Create(folder, name) is { } t) list.Add(t);
        return [.. list];
    }

    /// <summary>A template of the named avatar (its model only; controllers are added by the scene).</summary>
    public static GameObject? Create(string folder, string name)
    {
        if (!Enum.TryParse<Player_ID>(name, ignoreCase: false, out var id)) return null;
        var model = Model(folder, name);
        if (model is null) return null;
        var template = GameObject.CreateTemplate(name);
        template.AddComponent<PlyerIDController>().player_Name = id;
        AddModel(template, name, model);
        return template;
    }

    /// <summary>Draws the avatar model on <paramref name="target"/> with its default clothes and animator.</summary>
    public static Animator? AddModel(GameObject target, string name, ModelAsset model)
    {
        var builtIn = BuiltInContent.Current;
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Model = model;
        if (builtIn.AvatarParts(name) is { } index)
            foreach (var part in index.AllParts)
                if (!part.VisibleAtStart) renderer.SetPartVisible(part.Node, false);
        if (builtIn.AvatarGraph(name) is not { } graphData) return null;
        var animator = target.AddComponent<Animator>();
        animator.Graph = new AnimatorGraph(graphData);
        animator.UseModel(model);
        return animator;
    }

    public static ModelAsset? Model(string folder, string name) => BuiltInContent.Current.AvatarModel(folder, name);

    /// <summary>Adds the capsule mover a walking avatar needs; it also touches the coins' triggers.</summary>
    public static CharacterController AddMover(GameObject avatar)
    {
        var mover = avatar.AddComponent<CharacterController>();
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        // the contact shadow of the cheapest quality, where the sun casts none
        avatar.AddComponent<BlobShadow>().Radius = 0.5f;
        return mover;
    }
}
