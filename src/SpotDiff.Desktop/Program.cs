using SpotDiff.Desktop;
using SpotDiff.Desktop.Makers;
using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;

var platform = Platforms.ThisSystem();
// Before anything allocates: large blocks then go back to the system when freed.
platform.ApplyMemorySettings();
StartupTrace.Mark("main");
// A puzzle file is read and written by the game itself: it needs no maker.
if (PuzzleCommand.Asked(args)) return PuzzleCommand.Run(args);
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
return ProgramRunner.Run(args, new SpotDiffGame(root => new MakerProcess(root), platform.MakesOwnLevels ? root => new MakerProcess(root) : null, new SpotDiff.Game.OwnLevels.AreaJudge()), new SystemDeviceClock(), platform,
    _ => new RaylibAudio(platform.HasSoundOutput()),
    (options, building) => new RaylibHost(platform, options, building),
    _ => platform.CannotOpenWindow(),
    hostContentFaults: SpotDiff.Desktop.Text.FontFiles.Faults);
