using SpotDiff.Desktop;
using SpotDiff.Desktop.Makers;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;

// Before anything allocates: large blocks then go back to the system when freed.
MallocSettings.Apply();
StartupTrace.Mark("main");
// A puzzle file is read and written by the game itself: it needs no maker.
if (PuzzleCommand.Asked(args)) return PuzzleCommand.Run(args);
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
return ProgramRunner.Run(args, new SpotDiffGame(root => new MakerProcess(root), root => new MakerProcess(root), new SpotDiff.Game.OwnLevels.AreaJudge()),
    new SystemDeviceClock(), _ => new RaylibAudio(), (options, building) => new RaylibHost(options, building), DesktopChecks.CannotOpenWindow,
    hostContentFaults: SpotDiff.Desktop.Text.FontFiles.Faults);
