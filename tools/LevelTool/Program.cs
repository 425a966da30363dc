/*
 * Dispatches one command word to a local function and turns the outcome into the process's exit
 * code. Options are taken out of the arguments first, so commands can match on the count and
 * position of what is left. The local functions share contentRoot, cacheDir, why and seedOption,
 * so contentRoot must be resolved before a command runs. A generated level is stored as a theme
 * and a seed, from which preview and sheet work out the plan again before rendering it. Exit code
 * 0 means success, 1 that some level broke or could not meet the rules, 2 wrong usage or a
 * reported failure.
 */
using System.Diagnostics;
using SkiaSharp;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;

// The level tool: makes and checks the built-in levels' data and pictures.
//   art [--from DIR]        copy the art the themes use from an unpacked @twemoji/svg package (when given) and measure it
//   plan [FROM [TO]] [--why]  write content/levels/levelNNN.json from the generator's planning (--why: say why seeds were passed over)
//   pictures [--cache-dir DIR]   make every level's pictures into the picture cache ahead of time
//   check                   check every level; prints each broken rule, exit 1, else "200 levels ok"
//   preview N OUT.png [--seed K]  both pictures side by side with the five areas outlined (--seed: the plan of attempt K)
//   sheet FROM TO OUT.png   a contact sheet: each level's two pictures, small, four levels a row
//   picture makeable OUT.png  the untouched picture of the first level the photo editor makes a level of
//                           (the photo the own-pictures window scripts drop)
//   make A [B] OUT_DIR      a level from one photo (the changes made here) or from a pair (the changes found)

var rest = args.ToList();
// Each TakeOption call removes the option and its value from rest, so these lines must run before
// rest.Count or rest[0] is looked at. The --from of the art command is not taken here, because its
// case matches it by position.
string? content = TakeOption(rest, "--content");
string? cacheDir = TakeOption(rest, "--cache-dir");
bool why = rest.Remove("--why");
string? seedOption = TakeOption(rest, "--seed");
if (rest.Count == 0) return Usage();
string contentRoot = "";

try
{
    // Resolved inside the try, so that a content folder that cannot be found is reported like a
    // command's own failure if it throws one of the kinds caught below.
    contentRoot = new GameOptions { ContentDir = content }.ResolveContent();
    switch (rest[0])
    {
        case "art" when rest.Count == 3 && rest[1] == "--from":
            return Art(rest[2]);
        case "art" when rest.Count == 1:
            return Art(null);
        case "plan":
            // Without numbers this plans levels 1 to LevelSet.Count. With one number it plans that
            // level alone ("plan 5" gives 5 to 5), and with two it plans the range with both ends
            // included.
            return Plan(rest.Count > 1 ? int.Parse(rest[1]) : 1, rest.Count > 2 ? int.Parse(rest[2]) : rest.Count > 1 ? int.Parse(rest[1]) : LevelSet.Count);
        case "pictures":
            return Pictures();
        case "check":
            return Check();
        case "sheet" when rest.Count == 4:
            return Sheet(int.Parse(rest[1]), int.Parse(rest[2]), rest[3]);
        case "preview" when rest.Count == 3:
            return Preview(int.Parse(rest[1]), rest[2]);
        // Has to stand before the general picture case, which would hand the word "makeable" to
        // int.Parse and end in a FormatException.
        case "picture" when rest.Count == 3 && rest[1] == "makeable":
            return MakeablePicture(rest[2]);
        case "picture" when rest.Count == 3:
            return UntouchedPicture(int.Parse(rest[1]), rest[2]);
        // Three words are one photo and a folder, four are a pair and a folder. The command word
        // is dropped because MakeCommand takes the last argument as the folder and the ones before
        // it as pictures.
        case "make" when rest.Count is 3 or 4:
            return MakeCommand.Run(contentRoot, rest.Skip(1).ToList());
        default:
            return Usage();
    }
}
catch (Exception e) when (e is FormatException or IOException or KeyNotFoundException or ArgumentException or InvalidDataException)
{
    Console.Error.WriteLine($"level tool: {e.Message}");
    return 2;
}

int Usage()
{
    Console.Error.WriteLine("usage: LevelTool [--content DIR] (art [--from DIR] | plan [FROM [TO]] | pictures [--cache-dir DIR] | check | preview N OUT.png | picture N|makeable OUT.png | sheet FROM TO OUT.png | make A [B] OUT_DIR)");
    return 2;
}

// Copying comes first because the measures are taken from the art in the content folder. With from
// null, the art already there is measured again. AsOrdered keeps the measures in the order of
// codes although they are worked out in parallel.
int Art(string? from)
{
    var codes = Themes.AllArt();
    var folder = Path.Combine(contentRoot, ArtBook.Folder);
    if (from != null) CopyArt(from, codes, folder);
    var book = new ArtBook(contentRoot);
    var measures = new ArtMeasures(codes.AsParallel().AsOrdered().Select(c => ArtMeasures.Measure(book.Get(c))).ToList());
    File.WriteAllText(Path.Combine(contentRoot, ArtMeasures.File), measures.Format());
    ArtMeasures.Forget(contentRoot);
    Console.WriteLine($"{codes.Count} pieces of art {(from != null ? "copied and " : "")}measured");
    return 0;
}

// Makes the folder hold the listed pieces and no other .svg: files whose name is not in codes are
// deleted, then each listed one is copied over any older copy. A piece missing from the source
// folder throws IOException, which the top-level handler prints with exit code 2.
static void CopyArt(string from, IReadOnlyList<string> codes, string folder)
{
    Directory.CreateDirectory(folder);
    var keep = codes.Select(c => c + ".svg").ToHashSet();
    foreach (var old in Directory.GetFiles(folder, "*.svg"))
        if (!keep.Contains(Path.GetFileName(old))) File.Delete(old);
    foreach (var c in codes)
    {
        var src = Path.Combine(from, c + ".svg");
        if (!File.Exists(src)) throw new IOException($"{src} is missing");
        File.Copy(src, Path.Combine(folder, c + ".svg"), overwrite: true);
    }
}

// Plans every level of the range before writing the first file. A level for which no seed keeps
// the rules gets no new file, so a file it already has stays as it was; the others are still
// written, and the exit code becomes 1. A range such as 5 to 3 has a negative count, for which
// Enumerable.Range throws an ArgumentException.
int Plan(int from, int to)
{
    var generator = new LevelGenerator(contentRoot);
    var folder = Path.Combine(contentRoot, LevelSet.Folder);
    Directory.CreateDirectory(folder);
    var clock = Stopwatch.StartNew();
    // ToList runs the whole query here, and AsOrdered hands the results back by level number. The
    // --why lines are printed from the worker threads while planning, so lines of different levels
    // can mix.
    var results = Enumerable.Range(from, to - from + 1).AsParallel().AsOrdered()
        .Select(n => (n, built: LevelSetBuilder.Build(generator, n, why ? r => Console.WriteLine($"level {n} {r}") : null))).ToList();
    int failed = 0;
    foreach (var (n, built) in results)
    {
        if (built is not { } b)
        {
            Console.WriteLine($"level {n}: no seed of {LevelSetBuilder.MaxAttempts} keeps the rules");
            failed++;
            continue;
        }
        File.WriteAllText(Path.Combine(folder, LevelFile.FileName(n)), LevelFile.Format(b.Level));
        if (b.Attempts > 1) Console.WriteLine($"level {n}: seed {b.Attempts} of {LevelSetBuilder.MaxAttempts}");
    }
    Console.WriteLine($"{results.Count - failed} levels planned in {clock.Elapsed.TotalSeconds:F1} s");
    return failed == 0 ? 0 : 1;
}

// Levels are made in parallel, each with its own LevelPictures and GeneratedPictures over the one
// loaded set. A level for which EnsureCached returns false is counted as already cached.
int Pictures()
{
    var set = LevelSet.Load(contentRoot);
    var dir = cacheDir != null ? Path.GetFullPath(cacheDir) : SpotDiff.Desktop.Platform.Platforms.HostSystem().CacheFolder;
    var clock = Stopwatch.StartNew();
    int made = 0;
    Parallel.ForEach(set.Levels, level =>
    {
        var pictures = new LevelPictures(set, dir, new GeneratedPictures(contentRoot));
        // The counter is shared by the worker threads, so a plain made++ could lose counts.
        if (pictures.EnsureCached(level.Number)) Interlocked.Increment(ref made);
    });
    Console.WriteLine($"{made} levels made, {set.Levels.Count - made} already cached, in {dir} ({clock.Elapsed.TotalSeconds:F1} s)");
    return 0;
}

// Works in two stages. Each level is first checked by itself, in parallel; then one sequential
// pass in level order compares levels with each other, adds up the totals and prints. The
// dictionaries and counters belong to the second stage and so need no locking.
int Check()
{
    var clock = Stopwatch.StartNew();
    var generator = new LevelGenerator(contentRoot);
    var folder = Path.Combine(contentRoot, LevelSet.Folder);
    var results = Enumerable.Range(1, LevelSet.Count).AsParallel().AsOrdered().Select(n =>
    {
        var path = Path.Combine(folder, LevelFile.FileName(n));
        // A missing or malformed file becomes a fault of its own level instead of an exception, so
        // the remaining levels are still checked and reported.
        if (!File.Exists(path)) return (n, check: new LevelCheck([new RuleFault(LevelRule.Unreadable, "has no file")]));
        try
        {
            return (n, check: LevelSetBuilder.Check(generator, LevelFile.Read(path), n));
        }
        catch (FormatException e)
        {
            return (n, check: new LevelCheck([new RuleFault(LevelRule.Unreadable, e.Message)]));
        }
    }).ToList();
    var seen = new Dictionary<string, int>();
    var looks = new Dictionary<string, int>();
    var measures = new List<LevelMeasure>();
    var faults = new SceneFaults();
    int bad = 0, grey = 0;
    foreach (var (n, check) in results)
    {
        // The rules below add to this same list, so the count at the end covers the level's own
        // faults, its scene faults and its likeness to earlier levels.
        var problems = check.Problems;
        grey += problems.Count(p => p.Rule == LevelRule.Greyscale);
        if (check.Plan is { } scenes)
        {
            // Both pictures keep the scene's sense; the one thing resized on purpose is as big as the change makes it.
            var why = new List<string>();
            // Collects the ids of the props that were resized, as they are in the edited picture.
            // The set goes to the check of the edited scene alone; the original scene gets null,
            // since nothing in it has been changed.
            var resized = scenes.Differences.Where(d => d.Kind == DifferenceKinds.Resized).Select(d => d.After!.Id).ToHashSet();
            var found = SceneRules.Check(scenes.Original, scenes.Theme, n, generator.Measures, null, why)
                + SceneRules.Check(scenes.Edited, scenes.Theme, n, generator.Measures, resized, why);
            // The totals count the findings of both scenes, while the printed reasons go through
            // Distinct, so a reason that holds in both pictures is printed once for the level.
            // This why is the list of reasons, not the --why switch.
            faults += found;
            problems.AddRange(why.Distinct().Select(w => new RuleFault(LevelRule.Scene, w)));
        }
        if (check.Hash != null)
        {
            // The first level with a hash keeps the entry. If levels 3, 7 and 9 showed the same
            // picture, 7 and 9 would both be reported against 3, and 3 itself would not be
            // reported.
            if (seen.TryGetValue(check.Hash, out int first)) problems.Add(new(LevelRule.Repeated, $"shows the same picture as level {first}"));
            else seen[check.Hash] = n;
        }
        if (check.Plan is { } drawn)
        {
            // The key joins theme and backdrop look, so two levels may share a look as long as
            // their themes differ.
            var look = $"{drawn.Theme.Name} {drawn.Original.Backdrop.Look}";
            if (looks.TryGetValue(look, out int first)) problems.Add(new(LevelRule.Repeated, $"shares its backdrop and layout ({look}) with level {first}"));
            else looks[look] = n;
        }
        if (check.Plan is { } plan && check.Sightings is { } sightings)
            measures.Add(new LevelMeasure(n, plan.Original.Props.Count, plan.Differences.Select(d => d.Kind).ToList(), sightings));
        if (problems.Count == 0) continue;
        // Counts levels, not faults: a level with three problems adds one here and prints three
        // lines.
        bad++;
        foreach (var p in problems) Console.WriteLine($"level {n}: {p}");
    }
    if (measures.Count > 0)
    {
        Console.Write(DifficultyCurve.Table(measures));
        Console.Write(DifficultyCurve.Kinds(measures));
    }
    Console.WriteLine($"scenes: {faults}, greyscale-invisible differences {grey}");
    if (bad > 0)
    {
        Console.WriteLine($"{bad} of {LevelSet.Count} levels break a rule ({clock.Elapsed.TotalSeconds:F1} s)");
        return 1;
    }
    Console.WriteLine($"{LevelSet.Count} levels ok");
    // The time goes to the error stream, so the standard output of a passing check holds no figure
    // that changes from run to run.
    Console.Error.WriteLine($"checked in {clock.Elapsed.TotalSeconds:F1} s");
    return 0;
}

// Gets the theme and seed either from the level file or, with --seed, from the chosen attempt,
// which needs no level file. Both ways then plan and render alike. ArgumentException covers an
// unknown level, one that is not generated and a seed that plans nothing.
int Preview(int number, string output)
{
    var generator = new LevelGenerator(contentRoot);
    Level level;
    LevelSource.Generated g;
    if (seedOption != null)
    {
        // A look at one attempt's plan, before or instead of the level file's.
        g = new LevelSource.Generated(Themes.ForLevel(number).Name, LevelSetBuilder.SeedFor(number, int.Parse(seedOption) - 1));
        level = generator.Plan(number, g.Theme, g.Seed)?.ToLevel() ?? throw new ArgumentException($"seed {seedOption} plans nothing");
    }
    else
    {
        level = LevelSet.Load(contentRoot).Get(number) ?? throw new ArgumentException($"no level {number}");
        g = level.Source as LevelSource.Generated ?? throw new ArgumentException($"level {number} is not generated");
    }
    var plan = generator.Plan(number, g.Theme, g.Seed) ?? throw new ArgumentException($"level {number}'s seed plans nothing");
    var render = generator.Render(plan, level.Differences);
    const int gap = 24;
    int w = level.Width, h = level.Height;
    // Two pictures side by side with a gap around and between them. For an 800x600 level the sheet
    // is 2 * 800 + 3 * 24 = 1672 by 600 + 2 * 24 = 648, and the edited picture starts at x = 24 +
    // 824 = 848.
    using var sheet = new SKBitmap(new SKImageInfo(2 * w + 3 * gap, h + 2 * gap, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(sheet))
    {
        canvas.Clear(new SKColor(40, 44, 52));
        for (int side = 0; side < 2; side++)
        {
            var pixels = side == 0 ? render.Original : render.Edited;
            using var image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), pixels);
            float ox = gap + side * (w + gap), oy = gap;
            canvas.DrawImage(image, ox, oy, SKSamplingOptions.Default, null);
            // Drawn under the light line. At 7 against 3 wide it leaves a dark edge of 2 on each
            // side, so the outline shows on both pale and dark pictures.
            using var dark = new SKPaint { Color = new SKColor(0, 0, 0, 170), Style = SKPaintStyle.Stroke, StrokeWidth = 7, IsAntialias = true };
            using var light = new SKPaint { Color = new SKColor(255, 230, 40), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
            foreach (var d in level.Differences)
                foreach (var paint in new[] { dark, light })
                {
                    // X and Y are the centre of an area for both shapes, while DrawRect wants the
                    // left top corner, hence half the size taken off.
                    if (d.Shape == AreaShape.Circle) canvas.DrawCircle(ox + d.X, oy + d.Y, d.R, paint);
                    else canvas.DrawRect(ox + d.X - d.W / 2f, oy + d.Y - d.H / 2f, d.W, d.H, paint);
                }
        }
    }
    using var png = sheet.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
    Console.WriteLine($"level {number} ({g.Theme} {plan.Original.Backdrop.Look} {plan.Original.Backdrop.Weather}, seed {g.Seed}): " + string.Join("; ", level.Differences));
    return 0;
}

// The untouched picture of a generated level alone, as a photo a player might drop.
int UntouchedPicture(int number, string output)
{
    WriteUntouched(number, output);
    Console.WriteLine($"level {number}'s untouched picture written to {output}");
    return 0;
}

// The built-in pictures and the photo editor both change over time; a drawn scene the editor takes is
// looked for rather than named, so the scripts that drop one never depend on which level it is.
int MakeablePicture(string output)
{
    // Holds the levels the editor makes during the trials, one subfolder per attempt. It is
    // removed in the finally block, whether a picture was found or not.
    var trial = Directory.CreateTempSubdirectory("spotdiff-makeable-").FullName;
    try
    {
        for (int n = 1; n <= LevelSet.Count; n++)
        {
            // Each attempt overwrites output, so when the editor accepts one, the file already
            // holds the right picture.
            WriteUntouched(n, output);
            try
            {
                new SpotDiff.Levels.Photos.PhotoLevelMaker().Make([output], Path.Combine(trial, n.ToString()), 1, preview: false, null, CancellationToken.None);
            }
            catch (LevelRefused)
            {
                continue;
            }
            Console.WriteLine($"level {n}'s untouched picture written to {output}: the photo editor makes a level of it");
            return 0;
        }
        // The file still holds the last refused picture, which must not be left behind as if it
        // were a result.
        File.Delete(output);
        throw new InvalidDataException("the photo editor makes a level of no built-in level's picture");
    }
    finally
    {
        Directory.Delete(trial, recursive: true);
    }
}

// Draws the level again from its file and keeps the original of the two pictures. Both picture
// commands use it; an unknown or not generated level throws ArgumentException.
void WriteUntouched(int number, string output)
{
    var level = LevelSet.Load(contentRoot).Get(number) ?? throw new ArgumentException($"no level {number}");
    var g = level.Source as LevelSource.Generated ?? throw new ArgumentException($"level {number} is not generated");
    var pictures = new GeneratedPictures(contentRoot).Make(level, g);
    using var image = SKImage.FromPixelCopy(new SKImageInfo(level.Width, level.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pictures.Original);
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
}

int Sheet(int from, int to, string output)
{
    // The upper end is not checked against the set: a number without a level just gets a cell with
    // its number and no pictures.
    if (from < 1 || to < from) throw new ArgumentException($"no levels from {from} to {to}");
    var set = LevelSet.Load(contentRoot);
    var generator = new LevelGenerator(contentRoot);
    const int w = 320, h = 240, gap = 6, pad = 18, perRow = 4;
    // Rounds up, so a last row that is not full still gets its space: 10 levels give (10 + 3) / 4
    // = 3 rows.
    int count = to - from + 1, rows = (count + perRow - 1) / perRow;
    int cellW = 2 * w + gap + pad, cellH = h + pad + 16;
    using var sheet = new SKBitmap(new SKImageInfo(perRow * cellW + pad, rows * cellH + pad, SKColorType.Rgba8888, SKAlphaType.Premul));
    // Planning and rendering run in parallel, but drawing waits for the finished list because one
    // canvas is shared. render is null when the level is missing, is not generated or its seed
    // plans nothing.
    var renders = Enumerable.Range(from, count).AsParallel().AsOrdered().Select(n =>
    {
        var level = set.Get(n);
        if (level?.Source is not LevelSource.Generated g) return (n, level, render: (LevelRender?)null);
        var plan = generator.Plan(n, g.Theme, g.Seed);
        return (n, level, render: plan == null ? null : generator.Render(plan, level.Differences));
    }).ToList();
    using (var canvas = new SKCanvas(sheet))
    {
        canvas.Clear(new SKColor(40, 44, 52));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var ring = new SKPaint { Color = new SKColor(255, 230, 40, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, IsAntialias = true };
        foreach (var (n, level, render) in renders)
        {
            int k = n - from;
            // Cells fill row by row, counted from the first level asked for. With from = 5, level
            // 10 has k = 5, so column 1 and row 1: x = 18 + 664 = 682 and y = 18 + 274 = 292.
            float x = pad + k % perRow * cellW, y = pad + k / perRow * cellH;
            canvas.DrawText($"{n}", x, y + 12, SKTextAlign.Left, font, ink);
            if (level == null || render == null) continue;
            for (int side = 0; side < 2; side++)
            {
                var pixels = side == 0 ? render.Original : render.Edited;
                using var image = SKImage.FromPixelCopy(new SKImageInfo(level.Width, level.Height, SKColorType.Rgba8888, SKAlphaType.Premul), pixels);
                var dest = new SKRect(x + side * (w + gap), y + 16, x + side * (w + gap) + w, y + 16 + h);
                canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                if (side == 0) continue;
                // The edited side shows where the five changes are, thinly, so the sheet can be read at a glance.
                float sx = w / (float)level.Width, sy = h / (float)level.Height;
                // Areas are in the level's own pixels and must be scaled to the small picture. For
                // an 800x600 level both factors are 0.4, so a centre at X = 400 lands 160 from the
                // picture's left edge.
                foreach (var d in level.Differences)
                    if (d.Shape == AreaShape.Circle) canvas.DrawCircle(dest.Left + d.X * sx, dest.Top + d.Y * sy, d.R * sx, ring);
                    else canvas.DrawRect(dest.Left + (d.X - d.W / 2f) * sx, dest.Top + (d.Y - d.H / 2f) * sy, d.W * sx, d.H * sy, ring);
            }
        }
    }
    using var png = sheet.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
    Console.WriteLine($"levels {from} to {to} drawn into {output}");
    return 0;
}

// Returns the value after name and removes both from args. If name is absent, or is the last word
// and has no value, it returns null and leaves args unchanged.
static string? TakeOption(List<string> args, string name)
{
    int i = args.IndexOf(name);
    if (i < 0 || i + 1 >= args.Count) return null;
    var v = args[i + 1];
    args.RemoveRange(i, 2);
    return v;
}
