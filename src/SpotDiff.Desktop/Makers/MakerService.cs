#if !SPOTDIFF_GAME_ONLY
using System.Text.Json;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop.Makers;

/// <summary>
/// The far side of <see cref="MakerProcess"/>: <c>--maker COMMAND ARGS…</c> makes one thing and exits.
/// Lines on standard output say how it went (see <see cref="MakerProcess"/>); a line "cancel" on standard
/// input, or its end (the game went away), stops an own level being made.
/// <list type="bullet">
/// <item><c>pictures CONTENT LEVEL_FILE OUT_DIR</c>: the generated level's two pictures as raw RGBA, original.rgba and edited.rgba.</item>
/// <item><c>own-level CONTENT FOLDER NUMBER PREVIEW PICTURE [PICTURE]</c>: one of the player's levels into FOLDER.</item>
/// <item><c>content-faults CONTENT</c>: what the content's generated levels lack, a line each.</item>
/// </list>
/// </summary>
internal static class MakerService
{
    public static bool Asked(string[] args) => args.Length > 0 && args[0] == MakerProcess.Option;

    public static int Run(string[] args)
    {
        DieWithTheGame();
        var rest = args.Skip(1).ToArray();
        using var cancel = new CancellationTokenSource();
        Listen(cancel);
        try
        {
            switch (rest.FirstOrDefault())
            {
                case "pictures" when rest.Length == 4:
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
                        Environment.Exit(3);
                    });
                    return Pictures(rest[1], rest[2], rest[3]);
                case "own-level" when rest.Length is 6 or 7:
                    return OwnLevel(rest[1], rest[2], int.Parse(rest[3], System.Globalization.CultureInfo.InvariantCulture), rest[4] == "1", rest[5..], cancel.Token);
                case "content-faults" when rest.Length == 2:
                    cancel.Token.Register(() => Environment.Exit(3));
                    foreach (var (levels, line) in new GeneratedPictures(rest[1]).ContentFaults(LevelSet.Load(rest[1]).Levels))
                        Say("fault", string.Join(',', levels), line);
                    Say("done");
                    return 0;
                default:
                    Console.Error.WriteLine("SpotDiff: --maker takes pictures, own-level or content-faults and their arguments");
                    return 2;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or KeyNotFoundException or ArgumentException or UnauthorizedAccessException or FormatException)
        {
            Say("failed", e.GetType().Name, e.Message);
            return 2;
        }
    }

    private static int Pictures(string content, string levelFile, string outDir)
    {
        var level = LevelFile.Read(levelFile);
        if (level.Source is not LevelSource.Generated source)
            throw new InvalidDataException($"level {level.Number} is not a generated level");
        var (original, edited) = new GeneratedPictures(content).Make(level, source);
        File.WriteAllBytes(Path.Combine(outDir, "original.rgba"), original);
        File.WriteAllBytes(Path.Combine(outDir, "edited.rgba"), edited);
        Say("done");
        return 0;
    }

    private const int SetParentDeathSignal = 1, Kill = 9;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "prctl")]
    private static extern int Prctl(int option, nuint signal, nuint unused3, nuint unused4, nuint unused5);

    /// <summary>
    /// The kernel kills this process when the game that started it ends, however it ends (killed too), and
    /// whatever this one is doing: a maker stuck in a picture must not outlive the game.
    /// </summary>
    private static void DieWithTheGame()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Prctl(SetParentDeathSignal, Kill, 0, 0, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The game asks to stop with a line "cancel", or by going away (the end of standard input).</summary>
    private static void Listen(CancellationTokenSource cancel)
    {
        var listening = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (line == "cancel") break;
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
            new PhotoLevelMaker(content) { KeepsDrafts = true }.Make(pictures, folder, number, preview, new Progress(), cancel);
            Say("done");
            return 0;
        }
        catch (OperationCanceledException)
        {
            Say("cancelled");
            return 0;
        }
        catch (LevelRefused e)
        {
            var text = new MemoryStream();
            using (var json = new Utf8JsonWriter(text))
            {
                json.WriteStartObject();
                json.WriteString("english", e.Message);
                json.WriteString("spanish", e.Spanish);
                json.WriteStartArray("args");
                foreach (var a in e.Args)
                {
                    if (a is int or long) json.WriteNumberValue(Convert.ToInt64(a, System.Globalization.CultureInfo.InvariantCulture));
                    else json.WriteStringValue(Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture));
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            Say("refused", System.Text.Encoding.UTF8.GetString(text.ToArray()));
            return 0;
        }
    }

    private sealed class Progress : IProgress<float>
    {
        public void Report(float value) => Say("progress", value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static readonly object Out = new();

    /// <summary>One line of fields separated by tabs; tabs and line ends inside a field become spaces.</summary>
    private static void Say(params string[] fields)
    {
        var line = string.Join('\t', fields.Select(f => f.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ')));
        lock (Out)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
#endif
