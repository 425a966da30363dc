using SpotDiff.Engine.Time;

namespace SpotDiff.Desktop;

/// <summary>The machine's local clock with its zone's offset: the only place the game reads real time of day.</summary>
internal sealed class SystemDeviceClock : IDeviceClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}
