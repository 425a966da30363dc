namespace SpotDiff.Engine.Time;

/// <summary>
/// The game clock as the main loop sets it for each frame. Components read durations from here;
/// nothing reads the machine's clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>Duration of the last frame in seconds of scaled game time (0 while paused).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Duration of the last frame in seconds, pause or not.</summary>
    public float UnscaledDeltaTime { get; internal set; }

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
