// SprotoSchema: a compiled sproto schema (types, fields, protocols) read from the binary form the
// schema parser produces. That binary is itself a sproto message of the meta types
//   .group    { type 0 : *type   protocol 1 : *protocol }
//   .type     { name 0 : string  fields 1 : *field }
//   .field    { name 0 : string  buildin 1 : integer  type 2 : integer  tag 3 : integer
//               array 4 : boolean  key 5 : integer  map 6 : boolean }
//   .protocol { name 0 : string  tag 1 : integer  request 2 : integer  response 3 : integer
//               confirm 4 : boolean }
// where field.type is a type index for user types, the decimal precision for integers and
// 1 for binary strings; request/response are type indexes.
using System.Buffers.Binary;
using System.Text;

namespace Tern.Lua.Modules;

/// <summary>
/// Turns the bytes of a compiled schema into checked objects that refer to each other directly,
/// ready for lookup by name or tag. SprotoSchema.Parse is the only way to get one: Raw splits each
/// encoded struct into its fields, ReadField checks a single field, and later passes replace type
/// indexes and key tags with object references. The passes must keep their order, since a field may
/// name a type that comes later and a key is looked up in another type's finished tag index.
/// Protocols are read last, against the finished types. What Parse finds wrong is thrown as
/// FormatException, so no half-linked schema is returned.
/// </summary>
internal enum SprotoKind
{
    /// <summary>
    /// ReadField casts the stored built-in codes 0 to 3 straight to this enum, so these numbers are
    /// part of the binary format and cannot be reordered.
    /// </summary>
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}

internal sealed class SprotoField
{
    public required string Name { get; init; }
    /// <summary>
    /// Built on first use. Schemas are shared between threads, so two may build it at once; the
    /// arrays then have equal contents and either may stay.
    /// </summary>
    private byte[]? _nameUtf8;
    /// <summary>The name as the bytes Lua keys the field by (pushed on every encode and decode).</summary>
    public byte[] NameUtf8 => _nameUtf8 ??= Encoding.UTF8.GetBytes(Name);
    public required int Tag { get; init; }
    public required SprotoKind Kind { get; init; }
    public bool Binary { get; init; }
    /// <summary>10^precision for fixed-point integers ("integer(2)"), 0 for plain integers.</summary>
    public long Decimal { get; init; }
    public int Precision { get; init; }
    public bool Array { get; init; }
    /// <summary>
    /// Null for built-in kinds. For a Struct field it is set in Parse's second pass, once every
    /// type object exists.
    /// </summary>
    public SprotoType? Type { get; set; }
    /// <summary>
    /// The index as read from the binary, kept until Parse can turn it into Type; -1 for built-in
    /// kinds.
    /// </summary>
    internal int TypeIndex { get; init; } = -1;
    /// <summary>
    /// The key's tag within the element type, turned into Key by ResolveKey; -1 when the binary
    /// gives none.
    /// </summary>
    internal int KeyTag { get; init; } = -1;
    public bool IsMap { get; init; }
    /// <summary>For "*T(key)": the field of T whose value keys the Lua table; for maps, the key field.</summary>
    public SprotoField? Key { get; set; }
    /// <summary>For two-field maps: the field that holds the value.</summary>
    public SprotoField? Value { get; set; }

    /// <summary>
    /// Writes the type for dumpproto: Decimal 100 with Precision 2 gives "integer(2)", an array of
    /// T keyed by id gives "*T(id)", and a map gives "*T()". Reading Type needs a linked field.
    /// </summary>
    public string TypeText()
    {
        string b = Kind switch
        {
            SprotoKind.Integer => Decimal > 0 ? $"integer({Precision})" : "integer",
            SprotoKind.Boolean => "boolean",
            SprotoKind.String => Binary ? "binary" : "string",
            SprotoKind.Double => "double",
            _ => Type!.Name,
        };
        if (!Array) return b;
        if (IsMap) return $"*{b}()";
        return Key != null ? $"*{b}({Key.Name})" : "*" + b;
    }
}

internal sealed class SprotoType
{
    public required string Name { get; init; }
    /// <summary>
    /// The position in SprotoSchema.Types. Type handles are made from it and used to index that
    /// array, so the array must keep its order.
    /// </summary>
    public required int Index { get; init; }
    /// <summary>Ordered by tag.</summary>
    public SprotoField[] Fields { get; set; } = System.Array.Empty<SprotoField>();
    /// <summary>
    /// Empty until Seal runs, so FieldByTag returns null for any tag before then.
    /// </summary>
    private Dictionary<int, SprotoField> _byTag = new();

    public SprotoField? FieldByTag(int tag) => _byTag.GetValueOrDefault(tag);

    /// <summary>
    /// Call after Fields has been assigned, and again if it changes. Two equal tags would make
    /// ToDictionary throw ArgumentException, so Parse refuses them beforehand.
    /// </summary>
    internal void Seal() => _byTag = Fields.ToDictionary(f => f.Tag);
}

internal sealed class SprotoProtocol
{
    public required string Name { get; init; }
    public required int Tag { get; init; }
    /// <summary>
    /// Null when the protocol declares no request; Response is likewise null both when absent and
    /// for "response nil", which Confirm tells apart.
    /// </summary>
    public SprotoType? Request { get; init; }
    public SprotoType? Response { get; init; }
    /// <summary>"response nil": the protocol is answered, but with no content.</summary>
    public bool Confirm { get; init; }
}

internal sealed class SprotoSchema
{
    public SprotoType[] Types { get; }
    public SprotoProtocol[] Protocols { get; }
    private readonly Dictionary<string, SprotoType> _types;
    private readonly Dictionary<string, SprotoProtocol> _protoByName;
    private readonly Dictionary<int, SprotoProtocol> _protoByTag;

    /// <summary>
    /// Expects names and tags without duplicates. Parse has checked them with messages naming the
    /// culprit, where ToDictionary would throw its own ArgumentException.
    /// </summary>
    private SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
        _types = types.ToDictionary(t => t.Name, StringComparer.Ordinal);
        _protoByName = protocols.ToDictionary(p => p.Name, StringComparer.Ordinal);
        _protoByTag = protocols.ToDictionary(p => p.Tag);
    }

    public SprotoType? TypeByName(string name) => _types.GetValueOrDefault(name);
    public SprotoProtocol? ProtocolByName(string name) => _protoByName.GetValueOrDefault(name);
    public SprotoProtocol? ProtocolByTag(int tag) => _protoByTag.GetValueOrDefault(tag);

    /// <summary>Reads a schema binary; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        // Offsets from a Raw count from the start of the span given to Read, so every later call
        // on it must be given that same span.
        var group = Raw.Read(bin, "schema");
        var typeItems = group.Items(bin, 0, "schema types");
        var protoItems = group.Items(bin, 1, "schema protocols");

        var types = new SprotoType[typeItems.Count];
        var fieldLists = new List<SprotoField>[typeItems.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < typeItems.Count; i++)
        {
            var (off, len) = typeItems[i];
            // From here on offsets count from this slice: the field items of the type are cut from
            // ts, not from bin.
            var ts = bin.Slice(off, len);
            var t = Raw.Read(ts, "type");
            string name = t.String(ts, 0) ?? throw new FormatException($"type #{i} has no name");
            if (!names.Add(name)) throw new FormatException($"type {name} is defined twice");
            types[i] = new SprotoType { Name = name, Index = i };
            var fields = new List<SprotoField>();
            // ReadField gets the total number of types, not those read so far, so a field may
            // refer to a later type or to its own.
            foreach (var (fo, fl) in t.Items(ts, 1, $"fields of {name}"))
                fields.Add(ReadField(ts.Slice(fo, fl), name, typeItems.Count));
            fieldLists[i] = fields;
        }

        for (int i = 0; i < types.Length; i++)
        {
            var t = types[i];
            var fields = fieldLists[i];
            // Sorting puts equal tags next to each other, so comparing neighbours finds every
            // duplicate. It also makes Fields[0] the lowest tag, which ResolveKey takes as the
            // default key of a map.
            fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            for (int k = 1; k < fields.Count; k++)
                if (fields[k].Tag == fields[k - 1].Tag) throw new FormatException($"{t.Name} has two fields with tag {fields[k].Tag}");
            if (fields.Select(f => f.Name).Distinct(StringComparer.Ordinal).Count() != fields.Count)
                throw new FormatException($"{t.Name} has two fields with the same name");
            foreach (var f in fields)
                if (f.Kind == SprotoKind.Struct) f.Type = types[f.TypeIndex];
            t.Fields = fields.ToArray();
            t.Seal();
        }
        // A separate pass, because ResolveKey reads the fields of the element type, which may
        // stand later in the array and would not be sealed yet in the loop above.
        foreach (var t in types)
            foreach (var f in t.Fields)
                ResolveKey(t, f);

        var protocols = new SprotoProtocol[protoItems.Count];
        var pnames = new HashSet<string>(StringComparer.Ordinal);
        var ptags = new HashSet<int>();
        for (int i = 0; i < protoItems.Count; i++)
        {
            var (off, len) = protoItems[i];
            var ps = bin.Slice(off, len);
            var p = Raw.Read(ps, "protocol");
            string name = p.String(ps, 0) ?? throw new FormatException($"protocol #{i} has no name");
            long tag = p.Integer(ps, 1) ?? throw new FormatException($"protocol {name} has no tag");
            // Checked as a long before the cast, so a tag too large for an int is reported and not
            // wrapped.
            if (tag < 0 || tag > int.MaxValue) throw new FormatException($"protocol {name} has an invalid tag {tag}");
            if (!pnames.Add(name)) throw new FormatException($"protocol {name} is defined twice");
            if (!ptags.Add((int)tag)) throw new FormatException($"protocol tag {tag} is used twice");
            protocols[i] = new SprotoProtocol
            {
                Name = name,
                Tag = (int)tag,
                Request = TypeAt(p.Integer(ps, 2), types, name),
                Response = TypeAt(p.Integer(ps, 3), types, name),
                Confirm = p.Boolean(ps, 4) ?? false,
            };
        }
        // Only protocols may be sorted, as nothing refers to them by position; types keep the
        // order of the binary because indexes point into it.
        System.Array.Sort(protocols, (a, b) => a.Tag.CompareTo(b.Tag));
        return new SprotoSchema(types, protocols);
    }

    /// <summary>
    /// An absent index means no type and gives null. A present one must lie inside the array: with
    /// 2 types, 0 and 1 are accepted and 2 is refused.
    /// </summary>
    private static SprotoType? TypeAt(long? index, SprotoType[] types, string proto)
    {
        if (index == null) return null;
        if (index < 0 || index >= types.Length) throw new FormatException($"protocol {proto} refers to a missing type #{index}");
        return types[(int)index];
    }

    private static SprotoField ReadField(ReadOnlySpan<byte> fs, string typeName, int typeCount)
    {
        var r = Raw.Read(fs, "field");
        string name = r.String(fs, 0) ?? throw new FormatException($"a field of {typeName} has no name");
        string where = $"{typeName}.{name}";
        long tag = r.Integer(fs, 3) ?? throw new FormatException($"{where} has no tag");
        if (tag < 0 || tag > 0x7fff_ffff) throw new FormatException($"{where} has an invalid tag {tag}");
        long? buildin = r.Integer(fs, 1);
        // Its meaning depends on the built-in code: a type index for a struct, the number of
        // decimals for an integer, and 1 for a binary string.
        long? extra = r.Integer(fs, 2);
        bool array = r.Boolean(fs, 4) ?? false;
        long key = r.Integer(fs, 5) ?? -1;
        bool map = r.Boolean(fs, 6) ?? false;
        SprotoKind kind;
        int typeIndex = -1;
        // A missing built-in code means a user type, just as an explicit 4 does. With 5 types, no
        // code and type 3 give Struct with TypeIndex 3.
        if (buildin == null || buildin == (long)SprotoKind.Struct)
        {
            if (extra == null || extra < 0 || extra >= typeCount) throw new FormatException($"{where} refers to a missing type #{extra}");
            kind = SprotoKind.Struct;
            typeIndex = (int)extra;
        }
        else if (buildin >= 0 && buildin <= 3) kind = (SprotoKind)buildin;
        else throw new FormatException($"{where} has an unknown built-in type {buildin}");
        // Stays 0 for a plain integer, with the precision absent or not positive. A precision of 2
        // runs the loop twice, 1 to 10 to 100; 18 is the limit because 10^18 fits in a long and
        // 10^19 does not.
        long dec = 0;
        if (kind == SprotoKind.Integer && extra is > 0)
        {
            if (extra > 18) throw new FormatException($"{where} has a decimal precision of {extra} (at most 18)");
            dec = 1;
            for (int i = 0; i < extra; i++) dec *= 10;
        }
        // A key or map picks table keys from the elements' fields, so it needs an array of
        // structs. ResolveKey relies on this when it uses Type without a null check.
        if ((key >= 0 || map) && (!array || kind != SprotoKind.Struct))
            throw new FormatException($"{where} has a key but is not an array of a user type");
        return new SprotoField
        {
            Name = name,
            Tag = (int)tag,
            Kind = kind,
            Binary = kind == SprotoKind.String && extra == 1,
            Decimal = dec,
            Precision = dec > 0 ? (int)extra!.Value : 0,
            Array = array,
            TypeIndex = typeIndex,
            KeyTag = (int)key,
            IsMap = map,
        };
    }

    private static void ResolveKey(SprotoType owner, SprotoField f)
    {
        // Plain arrays and single values have no key, so Key and Value stay null.
        if (f.KeyTag < 0 && !f.IsMap) return;
        var sub = f.Type!;
        string where = $"{owner.Name}.{f.Name}";
        if (f.IsMap)
        {
            if (sub.Fields.Length != 2) throw new FormatException($"{where} is a map, but {sub.Name} does not have exactly two fields");
            // A map without a key tag is keyed by its lowest-tagged field. With tags 0 and 1, no
            // key tag makes field 0 the key and field 1 the value; key tag 1 swaps them.
            f.Key = f.KeyTag >= 0 ? sub.FieldByTag(f.KeyTag) : sub.Fields[0];
            if (f.Key == null) throw new FormatException($"{where} has a key tag {f.KeyTag} that {sub.Name} lacks");
            f.Value = f.Key == sub.Fields[0] ? sub.Fields[1] : sub.Fields[0];
        }
        else
        {
            f.Key = sub.FieldByTag(f.KeyTag) ?? throw new FormatException($"{where} has a key tag {f.KeyTag} that {sub.Name} lacks");
        }
        // The key's value has to serve as a single Lua table key, so arrays and structs are
        // refused for maps and keyed arrays alike.
        if (f.Key.Array || f.Key.Kind == SprotoKind.Struct)
            throw new FormatException($"{where} is keyed by {sub.Name}.{f.Key.Name}, which is not a single built-in value");
    }

    /// <summary>The fields of one encoded struct, as read without a schema (used for the meta types).</summary>
    private readonly struct Raw
    {
        /// <summary>
        /// Off is -1 when the value stood in the header and is in Value; otherwise Off and Len mark
        /// the field's bytes and Value is 0. The accessors tell the two forms apart by the sign of
        /// Off.
        /// </summary>
        private readonly Dictionary<int, (int Value, int Off, int Len)> _fields;

        private Raw(Dictionary<int, (int, int, int)> fields) => _fields = fields;

        public static Raw Read(ReadOnlySpan<byte> s, string what)
        {
            var fields = new Dictionary<int, (int, int, int)>();
            if (s.Length < 2) throw new FormatException($"{what} is truncated");
            int fn = BinaryPrimitives.ReadUInt16LittleEndian(s);
            // The header is a 16-bit field count and one 16-bit word per field; the data blocks
            // start right after it, in field order.
            int pos = 2 + fn * 2;
            if (s.Length < pos) throw new FormatException($"{what} is truncated");
            int tag = -1;
            for (int i = 0; i < fn; i++)
            {
                // An odd word skips tags, an even non-zero word holds value v / 2 - 1, and zero
                // points to the next data block. Words 3 and 4 trace as: tag 0, moved on to 1 by
                // the skip, then tag 2 with value 1.
                int v = BinaryPrimitives.ReadUInt16LittleEndian(s[(2 + i * 2)..]);
                tag++;
                if ((v & 1) != 0)
                {
                    tag += v / 2;
                    continue;
                }
                if (v != 0)
                {
                    fields[tag] = (v / 2 - 1, -1, 0);
                    continue;
                }
                if (s.Length - pos < 4) throw new FormatException($"{what} is truncated");
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]);
                // Four bytes are known to remain, so the right side is not negative. Comparing
                // unsigned refuses lengths above int.MaxValue before the cast to int.
                if (len > (uint)(s.Length - pos - 4)) throw new FormatException($"{what} is truncated");
                fields[tag] = (0, pos + 4, (int)len);
                pos += 4 + (int)len;
            }
            return new Raw(fields);
        }

        public string? String(ReadOnlySpan<byte> s, int tag)
        {
            if (!_fields.TryGetValue(tag, out var f)) return null;
            if (f.Off < 0) throw new FormatException($"meta field {tag} should be a string");
            return Encoding.UTF8.GetString(s.Slice(f.Off, f.Len));
        }

        /// <summary>
        /// A header word holds values from 0 to 32766 only; larger and negative ones come as 4 or 8
        /// bytes, with the 4-byte form sign-extended to long.
        /// </summary>
        public long? Integer(ReadOnlySpan<byte> s, int tag)
        {
            if (!_fields.TryGetValue(tag, out var f)) return null;
            if (f.Off < 0) return f.Value;
            return f.Len switch
            {
                4 => BinaryPrimitives.ReadInt32LittleEndian(s.Slice(f.Off, 4)),
                8 => BinaryPrimitives.ReadInt64LittleEndian(s.Slice(f.Off, 8)),
                _ => throw new FormatException($"meta field {tag} has an integer of {f.Len} bytes"),
            };
        }

        /// <summary>
        /// Accepts the header form only, with any value but 0 as true. An absent field gives null,
        /// which the callers turn into false.
        /// </summary>
        public bool? Boolean(ReadOnlySpan<byte> s, int tag)
        {
            if (!_fields.TryGetValue(tag, out var f)) return null;
            if (f.Off >= 0) throw new FormatException($"meta field {tag} should be a boolean");
            return f.Value != 0;
        }

        /// <summary>The (offset, length) of each struct of an array field; none when the field is absent.</summary>
        public List<(int Off, int Len)> Items(ReadOnlySpan<byte> s, int tag, string what)
        {
            var items = new List<(int, int)>();
            if (!_fields.TryGetValue(tag, out var f)) return items;
            if (f.Off < 0) throw new FormatException($"{what} should be an array");
            int pos = f.Off, end = f.Off + f.Len;
            // Each element has its own 4-byte length in front. With Off 10, Len 9 and a first
            // length of 5, the item is (14, 5) and pos reaches the end at 19. A Len of 0 gives an
            // empty list.
            while (pos < end)
            {
                if (end - pos < 4) throw new FormatException($"{what} are truncated");
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]);
                if (len > (uint)(end - pos - 4)) throw new FormatException($"{what} are truncated");
                items.Add((pos + 4, (int)len));
                pos += 4 + (int)len;
            }
            return items;
        }
    }
}
