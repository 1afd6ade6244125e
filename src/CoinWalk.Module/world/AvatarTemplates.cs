using System.Collections.Concurrent;
using System.Numerics;
using CoinWalk.Content.Characters;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// Avatar templates from the built-in character folders ("Players" for the single-player maps): the model drawn
/// with its default clothes, its animator graph and rig, and the avatar id that spawning matches by name.
/// </summary>
public static class AvatarTemplates
{
    public const string PlayersFolder = "Players";

    static readonly ConcurrentDictionary<string, ModelAsset> models = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, AvatarPartIndex> parts = new(StringComparer.Ordinal);

    /// <summary>Every avatar of a built-in folder, in id order.</summary>
    public static GameObject[] All(string folder = PlayersFolder)
    {
        var list = new List<GameObject>();
        foreach (var name in BuiltInCharacters.Names)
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
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Model = model;
        if (parts.TryGetValue(name, out var index))
            foreach (var part in index.AllParts)
                if (!part.VisibleAtStart) renderer.SetPartVisible(part.Node, false);
        if (BuiltInCharacters.Graph(name) is not { } graphData) return null;
        var animator = target.AddComponent<Animator>();
        animator.Graph = new AnimatorGraph(graphData);
        animator.UseModel(model);
        return animator;
    }

    public static ModelAsset? Model(string folder, string name)
    {
        if (models.TryGetValue(name, out var cached)) return cached;
        var glb = BuiltInCharacters.Model(folder, name);
        if (glb is null) return null;
        try
        {
            parts[name] = AvatarPartIndex.FromGlb(glb);
        }
        catch (FormatException e)
        {
            ModuleLog.Error("avatar parts of " + name + " " + e.Message);
        }
        return models.GetOrAdd(name, _ => ModelAsset.FromGlb(name, glb));
    }

    /// <summary>Adds the capsule mover a walking avatar needs; it also touches the coins' triggers.</summary>
    public static CharacterController AddMover(GameObject avatar)
    {
        var mover = avatar.AddComponent<CharacterController>();
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        return mover;
    }
}
