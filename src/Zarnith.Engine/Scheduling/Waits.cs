namespace Zarnith.Engine.Scheduling;

/// <summary>Yielded by a routine: resume after this many scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume after this many real (unscaled) seconds.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine; stop it through its component.</summary>
public sealed class Routine
{
    internal Routine(Core.Component owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Core.Component Owner { get; }
    internal System.Collections.IEnumerator Body { get; }
    internal double ResumeAt { get; set; }
    internal bool RealTime { get; set; }
    internal WaitUntil? Until { get; set; }
    public bool IsRunning { get; internal set; } = true;
}
