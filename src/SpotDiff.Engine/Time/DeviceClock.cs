namespace SpotDiff.Engine.Time;

/// <summary>The device's local clock with its zone's offset from universal time.</summary>
public interface IDeviceClock
{
    DateTimeOffset Now { get; }
}

/// <summary>
/// A device clock that starts at a given local time and then moves on with the game's unscaled frame
/// durations; tests and scripts also move it by hand.
/// </summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    private DateTimeOffset _now;

    public ManualDeviceClock(DateTimeOffset start) => _now = start;

    public DateTimeOffset Now => _now;

    public void Advance(TimeSpan by) => _now = _now.Add(by);

    public void Set(DateTimeOffset now) => _now = now;
}
