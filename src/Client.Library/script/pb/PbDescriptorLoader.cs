/*
 * Decodes descriptor bytes into private model objects and then turns those into PbType and PbField
 * entries. Load drives both halves: the Read methods each work on a reader limited to their own
 * message, and the Apply methods run once the last byte has been read. Within a file, types are
 * applied before extensions, and a type that is named before its definition comes from the
 * database as a placeholder. The class keeps no state between calls, and names become keys through
 * the caller's intern callback.
 */
using System.Text;

namespace Client.Library.Pb;

/// <summary>
/// Reads a binary FileDescriptorSet and merges its types into a database. The whole set is
/// parsed before anything changes, so a corrupt set leaves the database as it was.
/// </summary>
internal static unsafe class PbDescriptorLoader
{
    private sealed class FileModel
    {
        public string Package = "";
        public string Syntax = "";
        public readonly List<MessageModel> Messages = new();
        public readonly List<EnumModel> Enums = new();
        public readonly List<FieldModel> Extensions = new();
    }

    private sealed class MessageModel
    {
        public string Name = "";
        public bool MapEntry;
        public readonly List<FieldModel> Fields = new();
        public readonly List<MessageModel> Nested = new();
        public readonly List<EnumModel> Enums = new();
        public readonly List<FieldModel> Extensions = new();
        /// <summary>
        /// Order matters, because FieldModel.Oneof is a position in this list.
        /// </summary>
        public readonly List<string> Oneofs = new();
    }

    private sealed class FieldModel
    {
        public string Name = "";
        public string? Extendee;
        public int Number;
        public int Label;
        public int Type;
        public string? TypeName;
        public string? Default;
        /// <summary>
        /// Null means the option was absent, in which case MakeField lets the syntax decide; an
        /// explicit false is kept apart from that.
        /// </summary>
        public bool? Packed;
        /// <summary>
        /// 0-based as in the descriptor, so null is needed to tell "no oneof" from the first one.
        /// </summary>
        public int? Oneof;
        public bool Proto3Optional;
    }

    private sealed class EnumModel
    {
        public string Name = "";
        public readonly List<(string Name, int Number)> Values = new();
    }

    /// <summary>Loads the set; on failure returns false and the 1-based position where reading stopped.</summary>
    public static bool Load(PbDatabase db, ReadOnlySpan<byte> data, Func<string, int> intern, out int pos)
    {
        List<FileModel> files = new();
        // The reader works on raw pointers, so the buffer stays pinned while parsing. The models
        // hold their own strings and numbers, which allows merging after the pin has ended.
        fixed (byte* p = data)
        {
            var r = new PbReader(p, 0, data.Length);
            try
            {
                while (r.Pos < r.End)
                {
                    ulong tag = r.ReadVarint();
                    // Field 1 with wire type Len is 1 << 3 | 2 = 10. The whole tag is compared,
                    // here and in the other readers, so a known field number with an unexpected
                    // wire type is skipped like an unknown field.
                    if (tag == (1 << 3 | PbWire.Len)) files.Add(ReadFile(ref r, r.ReadLength()));
                    else SkipTag(ref r, tag);
                }
            }
            catch (PbException)
            {
                // r is the outermost reader, and Sub moves it past a file before the file's
                // content is parsed. An error inside a 20-byte file whose content starts at offset
                // 2 is therefore reported as 23, just behind that file.
                pos = r.Pos + 1;
                return false;
            }
        }
        // Files are applied in set order, so a later definition of the same type name replaces an
        // earlier one.
        foreach (var f in files) Apply(db, f, intern);
        // SetFields resets only the layout of its own type. The version bump also refreshes types
        // that merely refer to a changed one, since their layouts hold data taken from it, such as
        // MapKey.
        db.Touch();
        // One past the last byte, counted from 1: 10 bytes give 11, and empty input succeeds with
        // 1.
        pos = data.Length + 1;
        return true;
    }

    private static void SkipTag(ref PbReader r, ulong tag)
    {
        // Field number 0 is not valid in protobuf, and a number above int.MaxValue would not
        // survive the cast below. Tag 26, for example, splits into number 3 and wire type 2.
        if ((tag >> 3) == 0 || (tag >> 3) > int.MaxValue) throw new PbException("invalid tag");
        if (!r.TrySkip((int)(tag & 7), (int)(tag >> 3))) throw new PbException("invalid value");
    }

    private static string ReadString(ref PbReader r) => Encoding.UTF8.GetString(r.ReadBytes());

    private static bool ReadBool(ref PbReader r) => r.ReadVarint() != 0;

    private static PbReader Sub(ref PbReader r, int len)
    {
        // Cuts off the next len bytes as a reader of their own and moves the outer one past them
        // at once. Callers evaluate ReadLength as an argument, so Pos already stands on the first
        // content byte here.
        var sub = new PbReader(r.Data, r.Pos, r.Pos + len);
        r.Pos += len;
        return sub;
    }

    private static FileModel ReadFile(ref PbReader outer, int len)
    {
        var r = Sub(ref outer, len);
        var f = new FileModel();
        while (r.Pos < r.End)
        {
            ulong tag = r.ReadVarint();
            // Repeated parts are collected in order, while a single-valued one that occurs twice
            // keeps its last value, as is usual for protobuf.
            switch (tag)
            {
                case 2 << 3 | PbWire.Len: f.Package = ReadString(ref r); break;
                case 4 << 3 | PbWire.Len: f.Messages.Add(ReadMessage(ref r, r.ReadLength(), 0)); break;
                case 5 << 3 | PbWire.Len: f.Enums.Add(ReadEnum(ref r, r.ReadLength())); break;
                case 7 << 3 | PbWire.Len: f.Extensions.Add(ReadField(ref r, r.ReadLength())); break;
                case 12 << 3 | PbWire.Len: f.Syntax = ReadString(ref r); break;
                default: SkipTag(ref r, tag); break;
            }
        }
        return f;
    }

    private static MessageModel ReadMessage(ref PbReader outer, int len, int depth)
    {
        // Top-level messages start at depth 0. The limit bounds the recursion, because a stack
        // overflow could not be caught, whereas this exception makes Load return false.
        if (depth > PbLimits.MaxDepth) throw new PbException("nesting too deep");
        var r = Sub(ref outer, len);
        var m = new MessageModel();
        while (r.Pos < r.End)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | PbWire.Len: m.Name = ReadString(ref r); break;
                case 2 << 3 | PbWire.Len: m.Fields.Add(ReadField(ref r, r.ReadLength())); break;
                case 3 << 3 | PbWire.Len: m.Nested.Add(ReadMessage(ref r, r.ReadLength(), depth + 1)); break;
                case 4 << 3 | PbWire.Len: m.Enums.Add(ReadEnum(ref r, r.ReadLength())); break;
                case 6 << 3 | PbWire.Len: m.Extensions.Add(ReadField(ref r, r.ReadLength())); break;
                case 7 << 3 | PbWire.Len:
                {
                    var o = Sub(ref r, r.ReadLength());
                    while (o.Pos < o.End)
                    {
                        ulong t = o.ReadVarint();
                        // In the message options only map_entry, field 7, is of interest; it marks
                        // the generated entry type behind a map field.
                        if (t == (7 << 3 | PbWire.Varint)) m.MapEntry = ReadBool(ref o);
                        else SkipTag(ref o, t);
                    }
                    break;
                }
                case 8 << 3 | PbWire.Len:
                {
                    var o = Sub(ref r, r.ReadLength());
                    string name = "";
                    while (o.Pos < o.End)
                    {
                        ulong t = o.ReadVarint();
                        if (t == (1 << 3 | PbWire.Len)) name = ReadString(ref o);
                        else SkipTag(ref o, t);
                    }
                    // Added even when no name was read, so that the positions of later oneofs
                    // still match the indexes in the fields.
                    m.Oneofs.Add(name);
                    break;
                }
                default: SkipTag(ref r, tag); break;
            }
        }
        return m;
    }

    private static FieldModel ReadField(ref PbReader outer, int len)
    {
        var r = Sub(ref outer, len);
        var f = new FieldModel();
        while (r.Pos < r.End)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | PbWire.Len: f.Name = ReadString(ref r); break;
                case 2 << 3 | PbWire.Len: f.Extendee = ReadString(ref r); break;
                // The casts keep the low 32 bits; type and number are checked once the loop is
                // done.
                case 3 << 3 | PbWire.Varint: f.Number = (int)r.ReadVarint(); break;
                case 4 << 3 | PbWire.Varint: f.Label = (int)r.ReadVarint(); break;
                case 5 << 3 | PbWire.Varint: f.Type = (int)r.ReadVarint(); break;
                case 6 << 3 | PbWire.Len: f.TypeName = ReadString(ref r); break;
                case 7 << 3 | PbWire.Len: f.Default = ReadString(ref r); break;
                case 8 << 3 | PbWire.Len:
                {
                    var o = Sub(ref r, r.ReadLength());
                    while (o.Pos < o.End)
                    {
                        ulong t = o.ReadVarint();
                        if (t == (2 << 3 | PbWire.Varint)) f.Packed = ReadBool(ref o);
                        else SkipTag(ref o, t);
                    }
                    break;
                }
                case 9 << 3 | PbWire.Varint: f.Oneof = (int)r.ReadVarint(); break;
                case 17 << 3 | PbWire.Varint: f.Proto3Optional = r.ReadVarint() != 0; break;
                default: SkipTag(ref r, tag); break;
            }
        }
        // Checked after the loop because the parts may come in any order. A missing type or number
        // is still 0 and is refused here. The range 1 to 18 also keeps the type usable as an index
        // into PbWire's tables, and 536870911 is 2^29 - 1, the highest number protobuf allows.
        if (f.Type < 1 || f.Type > 18) throw new PbException("invalid field type");
        if (f.Number < 1 || f.Number > 536870911) throw new PbException("invalid field number");
        return f;
    }

    private static EnumModel ReadEnum(ref PbReader outer, int len)
    {
        var r = Sub(ref outer, len);
        var e = new EnumModel();
        while (r.Pos < r.End)
        {
            ulong tag = r.ReadVarint();
            if (tag == (1 << 3 | PbWire.Len)) e.Name = ReadString(ref r);
            else if (tag == (2 << 3 | PbWire.Len))
            {
                var v = Sub(ref r, r.ReadLength());
                string name = "";
                // A value without a number counts as 0. Negative numbers arrive as 64-bit varints,
                // and the cast below keeps their low 32 bits, so a varint with all 64 bits set
                // becomes -1.
                int number = 0;
                while (v.Pos < v.End)
                {
                    ulong t = v.ReadVarint();
                    if (t == (1 << 3 | PbWire.Len)) name = ReadString(ref v);
                    else if (t == (2 << 3 | PbWire.Varint)) number = (int)v.ReadVarint();
                    else SkipTag(ref v, t);
                }
                e.Values.Add((name, number));
            }
            else SkipTag(ref r, tag);
        }
        return e;
    }

    // ---- merging ----

    private static void Apply(PbDatabase db, FileModel file, Func<string, int> intern)
    {
        // A file that states no syntax, or one not listed here, is treated as proto2.
        var syntax = file.Syntax switch
        {
            "proto3" => PbSyntax.Proto3,
            "editions" => PbSyntax.Editions,
            _ => PbSyntax.Proto2,
        };
        // Package "game" gives ".game", so its enum Color is stored as ".game.Color"; without a
        // package it is ".Color".
        string prefix = file.Package.Length > 0 ? "." + file.Package : "";
        foreach (var e in file.Enums) ApplyEnum(db, prefix, e, intern);
        foreach (var m in file.Messages) ApplyMessage(db, prefix, m, syntax, intern);
        // Extensions follow the messages, so one that uses an occupied field number replaces that
        // field. In the reverse order, the message's own field would win in ApplyMessage.
        foreach (var x in file.Extensions) ApplyExtension(db, prefix, x, syntax, intern);
        foreach (var m in file.Messages) ApplyNestedExtensions(db, prefix, m, syntax, intern);
    }

    private static void ApplyEnum(PbDatabase db, string scope, EnumModel e, Func<string, int> intern)
    {
        // May return a placeholder or an earlier type of the same name. Fields elsewhere already
        // point at that object, so it is refilled in place, and its old field list is emptied in
        // case it was a message.
        var t = db.GetOrAdd(scope + "." + e.Name);
        t.IsEnum = true;
        t.IsMapEntry = false;
        t.SetFields([], []);
        t.SetValues(e.Values.Select(v => new PbEnumValue(v.Name, intern(v.Name), v.Number)).ToArray());
        t.Live = true;
    }

    private static void ApplyMessage(PbDatabase db, string scope, MessageModel m, PbSyntax syntax, Func<string, int> intern)
    {
        string name = scope + "." + m.Name;
        var t = db.GetOrAdd(name);
        // Nested types take this message's full name as their scope, so Slot inside ".game.Bag"
        // becomes ".game.Bag.Slot".
        foreach (var e in m.Enums) ApplyEnum(db, name, e, intern);
        foreach (var n in m.Nested) ApplyMessage(db, name, n, syntax, intern);

        var fields = m.Fields.Select(f =>
        {
            // OneofIndex is 1-based, so 1 reads m.Oneofs[0]. An index beyond the declared oneofs
            // leaves OneofNameKey at 0.
            var field = MakeField(db, scope: name, f, syntax, intern, extension: false);
            // Decoding names the member present under the oneof's name; proto3 optional's oneof is not a real one.
            if (field.OneofIndex > 0 && field.OneofIndex <= m.Oneofs.Count && !f.Proto3Optional)
                field.OneofNameKey = intern(m.Oneofs[field.OneofIndex - 1]);
            return field;
        }).ToList();
        // Extensions that other files added to this type survive its reload.
        foreach (var old in t.Fields)
            if (old.IsExtension && fields.All(f => f.Number != old.Number)) fields.Add(old);
        // Kept extensions were appended at the end, and SetFields takes positions as they come, so
        // the list is sorted by number again.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        t.IsEnum = false;
        t.IsMapEntry = m.MapEntry;
        t.Syntax = syntax;
        t.SetFields(fields.ToArray(), m.Oneofs.ToArray());
        t.SetValues([]);
        t.Live = true;
    }

    private static void ApplyNestedExtensions(PbDatabase db, string scope, MessageModel m, PbSyntax syntax, Func<string, int> intern)
    {
        // Rebuilds the same scope names as ApplyMessage in a second walk, which runs when all
        // messages of the file are in the database.
        string name = scope + "." + m.Name;
        foreach (var x in m.Extensions) ApplyExtension(db, name, x, syntax, intern);
        foreach (var n in m.Nested) ApplyNestedExtensions(db, name, n, syntax, intern);
    }

    private static void ApplyExtension(PbDatabase db, string scope, FieldModel x, PbSyntax syntax, Func<string, int> intern)
    {
        if (x.Extendee == null) return;
        // The extended type may not be loaded yet. Its placeholder then collects the extension,
        // and ApplyMessage carries it over when the type arrives.
        var target = db.GetOrAdd(Qualify(x.Extendee));
        var field = MakeField(db, scope, x, syntax, intern, extension: true);
        // Drops a field with the same number first, so loading the same extension twice does not
        // duplicate it.
        var fields = target.Fields.Where(f => f.Number != field.Number).Append(field).OrderBy(f => f.Number).ToArray();
        target.SetFields(fields, target.Oneofs);
    }

    private static PbField MakeField(PbDatabase db, string scope, FieldModel f, PbSyntax syntax, Func<string, int> intern, bool extension)
    {
        var type = (PbFieldType)f.Type;
        // 3 is LABEL_REPEATED in descriptor.proto; required and optional are not told apart.
        bool repeated = f.Label == 3;
        var field = new PbField
        {
            Name = f.Name,
            NameKey = intern(f.Name),
            Number = f.Number,
            Type = type,
            DefaultText = f.Default,
            Repeated = repeated,
            OneofIndex = f.Oneof is int o && !extension ? o + 1 : 0,
            IsExtension = extension,
        };
        // Only these kinds refer to another type. GetOrAdd supplies a placeholder for an unloaded
        // name, and that same object is filled later, so TypeRef needs no second pass.
        if (f.TypeName != null && (type == PbFieldType.Message || type == PbFieldType.Enum || type == PbFieldType.Group))
        {
            field.TypeRef = db.GetOrAdd(Qualify(f.TypeName));
            field.TypeName = field.TypeRef.Name;
        }
        // An explicit packed option wins. Without one, packable repeated fields are packed in
        // proto3 and editions but not in proto2; the comparison binds tighter than ??.
        field.Packed = repeated && PbWire.IsPackable(type) && (f.Packed ?? syntax != PbSyntax.Proto2);
        // An Int32 field numbered 5 gets Tag 5 << 3 | 0 = 40 and PackedTag 5 << 3 | 2 = 42.
        // Widening comes before the shift, since 536870911 << 3 would turn negative in an int.
        field.Tag = (ulong)(uint)f.Number << 3 | (uint)PbWire.WireTypeOf(type);
        field.PackedTag = (ulong)(uint)f.Number << 3 | PbWire.Len;
        return field;
    }

    // protoc writes fully qualified names; anything else is taken as relative to the root.
    private static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;
}
