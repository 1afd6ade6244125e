namespace CoinWalk.Engine.Animation;

/// <summary>
/// An animator graph as content describes it: parameters, states with clips, and transitions.
/// One graph per character kind; read from JSON with <see cref="AnimationJson"/>, or built in code.
/// </summary>
public sealed class AnimatorGraphData
{
    public string name = "";
    /// <summary>State entered when the animator starts; the first state when empty.</summary>
    public string defaultState = "";
    public List<AnimatorParameterData> parameters = [];
    public List<AnimatorStateData> states = [];
    /// <summary>Transitions in priority order; <c>from</c> "*" means any state.</summary>
    public List<AnimatorTransitionData> transitions = [];
}

public enum AnimatorParameterType
{
    Bool,
    Float,
    Int,
    Trigger,
}

public sealed class AnimatorParameterData
{
    public string name = "";
    public AnimatorParameterType type;
    /// <summary>Initial value: the number for Float and Int, non-zero for a true Bool.</summary>
    public float defaultValue;
}

public sealed class AnimatorStateData
{
    public string name = "";
    /// <summary>Clip played by the state; empty for a state that holds the rest pose.</summary>
    public string clip = "";
    public float speed = 1f;
    /// <summary>Optional Float parameter multiplied into <see cref="speed"/>.</summary>
    public string speedParameter = "";
    /// <summary>Whether the state's time wraps; a non-looping state holds its last frame.</summary>
    public bool loop = true;
    /// <summary>Optional 1D blend between clips driven by a Float parameter; replaces <see cref="clip"/>.</summary>
    public AnimatorBlendData? blend;
}

public sealed class AnimatorBlendData
{
    public string parameter = "";
    public List<AnimatorBlendMotionData> motions = [];
}

public sealed class AnimatorBlendMotionData
{
    public string clip = "";
    public float threshold;
}

public sealed class AnimatorTransitionData
{
    /// <summary>Source state name, or "*" for any state.</summary>
    public string from = "";
    public string to = "";
    /// <summary>All must hold; a transition without conditions needs an exit time.</summary>
    public List<AnimatorConditionData> conditions = [];
    public bool hasExitTime;
    /// <summary>Normalised time of the source state after which the transition may start.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration = 0.25f;
    /// <summary>Normalised time at which the destination state starts.</summary>
    public float offset;
    /// <summary>For "*" transitions: whether one may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorConditionData
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}
