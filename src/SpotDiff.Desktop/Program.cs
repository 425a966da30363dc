using SpotDiff.Desktop;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

// Before anything allocates: large blocks then go back to the system when freed.
MallocSettings.Apply();
StartupTrace.Mark("main");
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
return ProgramRunner.Run(args, new SpotDiffGame(root => new GeneratedPictures(root), root => new PhotoLevelMaker(root)), new SystemDeviceClock(),
    _ => new RaylibAudio(),
    (options, building) => new RaylibHost(options, building),
    DesktopChecks.CannotOpenWindow,
    hostContentFaults: SpotDiff.Desktop.Text.FontFiles.Faults);
