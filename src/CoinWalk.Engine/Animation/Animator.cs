using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.Animation;

/// <summary>
/// Plays an animator graph on its object: named bool, float, int and trigger parameters, states with clips,
/// transitions, <see cref="Play"/> by state name and the current-state query. With a rig it samples the pose
/// every frame (after Update, before LateUpdate) into <see cref="Pose"/>, whose skin matrices a renderer draws.
/// </summary>
public sealed class Animator : Component
{
    AnimatorGraph? graph;
    AnimationRig? rig;
    AnimatorStateMachine? machine;
    SkinnedPose? pose;
    float speed = 1f;
    bool warnedNoGraph;
    List<MeshRenderer> renderers = [];
    List<(int Bone, Transform Target)> driven = [];
    float rendererScanAge = float.PositiveInfinity;

    public AnimatorGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            Rebuild();
        }
    }

    public AnimationRig? Rig
    {
        get => rig;
        set
        {
            rig = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Whether descendants named like bones of the rig (attachment points such as a phone holder) follow
    /// the animated bones, as the renderer's skin does.
    /// </summary>
    public bool DriveChildTransforms { get; set; } = true;

    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (machine != null) machine.Speed = value;
        }
    }

    /// <summary>
    /// The pose is sampled every this many frames (a far, small character's); states, parameters and clip times
    /// still advance every frame, so a clip plays at its own speed and ends when it would.
    /// </summary>
    public int PoseEvery
    {
        get => poseEvery;
        set => poseEvery = Math.Max(1, value);
    }

    int poseEvery = 1;
    int poseFrame;
    float poseDelta;

    /// <summary>Spreads the sampled frames of characters at the same rate over the frames between.</summary>
    internal void Stagger(int slot) => poseFrame = slot;

    public AnimatorStateMachine? StateMachine => machine;
    /// <summary>The pose of the last frame (null without a rig).</summary>
    public SkinnedPose? Pose => pose;
    /// <summary>Raised after the pose of a frame is computed.</summary>
    public event Action<Animator>? PoseUpdated;

    public string CurrentStateName => machine?.CurrentStateName ?? "";
    public bool IsInTransition => machine?.IsInTransition ?? false;
    public AnimatorStateInfo GetCurrentAnimatorStateInfo() => machine?.CurrentStateInfo ?? default;
    public AnimatorStateInfo? GetNextAnimatorStateInfo() => machine?.NextStateInfo;
    public bool HasState(string stateName) => machine?.HasState(stateName) ?? false;
    public bool HasParameter(string name) => machine?.HasParameter(name) ?? false;

    public void SetBool(string name, bool value) => Use()?.SetBool(name, value);
    public void SetFloat(string name, float value) => Use()?.SetFloat(name, value);
    public void SetInteger(string name, int value) => Use()?.SetInteger(name, value);
    public void SetTrigger(string name) => Use()?.SetTrigger(name);
    public void ResetTrigger(string name) => Use()?.ResetTrigger(name);
    public bool GetBool(string name) => machine?.GetBool(name) ?? false;
    public float GetFloat(string name) => machine?.GetFloat(name) ?? 0f;
    public int GetInteger(string name) => machine?.GetInteger(name) ?? 0;

    /// <summary>Switches to a state at once (a state already playing keeps its time unless one is given).</summary>
    public bool Play(string stateName, float normalizedTime = float.NegativeInfinity) => Use()?.Play(stateName, normalizedTime) ?? false;

    public bool CrossFade(string stateName, float seconds, float normalizedTime = 0f) => Use()?.CrossFade(stateName, seconds, normalizedTime) ?? false;

    /// <summary>Advances the state machine and samples the pose; the engine calls this once a frame.</summary>
    public void Tick(float deltaTime)
    {
        if (machine == null) return;
        machine.Update(deltaTime);
        if (pose == null) return;
        poseDelta += deltaTime;
        if (poseEvery > 1 && ++poseFrame % poseEvery != 0) return;
        machine.Evaluate(pose.Pose);
        pose.Update();
        PublishToRenderers(poseDelta);
        poseDelta = 0f;
        PoseUpdated?.Invoke(this);
    }

    /// <summary>Uses the rig of the model a renderer draws (loaded once per file and shared).</summary>
    public void UseModel(ModelAsset model) => Rig = AnimationRigCache.For(model);

    /// <summary>Hands the skin matrices to the skinned models drawn on this object and its children.</summary>
    void PublishToRenderers(float deltaTime)
    {
        rendererScanAge += MathF.Abs(deltaTime);
        if (rendererScanAge > 0.5f)
        {
            // wardrobe changes swap child models; look again now and then
            rendererScanAge = 0f;
            // the same lists refilled: a rescan allocates nothing
            renderers.Clear();
            GameObject.CollectInChildren(renderers, false);
            driven.Clear();
            if (DriveChildTransforms) BindChildren(driven, Transform);
        }
        if (pose!.SkinMatrices.Length > 0)
        {
            var matrices = pose.SkinMatrices[0];
            foreach (var r in renderers)
                if (r.Model != null && !r.IsDestroyed) r.BoneMatrices = matrices;
        }
        foreach (var (bone, target) in driven)
        {
            if (target.GameObject.IsDestroyed) continue;
            target.LocalPosition = pose.Pose.Translations[bone];
            target.LocalRotation = pose.Pose.Rotations[bone];
            target.LocalScale = pose.Pose.Scales[bone];
        }
    }

    /// <summary>Descendants whose names are bones whose parent bone is their parent object (or the model root).</summary>
    void BindChildren(List<(int Bone, Transform Target)> list, Transform under)
    {
        var skeleton = pose!.Rig.Skeleton;
        var children = under.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i];
            int bone = skeleton.IndexOf(t.GameObject.Name);
            if (bone >= 0)
            {
                int parent = skeleton.Parents[bone];
                bool placed = parent < 0 ? t.Parent == Transform || skeleton.IndexOf(t.Parent?.GameObject.Name ?? "") < 0
                    : t.Parent?.GameObject.Name == skeleton.Names[parent];
                if (placed) list.Add((bone, t));
            }
            BindChildren(list, t);
        }
    }

    protected override void OnEnable() => AnimationSystem.Of(Engine).Add(this);

    protected override void OnDisable() => AnimationSystem.Of(Engine).Remove(this);

    protected override Component CloneForInstance()
    {
        var copy = (Animator)base.CloneForInstance();
        copy.PoseUpdated = null;
        copy.renderers = [];
        copy.driven = [];
        copy.rendererScanAge = float.PositiveInfinity;
        copy.Rebuild();
        return copy;
    }

    void Rebuild()
    {
        machine = graph == null ? null : new AnimatorStateMachine(graph, rig, Warn) { Speed = speed };
        pose = rig == null ? null : new SkinnedPose(rig);
    }

    AnimatorStateMachine? Use()
    {
        if (machine == null && !warnedNoGraph)
        {
            warnedNoGraph = true;
            Warn($"Animator on '{GameObject.Name}' has no graph; parameters and Play are ignored");
        }
        return machine;
    }

    void Warn(string message) => EngineLog.Of(this).Warning(message);
}

/// <summary>Updates every enabled animator of an engine once a frame, after Update and before LateUpdate.</summary>
public sealed class AnimationSystem
{
    readonly EngineContext engine;
    readonly List<Animator> animators = [];

    AnimationSystem(EngineContext engine)
    {
        this.engine = engine;
        engine.Loop.AddHook(FramePhase.Jobs, Tick);
    }

    public IReadOnlyList<Animator> Animators => animators;

    public static AnimationSystem Of(EngineContext engine)
    {
        var system = engine.GetService<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem(engine);
            engine.SetService(system);
        }
        return system;
    }

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        a.Stagger(animators.Count);
        animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    readonly List<Animator> ticking = [];

    void Tick()
    {
        float dt = engine.Time.DeltaTime;
        // A copy, since an animator's events may add or remove animators; reused so a frame allocates nothing.
        ticking.AddRange(animators);
        try
        {
            foreach (var a in ticking)
            {
                if (!a.IsActiveAndEnabled) continue;
                try
                {
                    a.Tick(dt);
                }
                catch (Exception e)
                {
                    engine.Log.ComponentFailed(a, "Animator", e);
                }
            }
        }
        finally
        {
            ticking.Clear();
        }
    }
}

/// <summary>Rigs read from files once and shared by every character that uses them.</summary>
public static class AnimationRigCache
{
    static readonly Dictionary<string, AnimationRig> rigs = new(StringComparer.Ordinal);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], AnimationRig> byBytes = [];
    static readonly Lock gate = new();

    /// <summary>The rig of a glTF/GLB file (skeleton, skins, clips).</summary>
    public static AnimationRig Load(string path)
    {
        var key = Path.GetFullPath(path);
        lock (gate)
        {
            if (rigs.TryGetValue(key, out var rig)) return rig;
            rig = new AnimationRig(GltfRigImporter.Load(key));
            rigs[key] = rig;
            return rig;
        }
    }

    /// <summary>The rig of the model a renderer draws.</summary>
    public static AnimationRig For(ModelAsset model) =>
        model.FilePath != null ? Load(model.FilePath)
        : model.Data != null ? FromGlb(model.Data)
        : throw new ArgumentException($"Model '{model.Name}' has neither a file nor bytes.");

    /// <summary>The rig of GLB bytes (a model from a bundle), shared while those bytes live.</summary>
    public static AnimationRig FromGlb(byte[] glb)
    {
        lock (gate)
        {
            if (byBytes.TryGetValue(glb, out var rig)) return rig;
            using var stream = new MemoryStream(glb, writable: false);
            rig = new AnimationRig(GltfRigImporter.ReadGlb(stream));
            byBytes.Add(glb, rig);
            return rig;
        }
    }
}
