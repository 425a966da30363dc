using SpotDiff.SoundBank;

// Writes every sound the game plays into content/sounds/. With --verify it writes nothing and
// fails if a shipped file differs from what this tool makes now (stale or hand-edited content).
bool verify = args.Contains("--verify");
string? folder = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindSoundsFolder();
if (folder is null)
{
    Console.Error.WriteLine("Could not find SpotDiff.sln above the current folder; pass the output folder as an argument.");
    return 2;
}

Directory.CreateDirectory(folder);
int differences = 0;
foreach ((string name, Func<Track> make) in SoundCatalog.All)
{
    Track track = make();
    byte[] bytes = WavFile.Encode(track);
    string path = Path.Combine(folder, name + ".wav");
    if (verify)
    {
        bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        differences += same ? 0 : 1;
        Console.WriteLine($"{(same ? "ok     " : "DIFFERS")} {name}.wav");
        continue;
    }

    File.WriteAllBytes(path, bytes);
    double peakDb = 20 * Math.Log10(track.Peak);
    Console.WriteLine($"{name + ".wav",-18} {track.SampleRate,6} Hz {track.Seconds,7:0.000} s  peak {peakDb,6:0.00} dBFS  {bytes.Length,8} bytes");
}

return differences == 0 ? 0 : 1;

static string? FindSoundsFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "SpotDiff.sln")))
        {
            return Path.Combine(dir.FullName, "content", "sounds");
        }
    }

    return null;
}
