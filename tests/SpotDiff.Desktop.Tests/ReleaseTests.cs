/*
 * Takes the release through its whole life in one test: unpack, install into a made-up home, run
 * the game, then uninstall. Files and Folders list the home before the install and again after the
 * uninstall, and the lists must match. Between the two, the installed game is started with a PATH
 * of a few linked tools, and its binaries, menu entry and icons are checked. The steps depend on
 * each other, so their order matters.
 */
using System.Text.RegularExpressions;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// The release tarball installed into a home of its own and run with no .NET on the PATH. The tarball is
/// $SPOTDIFF_RELEASE when set (CI makes it once), else one made here by tools/release/make.
/// </summary>
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// Only a name is chosen here; the folder appears when the test first creates something in it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "spotdiff-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Off Linux the test returns before the folder exists, and the DirectoryNotFoundException
        // that Delete then throws is an IOException, so it is swallowed here.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheTarballInstallsRunsWithoutDotnetAndUninstallsExactlyWhatItPut()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The pattern needs a non-empty value, so a variable that is set but empty also leads to
        // MakeRelease.
        var tarball = Environment.GetEnvironmentVariable("SPOTDIFF_RELEASE") is { Length: > 0 } given ? given : MakeRelease();
        // The version comes from the build's own properties, so a tarball left from another
        // version fails the name check below.
        var version = Regex.Match(File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot, "Directory.Build.props")), "<Version>(.*?)</Version>").Groups[1].Value;
        Assert.EndsWith($"spotdiff-{version}-linux-x64.tar.xz", tarball);

        var unpacked = Directory.CreateDirectory(Path.Combine(_root, "unpacked")).FullName;
        Assert.Equal(0, Run("tar", null, "-xJf", tarball, "-C", unpacked).Exit);
        var folder = Path.Combine(unpacked, $"spotdiff-{version}-linux-x64");

        // a home with another program's menu entry and a save of the game's: neither is the installer's
        var home = Path.Combine(_root, "home");
        var local = Path.Combine(home, ".local");
        Directory.CreateDirectory(Path.Combine(local, "share", "applications"));
        File.WriteAllText(Path.Combine(local, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(local, "share", "spotdiff"));
        File.WriteAllText(Path.Combine(local, "share", "spotdiff", "prefs.json"), "{}");
        // Taken after the two foreign files are in place, so both must still be listed at the end.
        var before = Files(home);
        var beforeFolders = Folders(home);

        // a PATH of the few tools the scripts use, and no dotnet
        var tools = Directory.CreateDirectory(Path.Combine(_root, "tools")).FullName;
        foreach (var tool in new[] { "sh", "dirname", "basename", "mkdir", "cp", "ln", "sed", "rm" })
            File.CreateSymbolicLink(Path.Combine(tools, tool), Which(tool));
        // HOME sends the install under the test's folder, and the paths checked below rely on
        // that.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = tools, ["DOTNET_ROOT"] = null, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };

        var install = Run(Path.Combine(folder, "install"), env);
        Assert.True(install.Exit == 0, install.Errors);
        var game = Path.Combine(local, "bin", "spotdiff");

        var shown = Run(game, env, "--version");
        // Comparing a tuple shows both the status and the text when either is wrong.
        Assert.Equal((0, $"SpotDiff {version}"), (shown.Exit, shown.Output.Trim()));
        var help = Run(game, env, "--help");
        Assert.Equal(0, help.Exit);
        Assert.StartsWith("usage: ", help.Output);
        var script = Path.Combine(_root, "menu.script");
        // Expects the menu, lets three frames pass and quits, which is enough to show that the
        // installed game starts and finds its content.
        File.WriteAllText(script, "expect screen Menu\nframes 3\nquit\n");
        var headless = Run(game, env, "--headless", "--script", script, "--data-dir", Path.Combine(_root, "save"), "--cache-dir", Path.Combine(_root, "cache"));
        Assert.True(headless.Exit == 0, headless.Output + headless.Errors);

        // The game's two programs apart: the game's binary holds nothing of the makers' (OpenCV's library is
        // named in the maker's alone), and a maker that cannot run is one line from the game, never its crash.
        var maker = Path.Combine(local, "lib", "spotdiff", "bin", "spotdiff-maker");
        // The comparison with 0 binds tighter than ==, so this reads as holds == (index >= 0): the
        // name must be absent from the game's binary and present in the maker's.
        foreach (var (program, holds) in new[] { (Path.Combine(local, "lib", "spotdiff", "bin", "spotdiff"), false), (maker, true) })
            Assert.True(holds == File.ReadAllBytes(program).AsSpan().IndexOf("OpenCvSharpExtern"u8) >= 0, program);
        var mode = File.GetUnixFileMode(maker);
        // Clears the three execute bits and keeps the rest, so 755 becomes 644. The finally block
        // restores the saved mode even when an assertion fails.
        File.SetUnixFileMode(maker, mode & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
        try
        {
            var unmade = Run(game, env, "--make-level", Path.Combine(GameProcess.RepositoryRoot, "docs", "level.jpg"), "--data-dir", Path.Combine(_root, "save"));
            Assert.Equal(2, unmade.Exit);
            // The path in the message is the installed maker's, which also shows that the game
            // looks for it beside its own binary.
            Assert.Contains($"the level maker {maker} cannot be started", Assert.Single(unmade.ErrorLines));
        }
        finally
        {
            File.SetUnixFileMode(maker, mode);
        }
        // The maker can run again by now, so this refusal comes from the check of the arguments.
        var empty = Run(game, env, "--make-level", Path.Combine(GameProcess.RepositoryRoot, "docs", "level.jpg"), "--data-dir", "");
        Assert.Equal((2, "SpotDiff: --data-dir takes a file or folder name, not an empty value"), (empty.Exit, Assert.Single(empty.ErrorLines)));

        // The entry must give the full path of the binary, so the menu doesn't need the home's bin
        // folder on its PATH.
        var entry = File.ReadAllText(Path.Combine(local, "share", "applications", "spotdiff.desktop"));
        Assert.Contains($"Exec={local}/lib/spotdiff/bin/spotdiff", entry);
        Assert.Contains("Icon=spotdiff", entry);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
            Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", $"{size}x{size}", "apps", "spotdiff.png")), $"no {size} px icon");

        // This is the installed copy of the script, not one from the unpacked folder, so it has to
        // remove itself along with the rest.
        var uninstall = Run(Path.Combine(local, "lib", "spotdiff", "uninstall"), env);
        Assert.True(uninstall.Exit == 0, uninstall.Errors);
        // Equality works both ways: a file left behind fails, and so does a missing other.desktop
        // or prefs.json. Names are compared, not contents.
        Assert.Equal(before, Files(home));
        // nor a folder it made, nor the icon theme's cache
        Assert.Equal(beforeFolders, Folders(home));
    }

    /// <summary>
    /// By default the enumeration skips hidden entries, and on Linux a name that starts with a dot
    /// is hidden, so without AttributesToSkip = 0 .local and all below it would be missed. Ordinal
    /// sorting makes two listings comparable.
    /// </summary>
    private static string[] Folders(string dir) =>
        Directory.EnumerateDirectories(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Directory.Exists follows links, so a link to a folder would be dropped as a folder; the
    /// ReparsePoint test keeps it, since a link is something the installer could leave behind. A
    /// link whose target is gone is kept as well.
    /// </summary>
    private static string[] Files(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Where(p => !Directory.Exists(p) || File.GetAttributes(p).HasFlag(FileAttributes.ReparsePoint))
            .Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Takes /usr/bin before /bin, and throws if neither has the tool.
    /// </summary>
    private static string Which(string tool) =>
        new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);

    private string MakeRelease()
    {
        // The script may print other lines first; the last non-empty one is taken as the tarball's
        // path.
        var result = Run(Path.Combine(GameProcess.RepositoryRoot, "tools", "release", "make"), null, Path.Combine(_root, "release"));
        Assert.True(result.Exit == 0, result.Errors);
        return result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
    }

    /// <summary>
    /// The ten-minute limit is wide because building the release goes through here as well as the
    /// quick commands.
    /// </summary>
    private static GameProcess.Result Run(string program, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        GameProcess.RunAny(program, environment, TimeSpan.FromMinutes(10), args);
}
