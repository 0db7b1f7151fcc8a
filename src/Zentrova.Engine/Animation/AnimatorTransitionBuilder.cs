namespace Zentrova.Engine.Animation;

/// <summary>Conditions of a transition; all must hold.</summary>
public sealed class AnimatorTransitionBuilder
{
    private readonly AnimatorTransition _transition;

    internal AnimatorTransitionBuilder(AnimatorTransition transition) => _transition = transition;

    /// <summary>Bool parameter true, or trigger set (the trigger is used up by the transition).</summary>
    public AnimatorTransitionBuilder If(string parameter) => Add(parameter, AnimatorConditionMode.If);
    public AnimatorTransitionBuilder IfNot(string parameter) => Add(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransitionBuilder Trigger(string parameter) => Add(parameter, AnimatorConditionMode.If);
    public AnimatorTransitionBuilder Greater(string parameter, float value) => Add(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransitionBuilder Less(string parameter, float value) => Add(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransitionBuilder Equal(string parameter, float value) => Add(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransitionBuilder NotEqual(string parameter, float value) => Add(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Only after the current state has played this many seconds.</summary>
    public AnimatorTransitionBuilder AfterSeconds(float seconds)
    {
        _transition.ExitTime = seconds;
        return this;
    }

    /// <summary>Only once the current state's tweens are done.</summary>
    public AnimatorTransitionBuilder WhenFinished()
    {
        _transition.ExitWhenFinished = true;
        return this;
    }

    public AnimatorTransitionBuilder ToSelf()
    {
        _transition.CanTransitionToSelf = true;
        return this;
    }

    private AnimatorTransitionBuilder Add(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        _transition.Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}
