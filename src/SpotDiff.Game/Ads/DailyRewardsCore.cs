using System.Globalization;
using SpotDiff.Engine;
using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The single-instance base of the daily calendar's state, for one class <typeparamref name="T"/>: the
/// first instance of the run keeps its screen object across screen changes (when
/// <see cref="isSingleton"/> is set) and every later one is destroyed with its screen object as it is
/// created. It also keeps <see cref="now"/>, the component's idea of the device's local time: read
/// from the clock before the first frame and on every resume, moved on by frame durations in between.
/// The one instance is kept per run (in the world), never in a static that would outlive it.
/// </summary>
public abstract class DailyRewardsCore<T> : Component where T : DailyRewardsCore<T>
{
    /// <summary>Keep the first instance's screen object for the whole run.</summary>
    [LayoutOptional] public bool isSingleton = true;

    public DateTimeOffset now;
    public bool isInitialized;

    /// <summary>Raised when the state is ready: (failed, message); always (false, "").</summary>
    public event Action<bool, string>? onInitialize;

    private sealed class Registry
    {
        public T? instance;
    }

    /// <summary>The run's one instance, or null while none lives.</summary>
    protected T? _instance
    {
        get => World.Shared<Registry>().instance is { IsDestroyed: false } t ? t : null;
        set => World.Shared<Registry>().instance = value;
    }

    /// <summary>The run's one instance of <typeparamref name="T"/>, or null while none lives.</summary>
    public static T? Instance(World world) => world.Shared<Registry>().instance is { IsDestroyed: false } t ? t : null;

    protected override void Awake()
    {
        if (isSingleton) KeepAcrossScreens();
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(Object);
            return;
        }
        _instance = (T)this;
    }

    public void InitializeDate()
    {
        now = World.DeviceClock.Now;
        isInitialized = true;
    }

    public void RefreshTime() => now = World.DeviceClock.Now;

    /// <summary>
    /// Moves <see cref="now"/> on by the last frame's real unscaled duration; the panel calls it every frame.
    /// Not the capped frame duration: after a stall the countdown would run long and a claim would record
    /// a time earlier than the real one.
    /// </summary>
    public virtual void TickTime()
    {
        if (isInitialized) now += TimeSpan.FromSeconds(Time.RealDeltaTime);
    }

    /// <summary>"hh:mm:ss" of a span's hours (0 to 23; whole days are dropped), minutes and seconds.</summary>
    public string GetFormattedTime(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RefreshTime();
    }

    protected void RaiseInitialize(bool failed, string message) => onInitialize?.Invoke(failed, message);
}
