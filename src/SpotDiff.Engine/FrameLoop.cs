namespace SpotDiff.Engine;

/// <summary>
/// The main loop's one step. Everything the game does runs inside <see cref="Step"/>, on one thread,
/// one thing at a time; nothing is locked.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>
    /// A frame longer than this counts as this long, so a stall does not run a burst of fixed steps; clocks
    /// that must keep real time read <see cref="Time.GameTime.RealDeltaTime"/> instead.
    /// </summary>
    public const float MaxFrame = 0.25f;

    /// <summary>Fixed steps per frame at the most; the rest of a long frame is dropped.</summary>
    public const int MaxFixedSteps = 12;

    private readonly World _world;
    private readonly Queue<Action> _mainLoopWork = new();
    private readonly object _workLock = new();
    private double _fixedAccumulator;

    public FrameLoop(World world) => _world = world;

    public World World => _world;
    public bool Paused { get; private set; }

    /// <summary>Called after each frame, with the frame's phases done (the host draws then).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Queues work from another thread (a finished download, an advertising event) to run on the main
    /// loop at the start of the next frame's input phase.
    /// </summary>
    public void Post(Action work)
    {
        lock (_workLock) _mainLoopWork.Enqueue(work);
    }

    /// <summary>
    /// One frame, in this order (pause and resume notices are taken first, so a paused frame's time stands still):
    /// 1. start: components active for the first time get Start;
    /// 2. input: work posted from other threads, then queued pointer and key events (taps call operations);
    /// 3. fixed steps: as many as the scaled time accumulated allows;
    /// 4. frame steps: Update of every active component;
    /// 5. sequences: timed sequences whose wait is over go on;
    /// 6. fades: opacity fades advance;
    /// 7. screen change: a screen asked for during the frame replaces the current one;
    /// 8. saving: the store writes its file if anything changed (one write at the most).
    /// </summary>
    public void Step(float frameSeconds)
    {
        var t = _world.Time;
        _world.Input.TakeNotices(this);
        float unscaled = Math.Clamp(frameSeconds, 0f, MaxFrame);
        float scaled = Paused ? 0f : unscaled * t.TimeScale;
        t.Frame++;
        t.UnscaledDeltaTime = unscaled;
        t.RealDeltaTime = float.IsFinite(frameSeconds) ? Math.Max(0, frameSeconds) : 0;
        t.DeltaTime = scaled;
        t.UnscaledTime += unscaled;
        t.Time += scaled;

        _world.RunStarts();

        RunPostedWork();
        _world.Input.Step(this);

        _fixedAccumulator += scaled;
        int steps = 0;
        // A hair of slack keeps 0.02 s frames from skipping a step to rounding.
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < MaxFixedSteps)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            _world.RunFixedStep();
            steps++;
        }
        if (steps == MaxFixedSteps) _fixedAccumulator = Math.Min(_fixedAccumulator, t.FixedDeltaTime);

        _world.RunUpdate();
        _world.Sequences.Step(scaled, unscaled);
        _world.Fades.Step(scaled);
        _world.LoadPendingScreen();
        _world.Store.Flush();
        FrameEnded?.Invoke();
    }

    /// <summary>Pause and resume notices; while paused, scaled game time stands still.</summary>
    internal void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        _world.NotifyPause(paused);
    }

    private void RunPostedWork()
    {
        while (true)
        {
            Action? work;
            lock (_workLock)
            {
                if (_mainLoopWork.Count == 0) return;
                work = _mainLoopWork.Dequeue();
            }
            work();
        }
    }
}
