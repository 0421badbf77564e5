/*
 * Turns short textual type and protocol descriptions into a binary schema that the tests can load.
 * Build sorts the types and numbers them, FieldBin parses one field line and replaces type names
 * by those numbers, and Struct encodes the result at each level, from a field up to the whole
 * schema. Struct leaves out null values, which is how the callers express an absent property.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tern.Lua.Tests.Modules;

/// <summary>
/// Writes the binary schema form (what the schema parser would emit) from sproto-like field lines
/// such as "phone 3 : *PhoneNumber" or "height 4 : integer(2)", so tests need no parser.
/// </summary>
internal static class SprotoSchemaWriter
{
    /// <summary>
    /// Request and Response must name types passed to the same Build call, or the lookup throws.
    /// Confirm marks a response that has no type.
    /// </summary>
    public sealed record Proto(string Name, int Tag, string? Request = null, string? Response = null, bool Confirm = false);

    /// <summary>
    /// The position is the number written to the schema, so integer is 0 and double is 3;
    /// reordering changes the output.
    /// </summary>
    private static readonly string[] Builtins = { "integer", "boolean", "string", "double" };

    public static byte[] Build((string Name, string[] Fields)[] types, params Proto[] protocols)
    {
        // Types are indexed in name order, as the parser does.
        var sorted = types.OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
        // A duplicate type name throws here.
        var index = sorted.Select((t, i) => (t.Name, i)).ToDictionary(p => p.Name, p => p.i);
        // The ToList calls matter: Struct accepts a List<byte[]> and throws on a lazy sequence.
        var typeBins = sorted.Select(t => Struct(
            (0, t.Name),
            (1, t.Fields.Select(f => FieldBin(f, sorted, index)).ToList()))).ToList();
        // Numbers are cast to long because Struct refuses an int.
        var protoBins = protocols.OrderBy(p => p.Tag).Select(p => Struct(
            (0, p.Name),
            (1, (long)p.Tag),
            (2, p.Request == null ? null : (long)index[p.Request]),
            (3, p.Response == null ? null : (long)index[p.Response]),
            (4, p.Confirm ? true : null))).ToList();
        return Struct((0, typeBins), (1, protoBins.Count == 0 ? null : protoBins));
    }

    private static byte[] FieldBin(string line, (string Name, string[] Fields)[] types, Dictionary<string, int> index)
    {
        // "name tag : type"
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The colon must stand alone between spaces: 'phone 3 : *PhoneNumber' splits into four
        // parts and the type is the last.
        string name = parts[0];
        long tag = long.Parse(parts[1]);
        string type = parts[3];
        bool array = type.StartsWith('*');
        if (array) type = type[1..];
        string? arg = null;
        int paren = type.IndexOf('(');
        if (paren >= 0)
        {
            // 'Item(id)' gives the argument 'id', while 'Pair()' gives an empty one; null means no
            // parentheses at all, and the three cases differ below.
            arg = type[(paren + 1)..^1];
            type = type[..paren];
        }
        long? buildin = null, extra = null, key = null;
        bool map = false;
        if (type == "binary")
        {
            // Binary shares the number of string and is told apart by extra.
            buildin = 2;
            extra = 1;
        }
        else if (Array.IndexOf(Builtins, type) is var b and >= 0)
        {
            buildin = b;
            if (arg != null) extra = long.Parse(arg);
        }
        else
        {
            // For a struct type extra holds the type's index, where for a builtin it holds the
            // decimals.
            extra = index[type];
            if (arg != null)
            {
                var sub = types[index[type]].Fields.Select(f => f.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
                if (arg.Length == 0)
                {
                    map = true;
                    // A map is keyed by the field with the lowest tag, whatever the order of the
                    // lines.
                    key = long.Parse(sub.OrderBy(s => long.Parse(s[1])).First()[1]);
                }
                else key = long.Parse(sub.First(s => s[0] == arg)[1]);
            }
        }
        return Struct(
            (0, name),
            (1, buildin),
            (2, extra),
            (3, tag),
            (4, array ? true : null),
            (5, key),
            (6, map ? true : null));
    }

    /// <summary>One struct of the wire format; values are long, bool, string or a list of encoded structs.</summary>
    public static byte[] Struct(params (int Tag, object? Value)[] fields)
    {
        var slots = new List<int>();
        var data = new List<byte>();
        int last = -1;
        foreach (var (tag, value) in fields.Where(f => f.Value != null).OrderBy(f => f.Tag))
        {
            // Tags are implied by position, so a hole needs an odd skip entry: from tag 0 to tag 3
            // the gap is 2 and the entry (2 - 1) * 2 + 1 = 3.
            int gap = tag - last - 1;
            if (gap > 0) slots.Add((gap - 1) * 2 + 1);
            last = tag;
            switch (value)
            {
                case bool v:
                    slots.Add(v ? 4 : 2);
                    break;
                // Entry 0 means that the value is in the data part, so small values are shifted by
                // one. The limit is 0x7ffe because 0x7fff would give 0x10000, too big for 16 bits.
                case long v when v >= 0 && v <= 0x7ffe:
                    slots.Add((int)(v + 1) * 2);
                    break;
                case long v:
                    slots.Add(0);
                    Data(data, BitConverter.GetBytes(v));
                    break;
                case string v:
                    slots.Add(0);
                    Data(data, Encoding.UTF8.GetBytes(v));
                    break;
                case List<byte[]> items:
                    slots.Add(0);
                    var all = new List<byte>();
                    // Items carry their own length inside the length of the whole list.
                    foreach (var item in items) Data(all, item);
                    Data(data, all.ToArray());
                    break;
                default:
                    throw new ArgumentException($"unsupported meta value {value}");
            }
        }
        var r = new List<byte>();
        // The count includes skip entries.
        r.AddRange(BitConverter.GetBytes((ushort)slots.Count));
        foreach (int s in slots) r.AddRange(BitConverter.GetBytes((ushort)s));
        r.AddRange(data);
        return r.ToArray();
    }

    private static void Data(List<byte> to, byte[] bytes)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, bytes.Length);
        to.AddRange(len.ToArray());
        to.AddRange(bytes);
    }
}
