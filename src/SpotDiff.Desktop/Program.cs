using SpotDiff.Desktop;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;
using SpotDiff.Levels;

StartupTrace.Mark("main");
return ProgramRunner.Run(args, new SpotDiffGame(root => new GeneratedPictures(root)), new SystemDeviceClock(),
    _ => new RaylibAudio(),
    (options, building) => new RaylibHost(options, building),
    DesktopChecks.CannotOpenWindow);
