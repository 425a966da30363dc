using SpotDiff.Desktop;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;

StartupTrace.Mark("main");
return ProgramRunner.Run(args, new SpotDiffGame(), new SystemDeviceClock(),
    _ => new RaylibAudio(),
    (options, building) => new RaylibHost(options, building),
    DesktopChecks.CannotOpenWindow);
