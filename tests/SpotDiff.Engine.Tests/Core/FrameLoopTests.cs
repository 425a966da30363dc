/*
 * Checks the order of work within a frame and how game time drives fixed steps, pauses, screen
 * changes and fades. HookRecorder writes each hook it receives into its static Calls list, which a
 * test replaces before loading a screen, reads after running frames and clears to look at the next
 * stretch alone. The fade and redraw tests need no recorder and read the opacity or the world's
 * Version instead.
 */
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Tests.Core;

/// <summary>
/// HookRecorder.Calls is static, so test classes that use it share this collection, which keeps
/// xUnit from running them side by side.
/// </summary>
[Collection("hooks")]
public class FrameLoopTests
{
    private const string OneRecorder = """
        [ { "name": "A", "size": [100, 100], "at": [50, 50], "tap": "HookRecorder.Operar",
            "components": [ { "type": "HookRecorder", "fields": { "SequenceOnStart": true, "FadeOnUpdate": true, "Faded": "@Faded" } } ] },
          { "name": "Faded", "size": [10, 10], "shape": "rect" } ]
        """;

    [Fact]
    public void AFrameRunsStartInputFixedUpdateSequencesFadesInThatOrder()
    {
        // Set before the screen loads, as Awake and OnEnable already come during loading.
        var calls = HookRecorder.Calls = new List<string>();
        using var kit = TestKit.Screen("S", OneRecorder).Load("S");
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls);
        calls.Clear();
        kit.World.Input.Tap(new(50, 50));
        // A frame of 0.02 s holds exactly one fixed step, so "Fixed" appears once.
        kit.Frames(1, 0.02f);
        // the fade started in Update already moved in this frame's fade phase
        Assert.Equal(new[] { "Start", "Op", "Fixed", "Update" }, calls);
        Assert.True(kit.Element("Faded").Opacity < 1f);
        calls.Clear();
        kit.Frames(1, 0.02f);
        // The sequence begun in Start goes on only in the following frame, after Update; Start
        // itself does not come again.
        Assert.Equal(new[] { "Fixed", "Update", "Seq" }, calls);
    }

    /// <summary>
    /// A fixed step is 0.02 s of game time: 60 frames of 1/60 s make 1 s and 50 steps, 4 of 0.05 s
    /// make 0.2 s and 10, and 10 of 0.01 s make 0.1 s and 5, one in every second frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.01f, 10, 5)]
    public void FixedStepsFollowGameTimeNotFrames(float frame, int frames, int fixedSteps)
    {
        var calls = HookRecorder.Calls = new List<string>();
        using var kit = TestKit.Screen("S", OneRecorder).Load("S");
        kit.Frames(frames, frame);
        Assert.Equal(fixedSteps, calls.Count(c => c == "Fixed"));
        Assert.Equal(frames, calls.Count(c => c == "Update"));
    }

    [Fact]
    public void StalledFramesRunAtMostTheCapOfFixedStepsAndLeaveNoBacklogToCatchUpAfter()
    {
        var calls = HookRecorder.Calls = new List<string>();
        using var kit = TestKit.Screen("S", OneRecorder).Load("S");
        kit.Frames(1);
        for (int i = 0; i < 100; i++)
        {
            calls.Clear();
            kit.Frames(1, 1f); // a stall, counted as a quarter of a second: more fixed steps than the cap
            Assert.Equal(FrameLoop.MaxFixedSteps, calls.Count(c => c == "Fixed"));
        }
        // what the cap left undone is dropped, not run in a burst once frames are short again
        calls.Clear();
        kit.Frames(3, 1f / 60f);
        // Three short frames are 0.05 s, or two and a half steps, so with whatever remainder was
        // left at most 3 can run. A backlog from a hundred stalls would show as more.
        Assert.InRange(calls.Count(c => c == "Fixed"), 1, 3);
    }

    [Fact]
    public void PauseStopsGameTimeAndReachesEveryComponent()
    {
        var calls = HookRecorder.Calls = new List<string>();
        using var kit = TestKit.Screen("S", OneRecorder).Load("S");
        kit.Frames(1);
        calls.Clear();
        kit.World.Input.Pause();
        kit.Frames(10);
        Assert.Equal("Pause", calls[0]);
        Assert.DoesNotContain("Fixed", calls);
        // Frames still run while paused, but they carry no game time.
        Assert.Equal(0f, kit.World.Time.DeltaTime);
        kit.World.Input.Resume();
        // Three frames make 0.05 s, enough for a fixed step to fall due again.
        kit.Frames(3);
        Assert.Contains("Resume", calls);
        Assert.Contains("Fixed", calls);
    }

    [Fact]
    public void AScreenChangeAskedDuringAFrameHappensAtItsEndAndEndsTheOldComponents()
    {
        var calls = HookRecorder.Calls = new List<string>();
        using var kit = TestKit.With(
            ("S.json", """{ "screen": "S", "elements": [ { "name": "A", "size": [100,100], "at": [50,50], "tap": "HookRecorder.Cambiar", "components": [ { "type": "HookRecorder", "fields": { "Tag": "s:" } } ] } ] }"""),
            ("Otra.json", """{ "screen": "Otra", "elements": [ { "name": "B", "components": [ { "type": "HookRecorder", "fields": { "Tag": "o:" } } ] } ] }"""));
        kit.Load("S").Frames(1);
        calls.Clear();
        kit.World.Input.Tap(new(50, 50));
        kit.Frames(1);
        // The old screen finishes its Update before it is taken down, and the new one is awake
        // within the same frame but not yet started. Fixed steps are left out, as a frame of 1/60
        // s is shorter than one step and need not hold any.
        Assert.Equal(new[] { "s:Op", "s:Update", "s:OnDisable", "s:OnDestroy", "o:Awake", "o:OnEnable" },
            calls.Where(c => c != "s:Fixed").ToArray());
        Assert.Equal("Otra", kit.World.CurrentScreen!.Name);
    }

    [Fact]
    public void FadesReplaceARunningFadeAndStartFromTheCurrentOpacity()
    {
        using var kit = TestKit.Screen("S", """[ { "name": "X", "size": [10, 10], "shape": "rect" } ]""").Load("S");
        var x = kit.Element("X");
        x.FadeOpacity(0, 1);
        kit.Frames(30); // half way
        Assert.InRange(x.Opacity, 0.49f, 0.51f);
        x.FadeOpacity(1, 0.5f); // from 0.5 back to 1 in half a second
        // A quarter of a second is half of the new fade, so the opacity is half way from 0.5 to 1,
        // at 0.75. A restart from 0, or the old fade still running, would miss this range.
        kit.Frames(15);
        Assert.InRange(x.Opacity, 0.74f, 0.76f);
        kit.Frames(15);
        Assert.Equal(1f, x.Opacity);
        // A finished fade is removed, and so is the one that was replaced.
        Assert.Equal(0, kit.World.Fades.Count);
    }

    [Theory]
    [InlineData(0.0f, 1.0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f)]
    [InlineData(1.0f, 0.0f)]
    public void AFadeSweepsLinearlyInScaledTime(float elapsed, float opacity)
    {
        using var kit = TestKit.Screen("S", """[ { "name": "X", "size": [10, 10], "shape": "rect" } ]""").Load("S");
        var x = kit.Element("X");
        x.FadeOpacity(0, 1);
        // Rounded before the cast, which would otherwise cut a product just below a whole number
        // down by a frame. With 0 frames the fade has been asked for but has not moved, so the
        // opacity is still 1.
        kit.Frames((int)Math.Round(elapsed * 60));
        Assert.InRange(x.Opacity, opacity - 0.01f, opacity + 0.01f);
    }

    [Fact]
    public void AValueSetToWhatItHoldsDoesNotAskForARedraw()
    {
        using var kit = TestKit.Screen("S", """[ { "name": "X", "size": [10, 10], "text": "hola" } ]""").Load("S");
        var x = kit.Element("X");
        long v = kit.World.Version;
        x.Shown = true;
        x.Text!.Text = "hola";
        x.Opacity = 1;
        Assert.Equal(v, kit.World.Version);
        // A real change must move the version, or the equality above would also hold for a counter
        // that never moves.
        x.Text.Text = "adiós";
        Assert.NotEqual(v, kit.World.Version);
    }
}
