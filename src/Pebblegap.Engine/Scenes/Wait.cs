namespace Pebblegap.Engine.Scenes;

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly float Seconds;
    internal readonly Task? Task;
    internal readonly Func<bool>? Condition;

    private Wait(float seconds, Task? task, Func<bool>? condition)
    {
        Seconds = seconds;
        Task = task;
        Condition = condition;
    }

    /// <summary>Resume at the first frame at least this many seconds of game time later.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, null, null);

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(0, null, null);

    /// <summary>Resume in the first frame after the task has finished.</summary>
    public static Wait ForTask(Task task) => new(0, task, null);

    public static Wait Until(Func<bool> condition) => new(0, null, condition);
}
