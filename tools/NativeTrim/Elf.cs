/*
 * Reads a 64-bit little-endian ELF library from a byte array and collects its sections, symbols,
 * exports, relocations and start and end routines. The constructor does the parsing, and its order
 * matters: section headers come first, then their names, then the symbols, which look up their
 * string table in Sections, and last the relocations, which index the dynamic symbols. A file of
 * another format, with a section table cut short or without a symbol table is refused with a
 * FormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace NativeTrim;

/// <summary>The parts of a 64-bit little-endian ELF shared library that tell what its code refers to.</summary>
public sealed class Elf
{
    public const uint SectionProgBits = 1, SectionSymbols = 2, SectionRela = 4, SectionNoBits = 8, SectionDynamicSymbols = 11;
    public const ulong FlagAlloc = 2, FlagExec = 4;
    public const int SymbolObject = 1, SymbolFunction = 2;
    /// <summary>
    /// These numbers are the x86-64 relocation types; other processors number theirs differently.
    /// </summary>
    public const uint RelocAbsolute64 = 1, RelocGlobalData = 6, RelocJumpSlot = 7, RelocRelative = 8, RelocIndirectRelative = 37;
    const long DynamicInit = 12, DynamicFini = 13;

    public sealed record Section(int Index, string Name, uint Type, ulong Flags, ulong Address, ulong Offset, ulong Size, uint Link)
    {
        /// <summary>
        /// The first address after the section: one at 0x2000 with size 0x100 ends at 0x2100.
        /// </summary>
        public ulong End => Address + Size;
        public bool Executable => (Flags & FlagExec) != 0;
        public bool Loaded => (Flags & FlagAlloc) != 0;
    }

    public sealed record Symbol(string Name, ulong Value, ulong Size, int Type, bool Global, ushort SectionIndex)
    {
        /// <summary>
        /// Index 0 marks a symbol that another library must supply, and indexes from 0xff00 up are
        /// reserved for special meanings, so neither names a real section.
        /// </summary>
        public bool Defined => SectionIndex != 0 && SectionIndex < 0xff00;
    }

    /// <summary>A dynamic relocation: the loader writes <see cref="Target"/> (when known inside this library) at <see cref="Place"/>.</summary>
    public readonly record struct Relocation(ulong Place, ulong? Target);

    /// <summary>
    /// The caller's array itself, not a copy. The lists below are read from it once and do not
    /// follow later changes to it.
    /// </summary>
    public byte[] Bytes { get; }
    public IReadOnlyList<Section> Sections { get; }
    public IReadOnlyList<Symbol> Symbols { get; }
    public IReadOnlyList<Symbol> Exports { get; }
    public IReadOnlyList<Relocation> Relocations { get; }
    public IReadOnlyList<ulong> StartAndEndCode { get; }

    public Elf(byte[] bytes)
    {
        Bytes = bytes;
        // The file header is 64 bytes long. Byte 4 is 2 for 64-bit files and byte 5 is 1 for
        // little-endian ones.
        if (bytes.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x7f454c46 || bytes[4] != 2 || bytes[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong sectionTable = U64(0x28);
        int entrySize = U16(0x3a), count = U16(0x3c), names = U16(0x3e);
        if (count == 0 || sectionTable + (ulong)(count * entrySize) > (ulong)bytes.Length)
            throw new FormatException("its section table is missing or cut short");
        var raw = new List<(uint Name, uint Type, ulong Flags, ulong Address, ulong Offset, ulong Size, uint Link)>();
        for (int i = 0; i < count; i++)
        {
            int at = checked((int)sectionTable + i * entrySize);
            raw.Add((U32(at), U32(at + 4), U64(at + 8), U64(at + 16), U64(at + 24), U64(at + 32), U32(at + 40)));
        }
        // Names are offsets into one of the sections, so all headers have to be read before any
        // name can be.
        var nameTable = raw[names];
        Sections = raw.Select((s, i) => new Section(i, CString(nameTable.Offset + s.Name), s.Type, s.Flags, s.Address, s.Offset, s.Size, s.Link)).ToList();

        Symbols = Sections.Where(s => s.Type == SectionSymbols).SelectMany(ReadSymbols).ToList();
        // Every entry is kept, even the empty first one, because relocations refer to these
        // symbols by index.
        var dynamicSymbols = Sections.Where(s => s.Type == SectionDynamicSymbols).Select(ReadSymbols).FirstOrDefault() ?? [];
        Exports = dynamicSymbols.Where(s => s.Defined && s.Global).ToList();
        if (Symbols.Count == 0)
            throw new FormatException("it has no symbol table (it was stripped), so its functions cannot be told apart");

        var relocations = new List<Relocation>();
        foreach (var s in Sections.Where(s => s.Type == SectionRela))
            for (ulong at = s.Offset; at + 24 <= s.Offset + s.Size; at += 24)
            {
                ulong place = U64((int)at), info = U64((int)at + 8);
                long addend = (long)U64((int)at + 16);
                // The low half of info is the type and the high half the symbol:
                // 0x0000000500000006 is type 6 for symbol 5.
                uint type = (uint)info, symbol = (uint)(info >> 32);
                // Relative kinds carry the address in the addend; for the indirect one it is the
                // function the loader calls to get the value. The others add the addend to their
                // symbol's address, and give null when this library does not define the symbol.
                ulong? target = type switch
                {
                    RelocRelative or RelocIndirectRelative => (ulong)addend,
                    RelocAbsolute64 or RelocGlobalData or RelocJumpSlot when symbol < dynamicSymbols.Count && dynamicSymbols[(int)symbol].Defined
                        => dynamicSymbols[(int)symbol].Value + (ulong)addend,
                    _ => null,
                };
                relocations.Add(new Relocation(place, target));
            }
        Relocations = relocations.OrderBy(r => r.Place).ToList();

        // The loader calls these two routines by address, so they count as used even if nothing
        // else refers to them. Entries are 16 bytes, a tag and a value.
        var dynamic = Sections.FirstOrDefault(s => s.Name == ".dynamic");
        var startAndEnd = new List<ulong>();
        if (dynamic is not null)
            for (ulong at = dynamic.Offset; at + 16 <= dynamic.Offset + dynamic.Size; at += 16)
                if ((long)U64((int)at) is DynamicInit or DynamicFini) startAndEnd.Add(U64((int)at + 8));
        StartAndEndCode = startAndEnd;
    }

    /// <summary>Where in the file the byte loaded at <paramref name="address"/> lies, if a section holds it in the file.</summary>
    public long FileOffset(Section section, ulong address) => (long)(section.Offset + (address - section.Address));

    IReadOnlyList<Symbol> ReadSymbols(Section table)
    {
        var strings = Sections[(int)table.Link];
        var list = new List<Symbol>();
        for (ulong at = table.Offset; at + 24 <= table.Offset + table.Size; at += 24)
        {
            int i = (int)at;
            byte info = Bytes[i + 4];
            // The low four bits of info are the symbol's type and the high four its binding;
            // global, weak and unique bindings (1, 2 and 10) count as global.
            list.Add(new Symbol(CString(strings.Offset + U32(i)), U64(i + 8), U64(i + 16), info & 0xf, (info >> 4) is 1 or 2 or 10, U16(i + 6)));
        }
        return list;
    }

    /// <summary>
    /// Reads up to the next zero byte, or to the end of the file if there is none.
    /// </summary>
    string CString(ulong offset)
    {
        int start = checked((int)offset), end = Array.IndexOf(Bytes, (byte)0, start);
        return Encoding.UTF8.GetString(Bytes, start, (end < 0 ? Bytes.Length : end) - start);
    }

    ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan(at));
    ulong U64(int at) => BinaryPrimitives.ReadUInt64LittleEndian(Bytes.AsSpan(at));
}
