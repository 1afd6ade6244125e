using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Animation;

public sealed class AnimatorComponentTests
{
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
        Assert.True(animator.Pose!.Pose.Translations[1].Y > 0.3f);

        animator.SetTrigger("jump"); // no jump from walking: it waits
        animator.SetBool("walk_forward", false);
        host.RunFor(0.5);
        Assert.Equal("jump", animator.CurrentStateName);
        host.RunFor(0.6);
        Assert.Equal("idle", animator.CurrentStateName);

        Assert.True(animator.Play("selfie"));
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
        a.Play("walk_forward");
        host.Step(5);
        Assert.Equal("walk_forward", a.CurrentStateName);
        Assert.Equal("idle", b.CurrentStateName);
        Assert.NotSame(a.Pose, b.Pose);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheAnimator()
    {
        using var host = new HeadlessHost();
        var animator = Avatar(new GameObject("avatar"));
        animator.Play("walk_forward");
        host.Step(10);
        float t = animator.GetCurrentAnimatorStateInfo().NormalizedTime;
        host.Context.Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
    }
}
