using System.Runtime.InteropServices;

namespace SpotDiff.Maker.Platform.Linux;

/// <summary>
/// The kernel kills this process when the game that started it ends, however it ends (killed too), and
/// whatever this one is doing: a maker stuck in a picture must not outlive the game. Elsewhere the game
/// kills its makers itself when it ends.
/// </summary>
internal static class ParentDeath
{
    private const int SetParentDeathSignal = 1, Kill = 9;

    [DllImport("libc", EntryPoint = "prctl")]
    private static extern int Prctl(int option, nuint signal, nuint unused3, nuint unused4, nuint unused5);

    public static void DieWithTheGame()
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
}
