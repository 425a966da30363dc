using SpotDiff.Engine.Hosting;

namespace SpotDiff.Desktop.Platform;

/// <summary>Picks the platform of the system the program runs on.</summary>
public static class Platforms
{
    internal static IPlatform ThisSystem() => OperatingSystem.IsWindows()
        ? new Windows.WindowsPlatform(Environment.GetEnvironmentVariable)
        : new Linux.LinuxPlatform(Environment.GetEnvironmentVariable);

    /// <summary>This system's folders, language and link opener, for the tools that share the game's cache.</summary>
    public static IHostSystem HostSystem() => ThisSystem();
}
