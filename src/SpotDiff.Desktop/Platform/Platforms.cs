namespace SpotDiff.Desktop.Platform;

/// <summary>Picks the platform of the system the program runs on.</summary>
internal static class Platforms
{
    public static IPlatform ThisSystem() => new Linux.LinuxPlatform(Environment.GetEnvironmentVariable);
}
