namespace SpotDiff.Engine.Time;

/// <summary>A device clock moved by a fixed offset (a script's "clock HOURS").</summary>
public sealed class OffsetClock : IDeviceClock
{
    private readonly IDeviceClock _inner;
    public OffsetClock(IDeviceClock inner) => _inner = inner;
    public TimeSpan Offset { get; set; }
    public DateTimeOffset Now => _inner.Now + Offset;
}
