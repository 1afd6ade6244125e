using CoinWalk.Engine.Animation;

namespace CoinWalk.Module.Shared;

/// <summary>
/// Sets an animation flag by name on an avatar's animator, whatever kind of parameter the graph gives it. The
/// controllers speak in flags ("jump" on, "idle" off); where the graph has a trigger of that name, switching the
/// flag on fires it and switching it off takes back a trigger not yet used.
/// </summary>
public static class AnimatorFlags
{
    public static void Set(Animator? animator, string name, bool value)
    {
        if (animator is null || string.IsNullOrEmpty(name)) return;
        if (!IsTrigger(animator, name))
        {
            animator.SetBool(name, value);
            return;
        }
        if (value) Fire(animator, name);
        else animator.ResetTrigger(name);
    }

    /// <summary>
    /// Fires a trigger, unless the animator is already in (or fading into) the state of that name: there the
    /// trigger would wait unused and throw the avatar back into that state the next time it leaves it. "idle" is
    /// also not fired while a one-shot (a jump) plays: it ends in idle by itself, and a remote avatar's idle
    /// fallback comes a moment after the jump's message, long before the jump lands.
    /// </summary>
    public static void Fire(Animator? animator, string name)
    {
        if (animator is null || string.IsNullOrEmpty(name)) return;
        var state = animator.GetNextAnimatorStateInfo() ?? animator.GetCurrentAnimatorStateInfo();
        if (state.IsName(name)) return;
        if (name == "idle" && !state.Loop && IsTrigger(animator, state.Name)) return;
        animator.SetTrigger(name);
    }

    public static bool IsTrigger(Animator animator, string name)
    {
        var graph = animator.Graph;
        if (graph is null) return false;
        var i = graph.ParameterIndexOf(name);
        return i >= 0 && graph.Parameters[i].Type == AnimatorParameterType.Trigger;
    }
}
