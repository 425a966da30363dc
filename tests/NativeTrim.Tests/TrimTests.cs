/*
 * Tests the trimming command from outside, as a process of its own. A C fixture is compiled into a
 * temporary folder, and the command gets that library, an output path, the assembly whose imports
 * declare the entry points, and a text that names the ones in use. The result is judged in two
 * ways: function by function against the untrimmed bytes, using the untrimmed file's symbol table,
 * and by loading the trimmed library and calling it. The refusal cases check the exit status, the
 * single error line and that no output was written.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using NativeTrim;

namespace NativeTrim.Tests;

/// <summary>
/// A small shared library built here with clang, trimmed by the real command, then loaded and called: what its
/// called entry point reaches (a helper, functions reached only through a table of pointers, one a start-up
/// function hands over) must run as before, and only what nothing reaches is blanked.
/// </summary>
public sealed class TrimTests : IDisposable
{
    /// <summary>
    /// Each function is noinline so that it stays a symbol of its own that can be kept or blanked.
    /// The getenv choice is made only at load time, so the compiler cannot settle what the started
    /// pointer holds, and both candidates must survive. The static functions are reachable only
    /// through the exports, the tables or the constructor.
    /// </summary>
    const string Source = """
        #include <stdlib.h>
        typedef int (*op)(int);
        __attribute__((noinline)) static int helper(int x) { return x * 3; }
        __attribute__((noinline)) static int through_table_a(int x) { return x + 100; }
        __attribute__((noinline)) static int through_table_b(int x) { return x - 100; }
        static op const table[] = { through_table_a, through_table_b };
        __attribute__((noinline)) static int handed_over_at_start(int x) { return x ^ 0x55; }
        static op started;
        __attribute__((constructor)) static void start(void) { started = getenv("NATIVETRIM_NEVER_SET") ? helper : handed_over_at_start; }

        __attribute__((noinline)) static int only_for_unused(int x) { return x * 7 + 1; }
        __attribute__((noinline)) static int in_unused_table(int x) { return x * 11; }
        static op const unused_table[] = { in_unused_table };

        __attribute__((visibility("default"))) int used(int x, int which) { return helper(x) + table[which & 1](x) + started(x); }
        __attribute__((visibility("default"))) int unused(int x) { return only_for_unused(x) + unused_table[0](x); }
        __attribute__((visibility("default"))) int png_bundled(int x) { return x + 1; }
        __attribute__((visibility("default"))) int other_bundled(int x) { return x + 2; }
        """;

    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("nativetrim-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The wrapper's interface as the command reads it: both exports are declared, only one is named by the program.
    static class Wrapper
    {
        /// <summary>
        /// These imports are not called here. They are read as metadata, because the test passes
        /// its own assembly as the wrapper.
        /// </summary>
        [DllImport("fixture", EntryPoint = "used")] public static extern int Used(int x, int which);
        [DllImport("fixture", EntryPoint = "unused")] public static extern int Unused(int x);
    }

    [Fact]
    public unsafe void What_the_called_entry_reaches_still_runs_and_only_the_unreachable_is_blanked()
    {
        // On other systems the test returns at once and passes without having checked anything.
        if (!OperatingSystem.IsLinux()) return;
        var library = Build(strip: false);
        var program = Path.Combine(_dir, "program.txt");
        // Only the first of the two declared imports is named, which is why the command must
        // report 1 entry point below.
        File.WriteAllText(program, "...used\0");
        var trimmed = Path.Combine(_dir, "trimmed.so");

        // The keep pattern saves png_bundled, which nothing calls. Its twin other_bundled has no
        // such pattern and must be blanked.
        var run = Trim(library, trimmed, "--wrapper", typeof(TrimTests).Assembly.Location, "--keep", "^png_", program);
        Assert.True(run.Exit == 0, run.Errors);
        Assert.Contains("from the 1 entry points called", run.Output);

        var before = new Elf(File.ReadAllBytes(library));
        var after = File.ReadAllBytes(trimmed);
        // Equal length matters for the comparison below, which applies offsets worked out from the
        // untrimmed file to the trimmed one.
        Assert.Equal(before.Bytes.Length, after.Length);
        // A function counts as blanked when all its bytes are 0xcc. Symbols of size 0 are left out
        // because All is true for an empty sequence.
        var blanked = before.Symbols.Where(s => s.Type == Elf.SymbolFunction && s.Size > 0)
            .Where(s => Bytes(before, after, s).All(b => b == 0xcc)).Select(s => s.Name).ToHashSet();
        // Superset asks that at least these are blanked, so functions the toolchain adds to the
        // library may be blanked too.
        Assert.Superset(new HashSet<string> { "unused", "only_for_unused", "in_unused_table", "other_bundled" }, blanked);
        Assert.Empty(blanked.Intersect(["used", "helper", "through_table_a", "through_table_b", "handed_over_at_start", "start", "png_bundled"]));
        // A function that is not wholly blanked must be unchanged to the byte, which catches one
        // that was blanked only in part.
        var changed = before.Symbols.Where(s => s.Type == Elf.SymbolFunction && s.Size > 0 && !blanked.Contains(s.Name))
            .Where(s => !Bytes(before, after, s).SequenceEqual(Bytes(before, before.Bytes, s))).Select(s => s.Name);
        Assert.Empty(changed);

        var handle = NativeLibrary.Load(trimmed);
        var used = (delegate* unmanaged<int, int, int>)NativeLibrary.GetExport(handle, "used");
        // With x = 5 the helper gives 15 and the start-up function 5 ^ 0x55 = 80. The table adds
        // 105 for index 0 and -95 for index 1, so the results are 200 and 0.
        Assert.Equal((5 * 3 + 105 + (5 ^ 0x55), 5 * 3 - 95 + (5 ^ 0x55)), (used(5, 0), used(5, 1)));
    }

    [Theory]
    [InlineData("not-elf", "not a 64-bit little-endian ELF file")]
    [InlineData("stripped", "no symbol table")]
    [InlineData("no-caller", "no program names an entry point")]
    [InlineData("cut", "cut short")]
    public void A_library_it_cannot_trim_is_one_line_and_no_output(string input, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The cut file keeps its first 4096 bytes, so it still begins as an ELF file. The
        // no-caller case takes the last arm: its library is whole and only the program text is at
        // fault.
        var library = input switch
        {
            "not-elf" => Write("notes.txt", "hello"u8.ToArray()),
            "stripped" => Build(strip: true),
            "cut" => Write("cut.so", File.ReadAllBytes(Build(strip: false))[..4096]),
            _ => Build(strip: false),
        };
        // This text names neither import in any of the cases, so the other three faults must be
        // reported ahead of the missing caller.
        var program = Write("program.txt", "nothing of the wrapper\n"u8.ToArray());
        var output = Path.Combine(_dir, "out.so");

        var run = Trim(library, output, "--wrapper", typeof(TrimTests).Assembly.Location, program);
        Assert.Equal(2, run.Exit);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("NativeTrim: ", line);
        Assert.Contains(said, line);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// Finds the symbol's place in the file through its section, using the layout of elf but the
    /// bytes of image. That holds only while both files have the same layout.
    /// </summary>
    static byte[] Bytes(Elf elf, byte[] image, Elf.Symbol symbol)
    {
        var section = elf.Sections[symbol.SectionIndex];
        return image.AsSpan((int)elf.FileOffset(section, symbol.Value), (int)symbol.Size).ToArray();
    }

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    string Build(bool strip)
    {
        var source = Path.Combine(_dir, "fixture.c");
        File.WriteAllText(source, Source);
        var library = Path.Combine(_dir, strip ? "fixture-stripped.so" : "fixture.so");
        var built = Run("clang", "-O2", "-fPIC", "-shared", "-o", library, source);
        Assert.True(built.Exit == 0, built.Errors);
        // Stripping removes the full symbol table, while the exported names a loader needs stay in
        // the dynamic one.
        if (strip) Assert.Equal(0, Run("strip", "--strip-all", library).Exit);
        return library;
    }

    static (int Exit, string Output, string Errors) Trim(params string[] args) =>
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "NativeTrim.dll"), .. args]);

    static (int Exit, string Output, string Errors) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left unread, a full pipe could
        // block the child and the wait would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
