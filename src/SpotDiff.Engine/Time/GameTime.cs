namespace SpotDiff.Engine.Time;

/// <summary>
/// The game clock as the main loop sets it for each frame. Components read durations from here;
/// nothing reads the machine's clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>Duration of the last frame in seconds of scaled game time (0 while paused).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Duration of the last frame in seconds, pause or not, capped as the fixed steps and fades take it.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// The real duration of the last frame in seconds, without the cap: what a clock that keeps time (the
    /// calendar's countdown) moves on by. A stall of 2 seconds is 2 seconds here and 0.25 above.
    /// </summary>
    public double RealDeltaTime { get; internal set; }

    /// <summary>Length of a fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds of scaled game time since the start.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Number of frames run so far; the first frame is 1.</summary>
    public long Frame { get; internal set; }

    /// <summary>1 normally; game time stands still at 0.</summary>
    public float TimeScale { get; set; } = 1f;
}
