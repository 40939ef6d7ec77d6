/*
 * Models loaded protobuf types and holds the tables that relate field types to wire kinds, names
 * and format characters. A PbType owns its fields and enum values, and SetFields and SetValues
 * replace them together with the lookups built from them. Whatever depends on other types, such as
 * maps and enum defaults, is worked out later: EnsureLayout compares the type's layout version
 * with the database's and rebuilds on a difference. It must therefore run before the layout
 * members are read.
 */
using System.Text;

namespace Client.Library.Pb;

/// <summary>Field types, numbered as descriptor.proto numbers them.</summary>
internal enum PbFieldType : byte
{
    /// <summary>
    /// The numbers also index TypeNames and FormatChars, so both tables have to keep this order.
    /// </summary>
    None = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
    SInt32 = 17, SInt64 = 18,
}

/// <summary>
/// Proto2 is the zero value, so a placeholder type counts as proto2 until it is loaded.
/// </summary>
internal enum PbSyntax : byte { Proto2, Proto3, Editions }

internal static class PbWire
{
    /// <summary>
    /// These values fill the low three bits of a tag, below the field number.
    /// </summary>
    public const int Varint = 0, Fixed64 = 1, Len = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    public static int WireTypeOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Len,
        PbFieldType.Group => StartGroup,
        _ => Varint,
    };

    /// <summary>
    /// Packable types are those with a varint or fixed-size encoding, whose elements can stand back
    /// to back without lengths.
    /// </summary>
    public static bool IsPackable(PbFieldType t) =>
        t != PbFieldType.String && t != PbFieldType.Bytes && t != PbFieldType.Message && t != PbFieldType.Group && t != PbFieldType.None;

    public static string WireName(int wt) => wt switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Len => "bytes",
        StartGroup => "gstart",
        EndGroup => "gend",
        Fixed32 => "32bit",
        _ => "unknown",
    };

    private static readonly string[] TypeNames =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    // Format characters of buffer.pack / slice.unpack for each field type.
    private const string FormatChars = "\0FfIUiXxbtgSsuvyYjJ";

    // Format characters of the wire kinds (groups have none).
    private const string WireFormatChars = "vqs!!d";

    /// <summary>
    /// Indexes the table directly, so t must be a defined value; the loader admits only 1 to 18.
    /// </summary>
    public static string TypeName(PbFieldType t) => TypeNames[(int)t];

    /// <summary>
    /// Has to stay the inverse of TypeByFormat: String is 9, which gives 't', and 't' gives String
    /// again.
    /// </summary>
    public static char FormatChar(PbFieldType t) => FormatChars[(int)t];

    /// <summary>
    /// wt must lie in 0 to 5: 1 gives 'q' and 5 gives 'd', while both group kinds give '!'.
    /// </summary>
    public static char WireFormatChar(int wt) => WireFormatChars[wt];

    /// <summary>
    /// Must stay in step with WireName; an unknown name gives -1, which is no wire kind.
    /// </summary>
    public static int WireByName(string name) => name switch
    {
        "varint" => Varint,
        "64bit" => Fixed64,
        "bytes" => Len,
        "gstart" => StartGroup,
        "gend" => EndGroup,
        "32bit" => Fixed32,
        _ => -1,
    };

    /// <summary>The wire kind a raw format character stands for (v, d, q and s are taken by field types first).</summary>
    public static int WireByFormat(char c) => c switch
    {
        'q' => Fixed64,
        'd' => Fixed32,
        _ => -1,
    };

    public static PbFieldType TypeByName(string name)
    {
        int i = Array.IndexOf(TypeNames, name);
        // The test i > 0 turns away both the unused first entry and the -1 of an unknown name.
        // "int32" is found at 5, the value of Int32.
        return i > 0 ? (PbFieldType)i : PbFieldType.None;
    }

    /// <summary>The field type a format character stands for (raw wire formats have none).</summary>
    public static PbFieldType TypeByFormat(char c) => c switch
    {
        'F' => PbFieldType.Double,
        'f' => PbFieldType.Float,
        'I' => PbFieldType.Int64,
        'U' => PbFieldType.UInt64,
        'i' => PbFieldType.Int32,
        'X' => PbFieldType.Fixed64,
        'x' => PbFieldType.Fixed32,
        'b' => PbFieldType.Bool,
        's' => PbFieldType.Bytes,
        't' => PbFieldType.String,
        'S' => PbFieldType.Message,
        'g' => PbFieldType.Group,
        'v' => PbFieldType.Enum,
        'u' => PbFieldType.UInt32,
        'y' => PbFieldType.SFixed32,
        'Y' => PbFieldType.SFixed64,
        'j' => PbFieldType.SInt32,
        'J' => PbFieldType.SInt64,
        _ => PbFieldType.None,
    };

    public static int VarintSize(ulong v)
    {
        // Each byte carries 7 bits: 300 is shifted once to 2, so it takes 2 bytes. Zero still
        // takes one byte, and the largest ulong takes ten.
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}

internal sealed class PbEnumValue(string name, int nameKey, int number)
{
    public readonly string Name = name;
    public readonly int NameKey = nameKey;
    public readonly int Number = number;
}

internal sealed class PbField
{
    public required string Name;
    public int NameKey;
    public int Number;
    public PbFieldType Type;
    public string? TypeName;
    public PbType? TypeRef;
    public string? DefaultText;
    public bool Repeated;
    public bool Packed;
    public int OneofIndex; // 1-based, 0 = none
    public int OneofNameKey; // names key of the oneof's name; 0 for none and for proto3 optional
    public bool IsExtension;
    public int Index; // position in the owner's field array
    public ulong Tag;
    public ulong PackedTag;

    // Layout, refreshed when the database changes.
    public bool IsMap;
    /// <summary>
    /// Set for any field whose type has fields numbered 1 and 2, map or not, so IsMap has to be
    /// checked first.
    /// </summary>
    public PbField? MapKey, MapValue;
    /// <summary>
    /// Includes the field itself; all members of a oneof share one array.
    /// </summary>
    public PbField[] OneofSiblings = [];
    /// <summary>
    /// The three values below count only when this is true: DefInt for integers, bools and enums,
    /// DefNum for floating-point types, DefBytes for strings and bytes.
    /// </summary>
    public bool HasDefault;
    public long DefInt;
    public double DefNum;
    public byte[]? DefBytes;

    public int WireType => PbWire.WireTypeOf(Type);

    public string TypeDisplayName => TypeRef != null ? TypeRef.Name : PbWire.TypeName(Type);
}

internal sealed class PbType
{
    public readonly string Name;
    public readonly string BaseName;
    public readonly int Id;
    /// <summary>
    /// False for a placeholder and after Kill; PbDatabase.Find returns only live types.
    /// </summary>
    public bool Live;
    public bool IsEnum;
    public bool IsMapEntry;
    public PbSyntax Syntax;

    public PbField[] Fields = [];
    public string[] Oneofs = [];
    public PbEnumValue[] Values = [];

    /// <summary>
    /// SetFields fills either this dictionary or the array below and empties the other.
    /// </summary>
    private Dictionary<int, PbField>? _bySparseNumber;
    private PbField?[] _byNumber = [];
    private Dictionary<string, PbField> _byName = new();
    /// <summary>
    /// An alternate lookup is bound to the dictionary it was taken from, so it must be taken again
    /// whenever that dictionary is replaced.
    /// </summary>
    private Dictionary<string, PbField>.AlternateLookup<ReadOnlySpan<char>> _byNameSpan;
    private Dictionary<string, int> _enumByName = new();
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _enumByNameSpan;
    private Dictionary<int, PbEnumValue> _enumByNumber = new();

    // Layout cache.
    public int LayoutVersion = -1;
    /// <summary>
    /// BuildLayout puts a field into at most one of these three arrays; oneof members and singular
    /// groups are in none.
    /// </summary>
    public PbField[] DefaultFields = [];
    public PbField[] ArrayFields = [];
    public PbField[] MessageFields = [];

    // Which per-state Lua values this type has (hooks, defaults table, metatable).
    public bool HasDecodeHook, HasEncodeHook, HasDefaultsTable, HasMetaTable;

    public PbType(string name, int id)
    {
        Name = name;
        Id = id;
        // ".game.Item" has the base name "Item".
        int dot = name.LastIndexOf('.');
        BaseName = dot >= 0 ? name[(dot + 1)..] : name;
        _byNameSpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
        _enumByNameSpan = _enumByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// Editions count as explicit presence here, as proto2 does.
    /// </summary>
    public bool ImplicitPresence => Syntax == PbSyntax.Proto3;

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public void SetFields(PbField[] sorted, string[] oneofs)
    {
        Fields = sorted;
        Oneofs = oneofs;
        _byName = new Dictionary<string, PbField>(sorted.Length);
        // The highest number picks the form of the number lookup. Ten fields reaching 300 use the
        // dictionary, as 300 exceeds both 256 and 40; a hundred fields reaching 300 use the array,
        // as 300 is within 400.
        int max = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            var f = sorted[i];
            f.Index = i;
            // When two fields share a name, the later one in the array is found by it.
            _byName[f.Name] = f;
            if (f.Number > max) max = f.Number;
        }
        _byNameSpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
        // Dense lookup for the usual small field numbers, a dictionary for sparse ones.
        if (max <= 256 || max <= sorted.Length * 4)
        {
            // One extra slot makes the highest number a valid index. Gaps stay null, which
            // FieldByNumber returns as "no such field".
            _byNumber = new PbField?[max + 1];
            foreach (var f in sorted) _byNumber[f.Number] = f;
            _bySparseNumber = null;
        }
        else
        {
            _byNumber = [];
            _bySparseNumber = new Dictionary<int, PbField>(sorted.Length);
            foreach (var f in sorted) _bySparseNumber.TryAdd(f.Number, f);
        }
        LayoutVersion = -1;
    }

    public void SetValues(PbEnumValue[] values)
    {
        Values = values;
        _enumByName = new Dictionary<string, int>(values.Length);
        _enumByNumber = new Dictionary<int, PbEnumValue>(values.Length);
        foreach (var v in values)
        {
            // TryAdd keeps the first entry. With A = 1 and B = 1, both names lead to 1, but the
            // number 1 leads back to A.
            _enumByName.TryAdd(v.Name, v.Number);
            _enumByNumber.TryAdd(v.Number, v);
        }
        _enumByNameSpan = _enumByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Drops one field (an extension, say); the type stays.</summary>
    public void RemoveField(PbField f) => SetFields(Fields.Where(g => g != f).ToArray(), Oneofs);

    /// <summary>
    /// Empties the type but keeps the object, so fields that refer to it hold a placeholder again,
    /// and a later load can bring it back to life.
    /// </summary>
    public void Kill()
    {
        Live = false;
        SetFields([], []);
        SetValues([]);
        HasDecodeHook = HasEncodeHook = HasDefaultsTable = HasMetaTable = false;
    }

    public void EnsureLayout(PbDatabase db)
    {
        // A cheap comparison when nothing changed, so it can be called before each use of the
        // layout.
        if (LayoutVersion != db.Version) BuildLayout(db.Version);
    }

    private void BuildLayout(int version)
    {
        var defaults = new List<PbField>();
        var arrays = new List<PbField>();
        var messages = new List<PbField>();
        var oneofs = new Dictionary<int, List<PbField>>();
        foreach (var f in Fields)
        {
            var entry = f.TypeRef;
            // In a map entry, field 1 is the key and field 2 the value.
            f.MapKey = entry?.FieldByNumber(1);
            f.MapValue = entry?.FieldByNumber(2);
            // An entry type that is not loaded yet fails the Live test, and the field counts as a
            // plain repeated message until a later database version.
            f.IsMap = f.Repeated && f.Type == PbFieldType.Message && entry is { Live: true, IsMapEntry: true }
                && f.MapKey != null && f.MapValue != null;
            // Cleared here because only ComputeDefault sets it, and the repeated, oneof and
            // message branches skip that call.
            f.HasDefault = false;
            if (f.Repeated) arrays.Add(f);
            else if (f.OneofIndex != 0)
            {
                // Oneof members get no default, since a filled-in value would make an unset member
                // look chosen. This includes proto3 optional fields, which sit in a oneof of their
                // own.
                if (!oneofs.TryGetValue(f.OneofIndex, out var list)) oneofs[f.OneofIndex] = list = new List<PbField>();
                list.Add(f);
            }
            else if (f.Type == PbFieldType.Message) messages.Add(f);
            else if (f.Type != PbFieldType.Group && ComputeDefault(f)) defaults.Add(f);
        }
        foreach (var list in oneofs.Values)
        {
            var members = list.ToArray();
            foreach (var f in members) f.OneofSiblings = members;
        }
        DefaultFields = defaults.ToArray();
        ArrayFields = arrays.ToArray();
        MessageFields = messages.ToArray();
        // Set last, so an exception on the way leaves the layout out of date and the next
        // EnsureLayout tries again.
        LayoutVersion = version;
    }

    private bool ComputeDefault(PbField f)
    {
        // Clears what an earlier build left. These zero values also serve as the implicit proto3
        // defaults.
        f.DefInt = 0;
        f.DefNum = 0;
        f.DefBytes = [];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Without a stated default, only proto3 fields have one; in proto2 and editions the method
        // returns false and the field stays out of DefaultFields.
        if (f.DefaultText is not { } d)
        {
            // An unset proto3 enum is 0, whether or not the enum names 0.
            return f.HasDefault = ImplicitPresence;
        }
        bool ok;
        switch (f.Type)
        {
            case PbFieldType.UInt32 or PbFieldType.Fixed32 or PbFieldType.UInt64 or PbFieldType.Fixed64:
                ok = ulong.TryParse(d, System.Globalization.NumberStyles.Integer, inv, out ulong u);
                // Keeps the bit pattern, so 18446744073709551615 is stored as -1 and has to be
                // cast back to ulong when used.
                f.DefInt = (long)u;
                break;
            case PbFieldType.Double or PbFieldType.Float:
                ok = true;
                // Descriptors write infinity as "inf", which double.TryParse does not accept under
                // the invariant culture.
                if (d == "inf") f.DefNum = double.PositiveInfinity;
                else if (d == "-inf") f.DefNum = double.NegativeInfinity;
                else if (d == "nan") f.DefNum = double.NaN;
                else ok = double.TryParse(d, System.Globalization.NumberStyles.Float, inv, out f.DefNum);
                break;
            case PbFieldType.Bool:
                ok = d is "true" or "false";
                f.DefInt = d == "true" ? 1 : 0;
                break;
            case PbFieldType.String:
                ok = true;
                f.DefBytes = Encoding.UTF8.GetBytes(d);
                break;
            case PbFieldType.Bytes:
                ok = true;
                // Descriptors hold bytes defaults in C-escaped form, so the text is unescaped
                // rather than encoded.
                f.DefBytes = PbValues.UnescapeBytes(d);
                break;
            case PbFieldType.Enum:
                // The default is a value name, searched in the enum's own list. If the enum is not
                // loaded, the list is empty and there is no default until a rebuild after loading.
                ok = false;
                foreach (var v in f.TypeRef?.Values ?? [])
                {
                    if (v.Name != d) continue;
                    f.DefInt = v.Number;
                    ok = true;
                    break;
                }
                break;
            default:
                ok = long.TryParse(d, System.Globalization.NumberStyles.Integer, inv, out f.DefInt);
                break;
        }
        // Text that does not parse leaves the field without a default instead of failing.
        return f.HasDefault = ok;
    }

    public PbField? FieldByNumber(int number)
    {
        var dense = _byNumber;
        // The unsigned comparison rejects negative numbers. In sparse form the array is empty, so
        // each lookup goes on to the dictionary; in dense form the dictionary is null and a number
        // past the end gives null.
        if ((uint)number < (uint)dense.Length) return dense[number];
        return _bySparseNumber != null && _bySparseNumber.TryGetValue(number, out var f) ? f : null;
    }

    public PbField? FieldByName(ReadOnlySpan<byte> utf8) => Utf8Lookup.TryGet(_byNameSpan, utf8, out var f) ? f : null;

    public bool EnumByName(ReadOnlySpan<byte> utf8, out int number) => Utf8Lookup.TryGet(_enumByNameSpan, utf8, out number);

    /// <summary>
    /// Null for a number the enum does not name.
    /// </summary>
    public PbEnumValue? EnumByNumber(int number) => _enumByNumber.TryGetValue(number, out var v) ? v : null;
}

/// <summary>Looks up string-keyed dictionaries with UTF-8 bytes without allocating.</summary>
internal static class Utf8Lookup
{
    public static bool TryGet<T>(Dictionary<string, T>.AlternateLookup<ReadOnlySpan<char>> lookup, ReadOnlySpan<byte> utf8, out T value)
    {
        if (utf8.Length <= 256)
        {
            // UTF-8 never decodes to more chars than it has bytes, so this length is enough: the
            // three bytes of a euro sign become one char. The limit of 256 keeps the stack use at
            // 512 bytes.
            Span<char> chars = stackalloc char[utf8.Length];
            int n = Encoding.UTF8.GetChars(utf8, chars);
            return lookup.TryGetValue(chars[..n], out value!);
        }
        // Longer names take a temporary string, with the same result.
        return lookup.TryGetValue(Encoding.UTF8.GetString(utf8), out value!);
    }
}
