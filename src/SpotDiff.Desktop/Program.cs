using SpotDiff.Desktop;
using SpotDiff.Desktop.Makers;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;

// Before anything allocates: large blocks then go back to the system when freed.
MallocSettings.Apply();
StartupTrace.Mark("main");
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
return ProgramRunner.Run(args, new SpotDiffGame(root => new MakerProcess(root), root => new MakerProcess(root)), new SystemDeviceClock(),
    _ => new RaylibAudio(), (options, building) => new RaylibHost(options, building), DesktopChecks.CannotOpenWindow,
    hostContentFaults: SpotDiff.Desktop.Text.FontFiles.Faults);
