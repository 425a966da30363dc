namespace SpotDiff.Engine.Sequences;

/// <summary>What a timed sequence waits for between two of its steps.</summary>
public abstract record Wait
{
    private Wait() { }

    /// <summary>Seconds of scaled game time. A wait of 0 resumes in the next frame at the earliest.</summary>
    public static Wait Seconds(float seconds) => new ForSeconds(seconds, Scaled: true);

    /// <summary>Seconds of unscaled time, running on while the game is paused.</summary>
    public static Wait SecondsUnscaled(float seconds) => new ForSeconds(seconds, Scaled: false);

    /// <summary>Resumes in the next frame.</summary>
    public static readonly Wait NextFrame = new ForSeconds(0, Scaled: true);

    /// <summary>Resumes in the first later frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ForCondition(condition);

    internal sealed record ForSeconds(float Duration, bool Scaled) : Wait;
    internal sealed record ForCondition(Func<bool> Condition) : Wait;
}
