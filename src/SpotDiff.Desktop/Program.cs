using SpotDiff.Desktop;
using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game;
using SpotDiff.Desktop.Makers;

var platform = Platforms.ThisSystem();
// Before anything allocates: large blocks then go back to the system when freed.
platform.ApplyMemorySettings();
StartupTrace.Mark("main");
#if SPOTDIFF_MAKER_ONLY
// spotdiff-maker: the level makers alone, started by the game (and by spotdiff --make-level).
if (MakerService.Asked(args)) return MakerService.Run(args);
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
Console.Error.WriteLine("spotdiff-maker: the game's level maker, which the game starts itself; for a level of your own, spotdiff --make-level A [B]");
return 2;
#else
// A puzzle file is read and written by the game itself: it needs no maker.
if (PuzzleCommand.Asked(args)) return PuzzleCommand.Run(args);
#if SPOTDIFF_GAME_ONLY
// The release's game binary holds no maker: spotdiff-maker beside it makes the level.
if (MakeLevelCommand.Asked(args)) return MakerProcess.Forward(args);
#else
if (MakerService.Asked(args)) return MakerService.Run(args);
if (MakeLevelCommand.Asked(args)) return MakeLevelCommand.Run(args);
#endif
return ProgramRunner.Run(args, new SpotDiffGame(root => new MakerProcess(root), platform.MakesOwnLevels ? root => new MakerProcess(root) : null, new SpotDiff.Levels.Photos.AreaJudge()), new SystemDeviceClock(), platform,
    _ => new RaylibAudio(platform.HasSoundOutput()),
    (options, building) => new RaylibHost(platform, options, building),
    _ => platform.CannotOpenWindow(),
    hostContentFaults: SpotDiff.Desktop.Text.FontFiles.Faults);
#endif
