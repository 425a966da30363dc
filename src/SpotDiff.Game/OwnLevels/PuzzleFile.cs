using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// A puzzle file (NAME.spotdiff): one zip holding <see cref="ManifestName"/> (the format and its version,
/// the game version that wrote it, and for each level its title, its author, its size, its five areas and
/// the SHA-256 of each of its parts) and each level's file and two pictures ("1/level.json",
/// "1/original.png", "1/edited.png", then "2/…" for a pack, played in that order). A file is read whole
/// and checked before anything of it is written: its size and its entries from the zip's headers, every
/// name (only the ones the manifest lists, none leaving the zip's own folder, no links), every hash, the
/// level files and the pictures by the rules a dropped photo keeps.
/// </summary>
public static class PuzzleFile
{
    public const string Extension = ".spotdiff";
    public const string FormatName = "spotdiff-puzzle";
    public const int FormatVersion = 1;
    public const string ManifestName = "manifest.json";

    /// <summary>The most levels one file holds.</summary>
    public const int MaxLevels = 50;

    /// <summary>The most entries a file may have: the manifest and three parts a level.</summary>
    public const int MaxEntries = 1 + 3 * MaxLevels;

    /// <summary>The largest file read, and the most its entries may unpack to together.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024, MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>The largest manifest and level file unpacked; a picture is capped as a dropped photo is.</summary>
    public const long MaxManifestBytes = 1024 * 1024, MaxLevelFileBytes = OwnLevelFolder.MaxLevelFileBytes, MaxPictureBytes = 40L * 1024 * 1024;

    /// <summary>One level of a puzzle: its file as read (its number is the sender's), its texts and its two PNG pictures.</summary>
    public sealed record Entry(Level Level, OwnLevelAbout About, byte[] Original, byte[] Edited);

    /// <summary>The texts a refusal shows, in Spanish (the translation table's ids).</summary>
    public static class Texts
    {
        public const string NotAPuzzle = "{0} no se abre: no es un puzle de SpotDiff.";
        public const string Damaged = "{0} está dañado: no se ha añadido ningún nivel.";
        public const string Unsafe = "{0} guarda archivos fuera de su sitio: no se ha abierto.";
        public const string TooLarge = "{0} no se abre: es demasiado grande para ser un puzle.";
        public const string Newer = "{0} es de una versión más nueva de SpotDiff ({1}): actualiza el juego para abrirlo.";
    }

    // ---- writing ----

    /// <summary>The levels' entries as they are in <paramref name="folder"/>; <see cref="LevelRefused"/> naming one that is not whole.</summary>
    public static List<Entry> Gather(OwnLevelFolder folder, IReadOnlyList<int> numbers)
    {
        var entries = new List<Entry>();
        foreach (int n in numbers)
        {
            var level = folder.IsWhole(n) ? folder.Read(n) : null;
            if (level == null) throw new LevelRefused($"there is no own level {n}", OwnLevelsPage.NoSuchLevelText, n);
            var dir = folder.FolderOf(n);
            entries.Add(new Entry(level, OwnLevelAbout.Read(dir), File.ReadAllBytes(Path.Combine(dir, OwnLevelFolder.OriginalFile)),
                File.ReadAllBytes(Path.Combine(dir, OwnLevelFolder.EditedFile))));
        }
        return entries;
    }

    /// <summary>Writes <paramref name="entries"/> as one puzzle file at <paramref name="path"/>, whole or not at all (a full disk leaves nothing).</summary>
    public static void Write(string path, IReadOnlyList<Entry> entries, string gameVersion)
    {
        if (entries.Count is < 1 or > MaxLevels) throw new ArgumentException($"a puzzle holds 1 to {MaxLevels} levels");
        var part = path + ".part";
        try
        {
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                var parts = new List<(string Name, byte[] Bytes)>();
                for (int i = 0; i < entries.Count; i++)
                {
                    var e = entries[i];
                    // The sender's number means nothing to the one who opens it; its pictures are the files beside it.
                    var level = e.Level with { Number = i + 1, Source = new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile) };
                    parts.Add(($"{i + 1}/{OwnLevelFolder.LevelFileName}", System.Text.Encoding.UTF8.GetBytes(LevelFile.Format(level))));
                    parts.Add(($"{i + 1}/{OwnLevelFolder.OriginalFile}", e.Original));
                    parts.Add(($"{i + 1}/{OwnLevelFolder.EditedFile}", e.Edited));
                }
                Add(zip, ManifestName, Manifest(entries, parts, gameVersion), CompressionLevel.Optimal);
                // PNG is packed already: stored, a picture is copied out as it went in.
                foreach (var (name, bytes) in parts)
                    Add(zip, name, bytes, name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
            File.Move(part, path, overwrite: false);
        }
        catch
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }

    private static byte[] Manifest(IReadOnlyList<Entry> entries, List<(string Name, byte[] Bytes)> parts, string gameVersion)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("game", gameVersion);
            if (entries[0].About.Title is { } packTitle) w.WriteString("title", packTitle);
            w.WriteStartArray("levels");
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                w.WriteStartObject();
                if (OwnLevelAbout.Clean(e.About.Title) is { } title) w.WriteString("title", title);
                if (OwnLevelAbout.Clean(e.About.Author) is { } author) w.WriteString("author", author);
                w.WriteNumber("width", e.Level.Width);
                w.WriteNumber("height", e.Level.Height);
                w.WriteStartArray("areas");
                foreach (var area in e.Level.Differences)
                {
                    using var one = JsonDocument.Parse(LevelFile.FormatArea(area));
                    one.RootElement.WriteTo(w);
                }
                w.WriteEndArray();
                w.WriteStartObject("parts");
                foreach (var (key, (name, bytes)) in new[] { "level", "original", "edited" }.Zip(parts.Skip(3 * i).Take(3)))
                {
                    w.WriteStartObject(key);
                    w.WriteString("name", name);
                    w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---- reading ----

    /// <summary>
    /// Reads and checks the puzzle file at <paramref name="path"/>, writing nothing; <paramref name="pictureProblem"/>
    /// is the dropped photo's header check. Throws <see cref="LevelRefused"/> with one sentence when the file is not
    /// a puzzle this game can open safely.
    /// </summary>
    public static List<Entry> Read(string path, Func<byte[], string, LevelRefused?> pictureProblem)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var file = RegularFile(path, name);
        try
        {
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read);
            }
            catch (InvalidDataException)
            {
                throw Refused(name, "it is not a zip", Texts.NotAPuzzle);
            }
            using (zip)
                return Read(zip, name, pictureProblem);
        }
        catch (InvalidDataException e)
        {
            // A zip whose headers promise what its data does not hold: cut short, or packed wrong.
            throw Refused(name, $"its zip is damaged ({e.Message})", Texts.Damaged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelRefused($"{name} cannot be read: {e.Message}", UnreadableText, name);
        }
    }

    /// <summary>The same sentence a picture that cannot be read gets.</summary>
    public const string UnreadableText = "No se puede leer {0}.";

    private static FileInfo RegularFile(string path, string name)
    {
        FileSystemInfo entry;
        try
        {
            entry = new FileInfo(path);
            if (entry.LinkTarget != null) entry = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry;
            entry.Refresh();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LevelRefused($"{name} cannot be read: {e.Message}", UnreadableText, name);
        }
        if (Directory.Exists(entry.FullName)) throw Refused(name, "it is a folder, not a file", Texts.NotAPuzzle);
        if (entry is not FileInfo { Exists: true } file) throw new LevelRefused($"{name} cannot be read: there is no such file", UnreadableText, name);
        // Devices, pipes and sockets have no length; an empty file is no zip either.
        if (file.Length == 0) throw Refused(name, "it is empty or not a regular file", Texts.NotAPuzzle);
        if (file.Length > MaxFileBytes) throw Refused(name, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB", Texts.TooLarge);
        return file;
    }

    private static List<Entry> Read(ZipArchive zip, string name, Func<byte[], string, LevelRefused?> pictureProblem)
    {
        var entries = zip.Entries;
        if (entries.Count > MaxEntries) throw Refused(name, $"it has {entries.Count} entries, more than the {MaxEntries} a puzzle may have", Texts.TooLarge);
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long unpacked = 0;
        foreach (var e in entries)
        {
            if (UnsafeName(e.FullName) is { } why) throw Refused(name, $"its entry '{Printable(e.FullName)}' {why}", Texts.Unsafe);
            // The upper half of the external attributes is a Unix mode: a link is never followed.
            if (((e.ExternalAttributes >> 16) & 0xF000) == 0xA000) throw Refused(name, $"its entry '{e.FullName}' is a link", Texts.Unsafe);
            if (!byName.TryAdd(e.FullName, e)) throw Refused(name, $"it holds '{e.FullName}' twice", Texts.Unsafe);
            // A zip bomb is refused from its headers, before a byte of it is unpacked.
            if (e.Length < 0 || e.Length > MaxPictureBytes) throw Refused(name, $"its entry '{e.FullName}' unpacks to {e.Length} bytes", Texts.TooLarge);
            unpacked += e.Length;
        }
        if (unpacked > MaxUnpackedBytes) throw Refused(name, $"it unpacks to {unpacked} bytes, more than {MaxUnpackedBytes}", Texts.TooLarge);
        if (!byName.TryGetValue(ManifestName, out var manifestEntry)) throw Refused(name, $"it has no {ManifestName}", Texts.NotAPuzzle);

        JsonDocument manifest;
        try
        {
            manifest = JsonDocument.Parse(Unpack(manifestEntry, MaxManifestBytes, name));
        }
        catch (JsonException e)
        {
            throw Refused(name, $"its manifest is not JSON ({e.Message})", Texts.NotAPuzzle);
        }
        using (manifest)
        {
            var root = manifest.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw Refused(name, $"its manifest does not say it is a {FormatName}", Texts.NotAPuzzle);
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version < 1)
                throw Refused(name, "its manifest has no format version", Texts.NotAPuzzle);
            string made = root.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String ? OwnLevelAbout.Clean(g.GetString()) ?? "?" : "?";
            if (version > FormatVersion)
                throw new LevelRefused($"{name} is from a newer version of SpotDiff ({made}): its format {version} is newer than {FormatVersion}; update the game to open it", Texts.Newer, name, made);
            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array || levels.GetArrayLength() is < 1 or > MaxLevels)
                throw Refused(name, $"its manifest lists no levels, or more than {MaxLevels}", Texts.NotAPuzzle);

            var listed = new HashSet<string>(StringComparer.Ordinal) { ManifestName };
            var read = new List<Entry>();
            foreach (var level in levels.EnumerateArray())
                read.Add(ReadLevel(level, read.Count + 1, byName, listed, name, pictureProblem));
            // Nothing rides along that the manifest does not name.
            if (byName.Keys.FirstOrDefault(k => !listed.Contains(k)) is { } stray)
                throw Refused(name, $"it holds '{stray}', which its manifest does not list", Texts.Unsafe);
            return read;
        }
    }

    private static Entry ReadLevel(JsonElement m, int k, Dictionary<string, ZipArchiveEntry> byName, HashSet<string> listed, string name,
        Func<byte[], string, LevelRefused?> pictureProblem)
    {
        var at = $"its level {k}";
        if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Object)
            throw Refused(name, $"{at} lists no parts", Texts.NotAPuzzle);
        byte[] Part(string key, long cap)
        {
            if (!parts.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.Object
                || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !p.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String)
                throw Refused(name, $"{at} does not name its {key} and its hash", Texts.NotAPuzzle);
            var entryName = n.GetString()!;
            if (!byName.TryGetValue(entryName, out var entry)) throw Refused(name, $"{at}'s {key} '{Printable(entryName)}' is missing", Texts.Damaged);
            if (!listed.Add(entryName)) throw Refused(name, $"{at}'s {key} '{entryName}' is listed twice", Texts.Damaged);
            var bytes = Unpack(entry, cap, name);
            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), h.GetString(), StringComparison.OrdinalIgnoreCase))
                throw Refused(name, $"{at}'s {key} '{entryName}' does not match its hash", Texts.Damaged);
            return bytes;
        }
        var levelBytes = Part("level", MaxLevelFileBytes);
        var original = Part("original", MaxPictureBytes);
        var edited = Part("edited", MaxPictureBytes);

        Level level;
        try
        {
            level = LevelFile.Parse(System.Text.Encoding.UTF8.GetString(levelBytes), $"level {k}");
        }
        catch (FormatException e)
        {
            throw Refused(name, $"its {e.Message}", Texts.Damaged);
        }
        if (level.Differences.Count != 5) throw Refused(name, $"{at} has {level.Differences.Count} areas, not 5", Texts.Damaged);
        // The manifest's areas are the level file's: one of them changed alone is a damaged file.
        if (!m.TryGetProperty("areas", out var areas) || areas.ValueKind != JsonValueKind.Array)
            throw Refused(name, $"{at} lists no areas", Texts.NotAPuzzle);
        List<DifferenceArea> listedAreas;
        try
        {
            listedAreas = areas.EnumerateArray().Select((a, i) => LevelFile.ParseArea(a, level.Width, level.Height, $"{at} area {i + 1}")).ToList();
        }
        catch (FormatException e)
        {
            throw Refused(name, e.Message, Texts.Damaged);
        }
        if (!listedAreas.SequenceEqual(level.Differences)) throw Refused(name, $"{at}'s areas are not its level file's", Texts.Damaged);
        CheckPicture(original, $"{k}/{OwnLevelFolder.OriginalFile}", level, name, pictureProblem);
        CheckPicture(edited, $"{k}/{OwnLevelFolder.EditedFile}", level, name, pictureProblem);
        // It is played as the player's own: its pictures are the files beside it, whatever the file said.
        level = level with { Source = new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile) };
        return new Entry(level, OwnLevelAbout.FromJson(m), original, edited);
    }

    private static void CheckPicture(byte[] png, string part, Level level, string name, Func<byte[], string, LevelRefused?> pictureProblem)
    {
        // A level's pictures are PNG files of the level's size, which the window reads as it reads a level of its own.
        if (!Engine.Assets.PngInfo.TryReadSize(png, out int w, out int h))
            throw Refused(name, $"its {part} is not a PNG picture", Texts.Damaged);
        if (pictureProblem(png, $"{name}: {part}") is { } problem) throw problem;
        if (w != level.Width || h != level.Height) throw Refused(name, $"its {part} is {w}×{h}, not the level's {level.Width}×{level.Height}", Texts.Damaged);
    }

    /// <summary>An entry's bytes, never more than its header said nor than <paramref name="cap"/>: a header that lies is a damaged file.</summary>
    private static byte[] Unpack(ZipArchiveEntry entry, long cap, string name)
    {
        if (entry.Length > cap) throw Refused(name, $"its entry '{entry.FullName}' unpacks to {entry.Length} bytes, more than {cap}", Texts.TooLarge);
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        int got = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (got != bytes.Length || s.ReadByte() != -1) throw Refused(name, $"its entry '{entry.FullName}' does not hold the {entry.Length} bytes its header says", Texts.Damaged);
        return bytes;
    }

    /// <summary>Why an entry's name leaves the zip's own folder, or null when it does not.</summary>
    internal static string? UnsafeName(string entryName)
    {
        if (entryName.Length == 0) return "has no name";
        if (entryName.EndsWith('/')) return "is a folder";
        if (entryName.StartsWith('/') || entryName.Contains('\\') || entryName.Contains(':')) return "is an absolute path";
        if (entryName.Any(char.IsControl)) return "has a control character in its name";
        if (entryName.Split('/').Any(s => s is "" or "." or "..")) return "leaves its folder";
        return null;
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static LevelRefused Refused(string name, string why, string spanish) => new($"{name} is not a puzzle this game opens: {why}", spanish, name);

    // ---- into the player's levels ----

    /// <summary>
    /// Adds the checked <paramref name="entries"/> to the player's own levels and returns their numbers, in the
    /// puzzle's order. The first level takes the highest number, so the page (newest first) and its "next" play
    /// them in order. All are added or none: a failure (a full disk) removes what was written and throws.
    /// </summary>
    public static List<int> Import(OwnLevelFolder folder, IReadOnlyList<Entry> entries)
    {
        var held = new List<OwnLevelFolder.Reservation>();
        bool done = false;
        try
        {
            foreach (var _ in entries)
            {
                var r = folder.Reserve();
                if (r == null) throw new LevelRefused($"there are already {OwnLevelFolder.MaxLevels} own levels; delete some first", OwnLevelsPage.FullText);
                held.Add(r);
            }
            held.Sort((a, b) => b.Number.CompareTo(a.Number));
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var dir = held[i].Folder;
                PrivateFiles.Write(Path.Combine(dir, OwnLevelFolder.OriginalFile), e.Original);
                PrivateFiles.Write(Path.Combine(dir, OwnLevelFolder.EditedFile), e.Edited);
                if (e.About.Title != null || e.About.Author != null) e.About.Write(dir);
                // The level file last: a folder without it is no level.
                var level = e.Level with { Number = held[i].Number };
                PrivateFiles.Write(Path.Combine(dir, OwnLevelFolder.LevelFileName), System.Text.Encoding.UTF8.GetBytes(LevelFile.Format(level)));
            }
            foreach (var r in held) r.Done();
            done = true;
            return held.Select(r => r.Number).ToList();
        }
        finally
        {
            foreach (var r in held)
            {
                r.Dispose();
                if (done) continue;
                try { Directory.Delete(r.Folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
