using System.Runtime.InteropServices;
using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Engine.Store;

/// <summary>
/// The player's saved state: text keys, each holding a 32-bit integer or a text.
/// </summary>
/// <remarks>
/// Reads and writes work on memory only, so the game may read a key every frame. The main loop calls
/// <see cref="Flush"/> once at the end of each frame; it writes the file only when something changed,
/// so a frame that touches five hundred keys costs one save. Used from the main loop's thread only.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, PreferenceValue> _values;

    // Integers set for this run only (a command-line choice): read like saved ones, never written to the
    // file; the game's own write of such a key ends it and saves the new value as usual.
    private readonly Dictionary<string, int> _runOnly = new(StringComparer.Ordinal);
    private readonly PreferenceFolder? _folder;
    private readonly PreferenceFile _file = new();
    private readonly ILog? _log;
    private readonly HashSet<(string, int)> _reportedRanges = new();

    private PreferenceStore(Dictionary<string, PreferenceValue> values, PreferenceFolder? folder, ILog? log)
    {
        _values = values;
        _folder = folder;
        _log = log;
    }

    /// <summary>
    /// Opens the save in <paramref name="folder"/>, creating the folder (private to the user) if needed.
    /// A damaged file is moved aside and reported to <paramref name="log"/>; this never throws for a bad file.
    /// Throws <see cref="SaveFolderInUseException"/>, having changed nothing, when another process has the folder open.
    /// <paramref name="syncFolder"/> makes each save's rename durable where the system needs telling (the platform's).
    /// </summary>
    public static PreferenceStore Open(string folder, ILog log, Action<string>? syncFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        var disk = new PreferenceFolder(folder, log, syncFolder);
        var store = new PreferenceStore(disk.Load(out bool fromBackup), disk, log);
        // Rewrite prefs.json at the first flush so the next start does not depend on the backup again.
        store.IsDirty = fromBackup;
        return store;
    }

    /// <summary>A store that lives in memory only and never touches the disk.</summary>
    public static PreferenceStore InMemory(ILog? log = null) => new(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), null, log);

    /// <summary>The save file's full path; null for an in-memory store.</summary>
    public string? FilePath => _folder?.MainPath;

    /// <summary>True while saves fail: the last flush could not write the file (the values wait in memory).</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>
    /// Set when the save on disk was damaged and no backup could be used, so the progress started again:
    /// where the damaged file was kept.
    /// </summary>
    public string? ResetCopyPath => _folder?.ResetCopyPath;

    /// <summary>True when a value changed since the last successful flush.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>How many times the save file has been written.</summary>
    public int FileWrites { get; private set; }

    /// <summary>
    /// The values the game can have written under a key, or null for a key of no fixed range: a saved value
    /// outside them was edited by hand and reads as missing. Set by the game before it reads its save.
    /// </summary>
    public Func<string, (int Min, int Max)?>? RangeOf { get; set; }

    /// <summary>
    /// The integer under <paramref name="key"/>; <paramref name="defaultValue"/> if it is missing, holds a
    /// text, or holds a number outside the key's range (<see cref="RangeOf"/>), which is reported once.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        if (_runOnly.TryGetValue(key, out int forRun)) return forRun;
        if (!_values.TryGetValue(key, out var value) || value.Text is not null)
            return defaultValue;
        if (RangeOf?.Invoke(key) is var (min, max) && (value.Int < min || value.Int > max))
        {
            if (_reportedRanges.Add((key, value.Int)))
                _log?.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"warning: the saved {key} {value.Int} is outside {min}…{max}; it counts as missing"));
            return defaultValue;
        }
        return value.Int;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the integer under <paramref name="key"/> (missing: 0) and returns
    /// the sum, held at the 32-bit limits rather than wrapping round to the other sign.
    /// </summary>
    public int AddInt(string key, int amount)
    {
        long sum = (long)GetInt(key, 0) + amount;
        int held = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, held);
        return held;
    }

    /// <summary>The text under <paramref name="key"/>; "" if it is missing or holds an integer.</summary>
    public string GetString(string key) =>
        _values.TryGetValue(key, out var value) ? value.Text ?? "" : "";

    public bool HasKey(string key) => _runOnly.ContainsKey(key) || _values.ContainsKey(key);

    /// <summary>Gives <paramref name="key"/> a value for this run only: read as saved, left out of the file, ended by the next write of the key.</summary>
    public void SetIntForRun(string key, int value)
    {
        CheckUnicode(key, nameof(key));
        _runOnly[key] = value;
    }

    /// <summary>Whether <paramref name="key"/> holds a value for this run only, one the file does not get.</summary>
    public bool IsForRun(string key) => _runOnly.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        CheckUnicode(key, nameof(key));
        _runOnly.Remove(key);
        Set(key, PreferenceValue.OfInt(value));
    }

    public void SetString(string key, string value)
    {
        CheckUnicode(key, nameof(key));
        CheckUnicode(value, nameof(value));
        _runOnly.Remove(key);
        Set(key, PreferenceValue.OfText(value));
    }

    public void DeleteKey(string key)
    {
        _runOnly.Remove(key);
        if (_values.Remove(key))
            IsDirty = true;
    }

    /// <summary>
    /// Saves the values if any changed since the last save. A failed save is logged, keeps every value in
    /// memory and is tried again at the next flush.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty)
            return;
        if (_folder is null)
        {
            IsDirty = false;
            return;
        }
        if (_folder.TryWrite(_file.Serialize(_values).Span))
        {
            IsDirty = false;
            SaveFailing = false;
            FileWrites++;
        }
        else SaveFailing = true;
    }

    /// <summary>Saves what is left unsaved and frees the folder for another copy; the game calls it at exit.</summary>
    public void Dispose()
    {
        Flush();
        _folder?.Lock?.Dispose();
    }

    private void Set(string key, PreferenceValue value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        // Writing the value a key already holds is common (the game stores settings on every visit
        // to a screen) and must not cost a save.
        if (existed && slot == value)
            return;
        slot = value;
        IsDirty = true;
    }

    // A lone surrogate cannot be stored as UTF-8: it would come back as U+FFFD, a different key or
    // text than the one written, and two such keys could even collide in the file.
    private static void CheckUnicode(string text, string parameter)
    {
        ArgumentNullException.ThrowIfNull(text, parameter);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException("The text holds a lone surrogate and cannot be saved.", parameter);
        }
    }
}
