using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Sequences;

/// <summary>A running timed routine of a component; <see cref="Stop"/> ends it where it stands.</summary>
public sealed class TimedSequence
{
    private readonly SequenceRunner _runner;
    internal readonly IEnumerator<Wait> Steps;
    internal Wait? Current;
    internal double Remaining;
    internal long WaitStartedFrame;

    internal TimedSequence(SequenceRunner runner, Component owner, IEnumerator<Wait> steps)
    {
        _runner = runner;
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => _runner.End(this);
}

/// <summary>
/// Runs the timed sequences of the loaded screens. A sequence's first step runs inside the call that
/// starts it; after that, steps resume in the sequence phase of a later frame: a wait started in frame F
/// counts the durations of frames F+1, F+2 … and resumes once they add up to its length.
/// </summary>
public sealed class SequenceRunner
{
    // Summed frame durations drift by a few ulps; a wait this close to its end is over.
    private const double Slack = 1e-6;

    private readonly World _world;
    private readonly List<TimedSequence> _running = new();
    private readonly List<TimedSequence> _snapshot = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal TimedSequence Start(Component owner, IEnumerable<Wait> steps)
    {
        var seq = new TimedSequence(this, owner, steps.GetEnumerator());
        if (owner.Destroyed)
        {
            seq.IsRunning = false;
            return seq;
        }
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void End(TimedSequence seq)
    {
        if (!seq.IsRunning) return;
        seq.IsRunning = false;
        _running.Remove(seq);
        seq.Steps.Dispose();
    }

    internal void EndAllOf(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_running[i].Owner, owner)) End(_running[i]);
    }

    /// <summary>Runs the sequence's next step, up to its next wait or its end.</summary>
    private void Advance(TimedSequence seq)
    {
        bool more;
        try
        {
            more = seq.Steps.MoveNext();
        }
        catch
        {
            End(seq);
            throw;
        }
        if (!seq.IsRunning) return; // stopped from inside its own step
        if (!more)
        {
            End(seq);
            return;
        }
        seq.Current = seq.Steps.Current ?? Wait.NextFrame;
        seq.WaitStartedFrame = _world.Time.Frame;
        seq.Remaining = seq.Current is Wait.ForSeconds s ? s.Duration : 0;
    }

    /// <summary>The sequence phase of a frame.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        long frame = _world.Time.Frame;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var seq in _snapshot)
        {
            if (!seq.IsRunning || seq.WaitStartedFrame >= frame) continue;
            bool due;
            switch (seq.Current)
            {
                case Wait.ForSeconds s:
                    seq.Remaining -= s.Scaled ? scaledDelta : unscaledDelta;
                    due = seq.Remaining <= Slack;
                    break;
                case Wait.ForCondition c:
                    due = c.Condition();
                    break;
                default:
                    due = true;
                    break;
            }
            if (due) Advance(seq);
        }
    }
}
