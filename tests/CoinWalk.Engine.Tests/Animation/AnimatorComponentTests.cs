/*
 * Checks the Animator component as it runs in a scene: parameters, templates, bone-named children,
 * time scale, skin matrices and reduced posing. Each test creates a HeadlessHost before its game
 * objects and then moves time with Step or RunFor, which updates the animators. Most use the rig
 * and graph from TestGraphs, whose walk clip lifts bone 1 by 2 units per second; the renderer test
 * builds its own small model in memory.
 */
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Animation;

public sealed class AnimatorComponentTests
{
    /// <summary>
    /// Every call builds a new rig and parses the graph again, so two animators made here share
    /// neither.
    /// </summary>
    static Animator Avatar(GameObject o)
    {
        var a = o.AddComponent<Animator>();
        a.Rig = new AnimationRig(TestGraphs.Rig());
        a.Graph = AnimatorGraph.FromJson(TestGraphs.AvatarJson);
        return a;
    }

    [Fact]
    public void ParametersDriveStatesFrameByFrameAndThePoseFollows()
    {
        using var host = new HeadlessHost();
        var animator = Avatar(new GameObject("avatar"));
        host.Step(1);
        Assert.Equal("idle", animator.CurrentStateName);

        animator.SetBool("walk_forward", true);
        host.RunFor(0.5);
        Assert.Equal("walk_forward", animator.CurrentStateName);
        // The walk clip reaches about 1 after half a second, so 0.3 leaves ample room for the fade
        // from idle.
        Assert.True(animator.Pose!.Pose.Translations[1].Y > 0.3f);

        animator.SetTrigger("jump"); // no jump from walking: it waits
        animator.SetBool("walk_forward", false);
        // Half a second covers the fade back to idle, where the waiting trigger starts the jump.
        host.RunFor(0.5);
        Assert.Equal("jump", animator.CurrentStateName);
        // The jump clip lasts 0.5 s and is left at 0.9 of it, after 0.45 s, so 0.6 s is enough to
        // be back in idle.
        host.RunFor(0.6);
        Assert.Equal("idle", animator.CurrentStateName);

        Assert.True(animator.Play("selfie"));
        // No frame runs after Play, so the switch must be visible at once.
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("selfie"));
    }

    [Fact]
    public void CopiesOfATemplateAnimateOnTheirOwn()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("walker");
        Avatar(template);
        var a = GameObject.Instantiate(template).GetComponent<Animator>()!;
        var b = GameObject.Instantiate(template).GetComponent<Animator>()!;
        // Only one copy is told to walk; any state shared through the template would make the
        // other walk too.
        a.Play("walk_forward");
        host.Step(5);
        Assert.Equal("walk_forward", a.CurrentStateName);
        Assert.Equal("idle", b.CurrentStateName);
        Assert.NotSame(a.Pose, b.Pose);
    }

    [Fact]
    public void ChildrenNamedLikeBonesFollowTheAnimation()
    {
        using var host = new HeadlessHost();
        var avatar = new GameObject("avatar");
        var root = new GameObject("root");
        root.Transform.SetParent(avatar.Transform, false);
        var hips = new GameObject("hips");
        // Bones are matched by their place in the hierarchy, so hips has to sit under root as it
        // does in the rig.
        hips.Transform.SetParent(root.Transform, false);
        var stray = new GameObject("hips"); // a namesake in the wrong place is left alone
        stray.Transform.SetParent(avatar.Transform, false);
        var animator = Avatar(avatar);
        animator.Play("walk_forward", 0.25f);
        host.Step(1);
        // A quarter into the clip gives 0.5. The step moves it slightly further, to about 0.53 for
        // 1/60 s, hence one decimal.
        Assert.Equal(0.5f, hips.Transform.LocalPosition.Y, 1);
        Assert.Equal(System.Numerics.Vector3.Zero, stray.Transform.LocalPosition);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheAnimator()
    {
        using var host = new HeadlessHost();
        var animator = Avatar(new GameObject("avatar"));
        animator.Play("walk_forward");
        host.Step(10);
        // Taken after ten running frames, so that a frozen clock can be told from one that never
        // started.
        float t = animator.GetCurrentAnimatorStateInfo().NormalizedTime;
        host.Context.Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
    }
}

public sealed class AnimatorRendererTests
{
    [Fact]
    public void SkinMatricesOfTheModelsRigReachItsRenderer()
    {
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var hips = scene.CreateNode("hips");
        // Has to be set before the skin is bound, because BindJoints takes the joint's current
        // world position as its rest position.
        hips.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new System.Numerics.Vector3(0, 1, 0));
        var anim = model.CreateAnimation("walk");
        // The hips rise from 1 to 3 within one second, so half-way they are at 2, one unit above
        // the bind.
        anim.CreateTranslationChannel(hips, new Dictionary<float, System.Numerics.Vector3> { [0] = new(0, 1, 0), [1] = new(0, 3, 0) });
        model.CreateSkin("body").BindJoints(System.Numerics.Matrix4x4.Identity, hips);
        using var ms = new MemoryStream();
        model.WriteGLB(ms);
        var asset = CoinWalk.Engine.Rendering.ModelAsset.FromGlb("avatar", ms.ToArray());

        using var host = new CoinWalk.Engine.Hosting.HeadlessHost();
        var avatar = new GameObject("avatar");
        var body = new GameObject("body");
        // The renderer sits on a child of the animator's object, so the matrices have to be passed
        // down the hierarchy.
        body.Transform.SetParent(avatar.Transform, false);
        var renderer = body.AddComponent<CoinWalk.Engine.Rendering.MeshRenderer>();
        renderer.Model = asset;
        var animator = avatar.AddComponent<Animator>();
        animator.UseModel(asset);
        animator.Graph = new AnimatorGraph(new AnimatorGraphData { name = "g", states = [new() { name = "walk", clip = "walk" }] });
        // UseModel must take the rig from the cache, so animators of one model share a single rig
        // object.
        Assert.Same(animator.Rig, AnimationRigCache.For(asset));

        animator.Play("walk", 0.5f);
        host.Step(1);
        var bones = renderer.BoneMatrices!;
        // half-way the hips have risen by one unit from where they were bound
        Assert.Equal(1f, bones[0].Translation.Y, 1);
    }

    [Fact]
    public void AnAnimatorPosedEveryThirdFrameKeepsItsClipsAtTheirOwnSpeed()
    {
        using var host = new HeadlessHost();
        Animator Avatar(string name)
        {
            var a = new GameObject(name).AddComponent<Animator>();
            a.Rig = new AnimationRig(TestGraphs.Rig());
            a.Graph = AnimatorGraph.FromJson(TestGraphs.AvatarJson);
            return a;
        }
        var near = Avatar("near");
        var far = Avatar("far");
        far.PoseEvery = 3;
        near.Play("walk_forward");
        far.Play("walk_forward");
        var posed = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            // Version changes when a pose is written, so an unchanged value marks a frame without
            // posing for far.
            var before = far.Pose!.Version;
            host.Step();
            if (far.Pose.Version == before) continue;
            posed++;
            // when it is posed, it is where the clip is now, not where it was when last posed
            Assert.Equal(near.Pose!.Pose.Translations[1].Y, far.Pose.Pose.Translations[1].Y, 4);
        }
        // One pose in three frames gives 30 / 3 = 10.
        Assert.Equal(10, posed);

        // states move on every frame: a one-shot ends when it would at the full rate
        near.SetBool("walk_forward", false);
        far.SetBool("walk_forward", false);
        near.SetTrigger("jump");
        far.SetTrigger("jump");
        // Names are compared after each step and not just at the end, which would miss a state
        // change that far makes a frame or two late.
        for (var frame = 0; frame < 60; frame++)
        {
            host.Step();
            Assert.Equal(near.CurrentStateName, far.CurrentStateName);
        }
        Assert.Equal("idle", far.CurrentStateName);
    }
}
