using SpotDiff.Maker;

// Started by the game with one command; see MakerWire for what it is asked and how it answers.
return MakerService.Run(args);
