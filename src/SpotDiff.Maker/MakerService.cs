using SpotDiff.LevelFormat;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Maker;

/// <summary>
/// The maker's side of <see cref="MakerWire"/>: one command made, its answers on standard output, and exit.
/// <list type="bullet">
/// <item><c>pictures CONTENT LEVEL_FILE OUT_DIR</c>: the generated level's two pictures as raw RGBA.</item>
/// <item><c>own-level CONTENT FOLDER NUMBER PREVIEW PICTURE [PICTURE]</c>: one of the player's levels into FOLDER.</item>
/// <item><c>content-faults CONTENT</c>: what the content's generated levels lack, a line each.</item>
/// </list>
/// </summary>
internal static class MakerService
{
    public static int Run(string[] rest)
    {
        Platform.Linux.ParentDeath.DieWithTheGame();
        using var cancel = new CancellationTokenSource();
        Listen(cancel);
        try
        {
            switch (rest.FirstOrDefault())
            {
                case MakerWire.Pictures when rest.Length == 4:
                    // Nobody waits for these pictures any more: their folder goes, and so does this process.
                    cancel.Token.Register(() =>
                    {
                        try
                        {
                            Directory.Delete(rest[3], recursive: true);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                        }
                        Environment.Exit(MakerWire.AbandonedStatus);
                    });
                    return Pictures(rest[1], rest[2], rest[3]);
                case MakerWire.OwnLevel when rest.Length is 6 or 7:
                    return OwnLevel(rest[1], rest[2], int.Parse(rest[3], System.Globalization.CultureInfo.InvariantCulture), rest[4] == "1", rest[5..], cancel.Token);
                case MakerWire.ContentFaults when rest.Length == 2:
                    cancel.Token.Register(() => Environment.Exit(MakerWire.AbandonedStatus));
                    foreach (var (levels, line) in new GeneratedPictures(rest[1]).ContentFaults(LevelSet.Load(rest[1]).Levels))
                        Say(new MakerWire.Answer.Fault(levels, line));
                    Say(new MakerWire.Answer.Done());
                    return 0;
                default:
                    Console.Error.WriteLine($"{MakerWire.ProgramName}: the game's level maker, which the game starts itself; for a level of your own, spotdiff --make-level A [B]");
                    return 2;
            }
        }
        catch (Exception e) when (MakerWire.KindOf(e) is { } kind)
        {
            Say(new MakerWire.Answer.Failed(kind, e.Message));
            return 2;
        }
    }

    private static int Pictures(string content, string levelFile, string outDir)
    {
        var level = LevelFile.Read(levelFile);
        if (level.Source is not LevelSource.Generated source)
            throw new InvalidDataException($"level {level.Number} is not a generated level");
        var (original, edited) = new GeneratedPictures(content).Make(level, source);
        File.WriteAllBytes(Path.Combine(outDir, MakerWire.OriginalPixels), original);
        File.WriteAllBytes(Path.Combine(outDir, MakerWire.EditedPixels), edited);
        Say(new MakerWire.Answer.Done());
        return 0;
    }

    /// <summary>The game asks to stop with a line "cancel", or by going away (the end of standard input).</summary>
    private static void Listen(CancellationTokenSource cancel)
    {
        var listening = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (line == MakerWire.CancelLine) break;
            }
            catch (IOException)
            {
            }
            cancel.Cancel();
        }) { IsBackground = true, Name = "maker: listens to the game" };
        listening.Start();
    }

    private static int OwnLevel(string content, string folder, int number, bool preview, string[] pictures, CancellationToken cancel)
    {
        try
        {
            // The game opens a pair with too few differences in its area editor: what was found is kept for it.
            new PhotoLevelMaker() { KeepsDrafts = true }.Make(pictures, folder, number, preview, new Progress(), cancel);
            Say(new MakerWire.Answer.Done());
        }
        catch (OperationCanceledException)
        {
            Say(new MakerWire.Answer.Cancelled());
        }
        catch (LevelRefused e)
        {
            Say(new MakerWire.Answer.Refused(e));
        }
        return 0;
    }

    private sealed class Progress : IProgress<float>
    {
        public void Report(float value) => Say(new MakerWire.Answer.Progress(value));
    }

    private static readonly object Out = new();

    private static void Say(MakerWire.Answer answer)
    {
        var line = MakerWire.Line(answer);
        lock (Out)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
