using Iced.Intel;

namespace NativeTrim;

/// <summary>
/// Which pieces of a shared library can ever run, found the way a linker's section garbage collection does
/// but piece by piece after the link: from the entry points, every call, jump and address that code takes
/// (read by disassembling it) and every pointer the loader writes into data (its dynamic relocations). A
/// piece is one symbol's bytes (aliases and overlapping symbols merged), or what lies between two symbols.
/// Whatever is not reached is code no caller can get to, which <see cref="Blank"/> overwrites with int3.
/// </summary>
/// <remarks>
/// What keeps this safe where the compiler leaves no trace a reader can follow:
/// - code between symbols (hand-written assembly, padding) is never blanked and is always read, as are the
///   library's start and end code (.init_array, DT_INIT and the like);
/// - a function's cold part ("f.cold", reached through jump tables that hold no relocation) lives with it;
/// - a section of unusual name (a linker-made array walked from its __start_ and __stop_ symbols) lives whole;
/// - a pointer just past the end of a data object keeps that object too.
/// Only whole function symbols in executable sections are ever blanked; no data is changed.
/// </remarks>
public sealed class Reach
{
    static readonly HashSet<string> OrdinarySections =
        [".text", ".rodata", ".data", ".bss", ".data.rel.ro", ".data.rel.ro.local", ".got", ".got.plt", ".plt", ".plt.got", ".plt.sec",
         ".init", ".fini", ".tdata", ".tbss", ".eh_frame", ".eh_frame_hdr", ".gcc_except_table", ".dynamic", ".dynsym", ".dynstr",
         ".gnu.hash", ".hash", ".gnu.version", ".gnu.version_r", ".rela.dyn", ".rela.plt", ".note.gnu.build-id", ".note.gnu.property"];
    static readonly HashSet<string> StartAndEndSections = [".init_array", ".fini_array", ".preinit_array", ".init", ".fini"];

    sealed class Piece(ulong start, ulong end, Elf.Section section, bool function)
    {
        public ulong Start = start, End = end;
        public readonly Elf.Section Section = section;
        public bool Function = function;
        public readonly List<string> Names = [];
        public bool Live;
    }

    readonly Elf _elf;
    readonly List<Piece> _pieces = [];
    readonly ulong[] _starts;
    readonly Dictionary<string, List<Piece>> _coldParts = [];
    readonly Queue<Piece> _work = new();

    public Reach(Elf elf)
    {
        _elf = elf;
        foreach (var section in elf.Sections.Where(s => s.Loaded && s.Size > 0))
            Split(section);
        _pieces.Sort((a, b) => a.Start.CompareTo(b.Start));
        _starts = _pieces.Select(p => p.Start).ToArray();
        foreach (var piece in _pieces)
            foreach (var name in piece.Names)
                if (name.IndexOf(".cold", StringComparison.Ordinal) is > 0 and var at)
                {
                    var owner = name[..at];
                    if (!_coldParts.TryGetValue(owner, out var list)) _coldParts[owner] = list = [];
                    list.Add(piece);
                }
    }

    /// <summary>Marks what <paramref name="entries"/> (exported names) and the library's own start-up reach.</summary>
    public void From(IEnumerable<string> entries)
    {
        var wanted = entries.ToHashSet();
        foreach (var export in _elf.Exports.Where(e => wanted.Contains(e.Name)))
            Mark(export.Value);
        foreach (var address in _elf.StartAndEndCode) Mark(address);
        // code no symbol names, but not the procedure linkage table's stubs: each is taken only by its callers
        foreach (var piece in _pieces)
        {
            bool unnamedCode = piece.Section.Executable && !piece.Function && !IsSlotted(piece.Section);
            if (unnamedCode || StartAndEndSections.Contains(piece.Section.Name)) Enqueue(piece);
        }
        while (_work.Count > 0)
            Follow(_work.Dequeue());
    }

    /// <summary>The bytes of code in blankable functions, and how many of them were reached.</summary>
    public (ulong Code, ulong Reached) Measure()
    {
        ulong code = 0, reached = 0;
        foreach (var p in _pieces.Where(p => p.Function))
        {
            code += p.End - p.Start;
            if (p.Live) reached += p.End - p.Start;
        }
        return (code, reached);
    }

    /// <summary>Overwrites every function no entry reaches with int3, which stops the program where it is should it ever run.</summary>
    public void Blank(byte[] image)
    {
        foreach (var p in _pieces.Where(p => p.Function && !p.Live))
            image.AsSpan((int)_elf.FileOffset(p.Section, p.Start), (int)(p.End - p.Start)).Fill(0xcc);
    }

    public IEnumerable<string> LiveNames() => _pieces.Where(p => p.Live && p.Function).SelectMany(p => p.Names);

    void Split(Elf.Section section)
    {
        var symbols = _elf.Symbols
            .Where(s => s.Defined && s.SectionIndex == section.Index && s.Size > 0 && s.Type is Elf.SymbolFunction or Elf.SymbolObject
                        && s.Value >= section.Address && s.Value + s.Size <= section.End)
            .OrderBy(s => s.Value).ThenByDescending(s => s.Size).ToList();
        bool whole = !OrdinarySections.Contains(section.Name) && !StartAndEndSections.Contains(section.Name);
        if (whole)
        {
            _pieces.Add(new Piece(section.Address, section.End, section, function: false));
            return;
        }
        // the global offset table's and the procedure linkage table's slots each on their own, so that taking
        // one does not take every function the library calls through them
        ulong slot = !IsSlotted(section) ? 0UL : section.Executable ? 16UL : 8UL;
        ulong at = section.Address;
        Piece? last = null;
        foreach (var s in symbols)
        {
            if (last is not null && s.Value < last.End)
            {
                last.End = Math.Max(last.End, s.Value + s.Size);
                last.Function &= s.Type == Elf.SymbolFunction && section.Executable;
                last.Names.Add(s.Name);
                continue;
            }
            Gap(section, at, s.Value, slot);
            last = new Piece(s.Value, s.Value + s.Size, section, s.Type == Elf.SymbolFunction && section.Executable);
            last.Names.Add(s.Name);
            _pieces.Add(last);
            at = last.End;
        }
        if (last is not null) at = Math.Max(at, last.End);
        Gap(section, at, section.End, slot);
    }

    static bool IsSlotted(Elf.Section section) => section.Name is ".got" or ".got.plt" or ".plt" or ".plt.got" or ".plt.sec";

    void Gap(Elf.Section section, ulong start, ulong end, ulong slot)
    {
        if (slot == 0)
        {
            if (end > start) _pieces.Add(new Piece(start, end, section, function: false));
            return;
        }
        for (ulong at = start; at < end; at += slot)
            _pieces.Add(new Piece(at, Math.Min(at + slot, end), section, function: false));
    }

    Piece? At(ulong address)
    {
        int i = Array.BinarySearch(_starts, address);
        if (i < 0) i = ~i - 1;
        return i >= 0 && address < _pieces[i].End ? _pieces[i] : null;
    }

    void Mark(ulong address)
    {
        if (At(address) is { } piece) Enqueue(piece);
        // a pointer one past a data object's end (the end of an array walked backwards or up to it)
        if (At(address - 1) is { Section.Executable: false, Names.Count: > 0 } before && before.End == address && !IsSlotted(before.Section)) Enqueue(before);
    }

    void Enqueue(Piece piece)
    {
        if (piece.Live) return;
        piece.Live = true;
        _work.Enqueue(piece);
        foreach (var name in piece.Names)
            if (_coldParts.TryGetValue(name, out var cold))
                foreach (var c in cold) Enqueue(c);
    }

    void Follow(Piece piece)
    {
        // the pointers the loader writes into the piece
        int i = LowerBound(piece.Start);
        for (; i < _elf.Relocations.Count && _elf.Relocations[i].Place < piece.End; i++)
            if (_elf.Relocations[i].Target is { } target) Mark(target);
        if (piece.Section.Executable && piece.Section.Type == Elf.SectionProgBits)
            Disassemble(piece);
    }

    void Disassemble(Piece piece)
    {
        int offset = (int)_elf.FileOffset(piece.Section, piece.Start), length = (int)(piece.End - piece.Start);
        var decoder = Decoder.Create(64, new ByteArrayCodeReader(_elf.Bytes, offset, length), piece.Start);
        while (decoder.IP < piece.End)
        {
            decoder.Decode(out var instruction);
            if (instruction.IsInvalid) continue;
            for (int op = 0; op < instruction.OpCount; op++)
                switch (instruction.GetOpKind(op))
                {
                    case OpKind.NearBranch64:
                        Mark(instruction.NearBranch64);
                        break;
                    case OpKind.Memory when instruction.IsIPRelativeMemoryOperand:
                        Mark(instruction.IPRelativeMemoryAddress);
                        break;
                }
        }
    }

    int LowerBound(ulong place)
    {
        int lo = 0, hi = _elf.Relocations.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_elf.Relocations[mid].Place < place) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
