using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;
using NativeTrim;

// Blanks the machine code of a native wrapper library that none of our programs can reach, so that the
// release packs smaller; the library keeps its size, its layout and every export.
//   NativeTrim LIBRARY OUT --wrapper ASSEMBLY [--keep REGEX] PROGRAM...
// LIBRARY must still have its symbol table (trim before stripping). ASSEMBLY is the managed wrapper whose
// P/Invoke entry points are the library's own interface; of those, the ones a Native AOT PROGRAM names are
// the ones it can call. Exports matching REGEX are kept whole too: the public names of libraries linked into
// LIBRARY that the system's libraries, loaded beside it, may bind to.
string? wrapperPath = null, keep = null;
var positional = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--wrapper" or "--keep" && i + 1 < args.Length)
    {
        if (args[i] == "--wrapper") wrapperPath = args[++i]; else keep = args[++i];
    }
    else if (args[i].StartsWith('-')) { positional.Clear(); break; }
    else positional.Add(args[i]);
}
if (positional.Count < 3 || wrapperPath is null)
{
    Console.Error.WriteLine("usage: NativeTrim LIBRARY OUT --wrapper ASSEMBLY [--keep REGEX] PROGRAM...");
    return 2;
}
try
{
    var keepRule = new Regex(keep ?? "(?!)", RegexOptions.CultureInvariant);
    var library = File.ReadAllBytes(positional[0]);
    var elf = new Elf(library);
    var wrapper = EntryPoints(wrapperPath);
    if (wrapper.Count == 0) throw new FormatException($"{wrapperPath} declares no native entry points");
    var named = new HashSet<string>(StringComparer.Ordinal);
    foreach (var program in positional.Skip(2)) Identifiers(File.ReadAllBytes(program), named);

    var exports = elf.Exports.Select(e => e.Name).ToHashSet();
    var called = exports.Where(n => wrapper.Contains(n) && named.Contains(n)).ToList();
    if (called.Count == 0) throw new FormatException($"no program names an entry point of {Path.GetFileName(positional[0])}");
    var reach = new Reach(elf);
    reach.From(called.Concat(exports.Where(n => !wrapper.Contains(n) && keepRule.IsMatch(n))));
    var (code, reached) = reach.Measure();
    reach.Blank(library);
    File.WriteAllBytes(positional[1], library);
    Console.WriteLine($"{Path.GetFileName(positional[0])}: {reached / 1e6:0.0} of {code / 1e6:0.0} MB of functions reached from the {called.Count} entry points called; the rest blanked");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or BadImageFormatException or ArgumentException)
{
    Console.Error.WriteLine($"NativeTrim: {e.Message}");
    return 2;
}
catch (Exception e) when (e is IndexOutOfRangeException or OverflowException)
{
    Console.Error.WriteLine($"NativeTrim: {positional[0]} is cut short or not a shared library");
    return 2;
}

static HashSet<string> EntryPoints(string assembly)
{
    using var pe = new PEReader(File.OpenRead(assembly));
    var reader = pe.GetMetadataReader();
    var names = new HashSet<string>(StringComparer.Ordinal);
    foreach (var handle in reader.MethodDefinitions)
    {
        var import = reader.GetMethodDefinition(handle).GetImport();
        if (!import.Module.IsNil) names.Add(reader.GetString(import.Name));
    }
    return names;
}

// Every run of identifier characters in a binary: a Native AOT program keeps the names of the functions it
// binds at run time as such strings (a text file of names reads the same way).
static void Identifiers(byte[] bytes, HashSet<string> into)
{
    int start = -1;
    for (int i = 0; i <= bytes.Length; i++)
    {
        bool part = i < bytes.Length && bytes[i] is (byte)'_' or >= (byte)'0' and <= (byte)'9' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z';
        if (part && start < 0) start = i;
        else if (!part && start >= 0)
        {
            if (i - start <= 256) into.Add(Encoding.ASCII.GetString(bytes, start, i - start));
            start = -1;
        }
    }
}
