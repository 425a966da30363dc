/*
 * Checks when the steps of a sequence run, with SequenceHost starting iterators that the tests
 * write as local functions. A sequence runs up to its first wait inside the call that starts it,
 * and later frames resume it. The kit runs a chosen number of frames of known length, so each test
 * can tell on which frame a wait ends.
 */
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Hands back the kit along with the host because the caller has to dispose it. The frame run
    /// here lets the host start before a test uses it.
    /// </summary>
    private static (TestKit Kit, SequenceHost Host) Make()
    {
        var kit = TestKit.Screen("S", """[ { "name": "H", "components": [ "SequenceHost" ] } ]""").Load("S");
        kit.Frames(1);
        return (kit, kit.Component<SequenceHost>());
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallAndAZeroWaitResumesNextFrame()
    {
        var (kit, host) = Make();
        using var _ = kit;
        var steps = new List<string>();
        IEnumerable<Wait> Routine()
        {
            steps.Add("first");
            // A wait of zero still gives up the rest of the call, so the second step can't run
            // before the next frame.
            yield return Wait.Seconds(0);
            steps.Add("second");
        }
        var seq = host.Run(Routine());
        Assert.Equal(new[] { "first" }, steps);
        Assert.True(seq.IsRunning);
        kit.Frames(1);
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.False(seq.IsRunning);
    }

    /// <summary>
    /// The frame count is the wait divided by the frame length, such as 0.3 / 0.1 = 3. Values like
    /// 1/60 and 0.1 have no exact binary form, so their sums are rounded, and that mustn't end a
    /// wait a frame early or late.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1.0f, 60)]
    [InlineData(1f / 60f, 3.0f, 180)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.25f, 1.0f, 4)]
    public void ASecondsWaitResumesOnTheFrameWhoseDurationsAddUpToIt(float frame, float wait, int frames)
    {
        var (kit, host) = Make();
        using var _ = kit;
        bool done = false;
        IEnumerable<Wait> Routine()
        {
            yield return Wait.Seconds(wait);
            done = true;
        }
        host.Run(Routine());
        // Stops one frame short to prove that the wait hasn't ended too soon.
        kit.Frames(frames - 1, frame);
        Assert.False(done);
        kit.Frames(1, frame);
        Assert.True(done);
    }

    [Fact]
    public void ASequenceStartedFromAnotherRunsItsFirstStepAtOnceAndWaitsFromThatFrame()
    {
        var (kit, host) = Make();
        using var _ = kit;
        var log = new List<string>();
        IEnumerable<Wait> Countdown(int n)
        {
            log.Add(n.ToString());
            yield return Wait.Seconds(1);
            // Starts the next count from inside a resumed sequence. Its number is logged before
            // Run returns, and then its own second begins.
            if (n > 1) host.Run(Countdown(n - 1));
            else log.Add("ready");
        }
        host.Run(Countdown(3));
        // The counts fall at 0, 1 and 2 s and ready at 3 s, so four seconds leave one to spare.
        for (int s = 0; s < 4; s++) kit.Frames(60);
        Assert.Equal(new[] { "3", "2", "1", "ready" }, log);
    }

    [Fact]
    public void StoppingMidRunEndsItAndTheScreenChangeEndsTheRest()
    {
        using var kit = TestKit.With(
            ("S.json", """{ "screen": "S", "elements": [ { "name": "H", "components": [ "SequenceHost" ] } ] }"""),
            ("T.json", """{ "screen": "T", "elements": [] }"""));
        kit.Load("S").Frames(1);
        var host = kit.Component<SequenceHost>();
        int ticks = 0;
        IEnumerable<Wait> Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
        var a = host.Run(Forever());
        var b = host.Run(Forever());
        kit.Frames(2);
        a.Stop();
        Assert.False(a.IsRunning);
        int before = ticks;
        kit.Frames(1);
        // Two running sequences would have added 2.
        Assert.Equal(before + 1, ticks); // only b went on
        host.Go("T");
        kit.Frames(1);
        Assert.False(b.IsRunning);
        // Counted again because b may still have ticked in the frame that ended with the screen
        // change.
        before = ticks;
        kit.Frames(5);
        Assert.Equal(before, ticks);
        Assert.Equal(0, kit.World.Sequences.Count);
    }

    [Fact]
    public void ALongFrameIsCappedButStillEndsAWait()
    {
        var (kit, host) = Make();
        using var _ = kit;
        bool done = false;
        IEnumerable<Wait> Routine()
        {
            yield return Wait.Seconds(0.2f);
            done = true;
        }
        host.Run(Routine());
        // The wait of 0.2 s is shorter than the capped frame, so this one frame is enough to end
        // it.
        kit.Frames(1, 5f); // a stall of five seconds counts as a quarter of a second
        Assert.True(done);
        // Components see the capped length as well, not the real five seconds.
        Assert.Equal(FrameLoop.MaxFrame, kit.World.Time.DeltaTime);
    }
}
