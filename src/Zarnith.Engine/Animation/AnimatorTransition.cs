namespace Zarnith.Engine.Animation;

/// <summary>A move to another state once every condition holds (and, with an exit time, the clip has played that far).</summary>
public sealed class AnimatorTransition
{
    private readonly List<Condition> _conditions = new();

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state, null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    /// <summary>Normalized time of the source clip before which the transition waits; null = at any time.</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        _conditions.Add(new Condition(value ? Test.True : Test.False, parameter, 0f));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger)
    {
        _conditions.Add(new Condition(Test.Trigger, trigger, 0f));
        return this;
    }

    public AnimatorTransition WhenGreater(string parameter, float threshold)
    {
        _conditions.Add(new Condition(Test.Greater, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenLess(string parameter, float threshold)
    {
        _conditions.Add(new Condition(Test.Less, parameter, threshold));
        return this;
    }

    /// <summary>Waits until the source clip reaches <paramref name="normalizedTime"/> (1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    internal bool Holds(Animator animator)
    {
        for (int i = 0; i < _conditions.Count; i++)
        {
            var c = _conditions[i];
            bool ok = c.Test switch
            {
                Test.True => animator.GetBool(c.Parameter),
                Test.False => !animator.GetBool(c.Parameter),
                Test.Trigger => animator.GetTrigger(c.Parameter),
                Test.Greater => animator.GetFloat(c.Parameter) > c.Threshold,
                _ => animator.GetFloat(c.Parameter) < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    internal void ConsumeTriggers(HashSet<string> triggers)
    {
        for (int i = 0; i < _conditions.Count; i++)
            if (_conditions[i].Test == Test.Trigger) triggers.Remove(_conditions[i].Parameter);
    }

    private enum Test { True, False, Trigger, Greater, Less }

    private readonly record struct Condition(Test Test, string Parameter, float Threshold);
}
