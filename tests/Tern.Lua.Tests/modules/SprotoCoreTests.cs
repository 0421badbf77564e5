/*
 * Drives the Lua module sproto.core through Lua chunks and checks what it encodes, decodes, packs,
 * looks up and refuses. Most tests hand a chunk to Run, which puts Prelude in front and executes
 * it in a new LuaEnv whose global schema holds the shared test schema. The chunk returns plain
 * values, and the test compares them with a list of .NET objects, where Lua integers arrive as
 * long and floats as double. Failure cases go through RunError, which wraps the call in pcall and
 * hands back the message. Schemas other than the shared one are made in place with Build, or with
 * Struct where the schema must be malformed.
 */
using static Tern.Lua.Tests.Modules.SprotoSchemaWriter;

namespace Tern.Lua.Tests.Modules;

public class SprotoCoreTests
{
    private static readonly byte[] Schema = SprotoTestSchema.Bytes;

    /// <summary>
    /// These are Lua locals, so a test chunk sees them only because Run joins both texts into one
    /// chunk. hex writes two lower-case digits and a space per byte and cuts the last space, so
    /// '\1\255' becomes '01 ff' and an empty string stays empty. The outer parentheses in unhex
    /// drop gsub's second result, the match count, which would otherwise slip into calls as an
    /// extra argument.
    /// </summary>
    private const string Prelude = """
        local core = require 'sproto.core'
        local sp = core.newproto(schema)
        local function T(name) return core.querytype(sp, name) end
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02x ', c:byte()) end)):sub(1, -2) end
        local function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    /// <summary>
    /// Results are read after the environment is disposed, so a chunk should return strings,
    /// numbers, booleans or nil rather than tables or userdata.
    /// </summary>
    private static object?[] Run(string chunk)
    {
        using var env = new LuaEnv();
        env["schema"] = Schema;
        // The newline is needed because the prelude ends in the word 'end' with no line break,
        // which would merge with the chunk's first word.
        var r = env.DoString(Prelude + "\n" + chunk);
        // A balanced Lua stack is part of what the tests check: a value left behind by a native
        // call fails here even when the results are right.
        Assert.Equal(0, env.StackTop);
        return r;
    }

    /// <summary>
    /// The chunk is pasted on one line inside a function, so it must not hold a Lua line comment,
    /// which would swallow the closing 'end)'. The call has to fail, and with a string as error
    /// value; a success or another kind of error object fails the test here.
    /// </summary>
    private static string RunError(string chunk)
    {
        var r = Run($"local ok, e = pcall(function() {chunk} end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    // The byte examples of the format's own description.
    public static TheoryData<string, string, string> WireExamples => new()
    {
        { "Person", "{ name = 'Alice', age = 13, marital = false }",
          "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65" },
        { "Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
          "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 " +
          "0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 " +
          "0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c" },
        { "Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
          "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00" },
        { "Data", "{ numbers = { (1<<32)+1, (1<<32)+2, (1<<32)+3 } }",
          "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00" },
        { "Data", "{ bools = { false, true, false } }", "02 00 01 00 00 00 03 00 00 00 00 01 00" },
        { "Data", "{ number = 100000, bignumber = -10000000000 }",
          "03 00 03 00 00 00 00 00 04 00 00 00 a0 86 01 00 08 00 00 00 00 1c f4 ab fd ff ff ff" },
        { "Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }",
          "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3f 19 00 00 00 08 " +
          "00 00 00 00 00 00 88 3f 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40" },
        { "Data", "{ fpn = 1.82 }", "02 00 0b 00 6e 01" },
        { "Data", "{ numbers = {} }", "01 00 00 00 00 00 00 00" },
        { "Data", "{ number = -1 }", "02 00 03 00 00 00 04 00 00 00 ff ff ff ff" },
        { "Data", "{ number = 0x7ffe }", "02 00 03 00 fe ff" },
        { "Data", "{ number = 0x7fff }", "02 00 03 00 00 00 04 00 00 00 ff 7f 00 00" },
        { "Data", "{}", "00 00" },
    };

    /// <summary>
    /// Decoding starts from the documented bytes and not from bin, so an encoder and decoder that
    /// share a mistake can't pass together. In '02 00 03 00 fe ff' the count is 2, the odd entry 3
    /// skips tags 0 and 1, and 0xfffe holds (0x7ffe + 1) * 2. One more, 0x7fff, no longer fits an
    /// entry, so that case has entry 0 and four bytes in the data part. For fpn, 1.82 is stored as
    /// 182, giving (182 + 1) * 2 = 0x016e.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireExamples))]
    public void EncodesTheDocumentedBytesAndDecodesThemBack(string type, string table, string hex)
    {
        var r = Run($"""
            local st = T('{type}')
            local bin = core.encode(st, {table})
            local back, used = core.decode(st, unhex('{hex}'))
            return hex(bin), hex(core.encode(st, back)), used == #bin
            """);
        // Encoding the decoded table again stands in for a deep comparison, since Lua tables
        // compare by identity.
        Assert.Equal(new object?[] { hex, hex, true }, r);
    }

    /// <summary>
    /// A field declared integer(2) comes back as a float although it travels as a scaled integer,
    /// -2.5 as -250, while a plain integer keeps the Lua integer subtype. An array that was not
    /// sent reads as nil, not as an empty table.
    /// </summary>
    [Fact]
    public void DecodesValuesWithTheirLuaTypes()
    {
        var r = Run("""
            local d = core.decode(T('Data'), core.encode(T('Data'), { fpn = -2.5, number = 7, bignumber = 1 << 40, doubles = { 1.5 } }))
            return d.fpn, math.type(d.fpn), d.number, math.type(d.number), d.bignumber, d.doubles[1], d.bools
            """);
        Assert.Equal(new object?[] { -2.5, "float", 7L, "integer", 1L << 40, 1.5, null }, r);
    }

    /// <summary>
    /// Covers keyed arrays next to plain ones: items is indexed by each Item's id, negative ones
    /// included, and counts maps a Pair's key straight to its value. The blob holds zero bytes and
    /// 255 to show that strings are carried by length, and the empty name and the closing false
    /// must still count as array elements.
    /// </summary>
    [Fact]
    public void RoundTripsMapsArraysAndNestedTypes()
    {
        var r = Run("""
            local bag = {
              items = { [7] = { id = 7, name = 'seven' }, [-3] = { id = -3, name = 'minus' } },
              counts = { gold = 10, gems = -2 },
              blob = '\0\1\255\0',
              names = { 'a', '', 'c' },
              owner = { name = 'Zed', children = { { name = 'Kid', marital = true } } },
              prices = { 1.234, -0.001, 0 },
              flags = { true, true, false },
            }
            local bin = core.encode(T('Bag'), bag)
            local b = core.decode(T('Bag'), bin)
            -- Unpacking pads to whole words; the padding is not part of the message.
            local viaPack, used = core.decode(T('Bag'), core.unpack(core.pack(bin)))
            assert(used == #bin and viaPack.counts.gold == 10 and viaPack.blob == bag.blob and viaPack.owner.children[1].name == 'Kid',
                   'packed round trip differs')
            return b.items[7].name, b.items[-3].name, b.counts.gold, b.counts.gems, b.blob == '\0\1\255\0',
                   #b.names, b.names[2], b.owner.children[1].name, b.owner.children[1].marital,
                   b.prices[1], b.prices[2], b.prices[3], #b.flags, b.flags[3]
            """);
        // The third price was given as the integer 0 but is expected as 0.0, because an integer(3)
        // field decodes to a float whatever the input was.
        Assert.Equal(new object?[] { "seven", "minus", 10L, -2L, true, 3L, "", "Kid", true, 1.234, -0.001, 0.0, 3L, false }, r);
    }

    /// <summary>
    /// The third argument is filled and returned as the same table, and keys the message doesn't
    /// carry, such as stale, stay in it. The second result is what lets a caller split a header
    /// from the body behind it: the next message starts at used + 1, as Lua strings count from 1.
    /// </summary>
    [Fact]
    public void DecodeFillsAGivenTableAndReportsTheBytesUsed()
    {
        var r = Run("""
            local header = core.encode(T('package'), { type = 1, session = 9 })
            local body = core.encode(T('Person'), { name = 'x' })
            local into = { stale = true }
            local h, used = core.decode(T('package'), header .. body, into)
            local p = core.decode(T('Person'), (header .. body):sub(used + 1))
            return h == into, into.type, into.session, into.stale, used == #header, p.name
            """);
        Assert.Equal(new object?[] { true, 1L, 9L, true, true, "x" }, r);
    }

    /// <summary>
    /// The newer schema is pasted in as a quoted Lua literal, because Run offers only the one
    /// schema global. Both schemas give tags 0 and 1 the same meaning; the decoder has to step over
    /// the skipped tags 2 to 4 and the string of tag 5 without failing or storing it.
    /// </summary>
    [Fact]
    public void SkipsFieldsItDoesNotKnow()
    {
        // A newer peer sends Item with an extra field 5; this schema ignores it.
        var r = Run("""
            local newer = core.newproto(newerSchema)
            local bin = core.encode(core.querytype(newer, 'Item'), { id = 1, extra = 'new', name = 'n' })
            local item = core.decode(T('Item'), bin)
            return item.id, item.name, item.extra
            """.Replace("newerSchema", "'" + LuaEscape(Build(new[] { ("Item", new[] { "id 0 : integer", "name 1 : string", "extra 5 : string" }) })) + "'"));
        Assert.Equal(new object?[] { 1L, "n", null }, r);
    }

    /// <summary>
    /// Writes each byte as a decimal Lua escape without padding, so 1 and 23 give \1\23. Lua reads
    /// up to three digits, and the short forms stay unambiguous because a backslash or the closing
    /// quote follows each one.
    /// </summary>
    private static string LuaEscape(byte[] b) => string.Concat(b.Select(x => $"\\{x}"));

    /// <summary>
    /// Arrays and maps default to empty tables, and a nested struct to a table that names its type
    /// in __type. Zero keeps the field's number subtype: integer for age, but float for fpn, which
    /// has decimals.
    /// </summary>
    [Fact]
    public void DefaultGivesZeroValues()
    {
        var r = Run("""
            local d = core.default(T('Bag'))
            local p = core.default(T('Person'))
            local n = core.default(T('Data'))
            return next(d.items) == nil, d.blob, d.owner.__type, p.age, math.type(p.age), p.marital, n.fpn, math.type(n.fpn), n.double
            """);
        Assert.Equal(new object?[] { true, "", "Person", 0L, "integer", false, 0.0, "float", 0.0 }, r);
    }

    /// <summary>
    /// The key is Lua source, so the quoted 'login' looks up by name and a bare 1 by tag; the first
    /// result is then the other of the two, or nil when nothing matches. A response that is neither
    /// nil nor a known type reads as 'confirm', which keeps bye apart from ping, which has no
    /// response.
    /// </summary>
    [Theory]
    [InlineData("'login'", new object?[] { 1L, "Person", "Item" })]
    [InlineData("1", new object?[] { "login", "Person", "Item" })]
    [InlineData("'ping'", new object?[] { 2L, "nil", "nil" })]
    [InlineData("3", new object?[] { "bye", "Item", "confirm" })]
    [InlineData("'nope'", new object?[] { null, "nil", "nil" })]
    [InlineData("99", new object?[] { null, "nil", "nil" })]
    public void FindsProtocolsByNameAndTag(string key, object?[] expected)
    {
        // The names table is keyed by type handle, so the test also relies on querytype and
        // protocol giving the same value for one type. Two dollar signs make {{key}} the hole and
        // leave single braces to Lua.
        var r = Run($$"""
            local names = {}
            for _, n in ipairs { 'Person', 'Item' } do names[T(n)] = n end
            local function name(st)
              if st == nil then return 'nil' end
              return names[st] or 'confirm'
            end
            local a, req, resp = core.protocol(sp, {{key}})
            return a, name(req), name(resp)
            """);
        Assert.Equal(expected, r);
    }

    /// <summary>
    /// A confirm response has a handle of its own that carries no fields: encoding ignores the
    /// table's content and yields no bytes. decode stands last in the return list, so both of its
    /// results come through, nil and then 0 bytes used.
    /// </summary>
    [Fact]
    public void ConfirmResponseEncodesEmptyAndDecodesNil()
    {
        var r = Run("""
            local _, _, resp = core.protocol(sp, 'bye')
            local body = core.encode(resp, { anything = 1 })
            return type(resp), body, core.decode(resp, body)
            """);
        Assert.Equal(new object?[] { "userdata", "", null, 0L }, r);
    }

    /// <summary>
    /// Each 8-byte word becomes a tag byte, whose bit i is set when byte i is not zero, followed by
    /// the non-zero bytes. In the first case bytes 0, 4 and 6 are set, so the tag is 1 + 16 + 64 =
    /// 0x51. A raw run is ff, the number of words less one, then the words unchanged: 30 bytes pad
    /// to four words, hence ff 03 and two zeros at the end.
    /// </summary>
    public static TheoryData<string, string> PackCases => new()
    {
        { "08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01" },
        { string.Join(" ", Enumerable.Repeat("8a", 30)), "ff 03 " + string.Join(" ", Enumerable.Repeat("8a", 30)) + " 00 00" },
        { "", "" },
        { "00", "00" },
        { "01 02 03", "07 01 02 03" },
        { "00 00 00 00 00 00 00 00 01", "00 01 01" },
        // A full word starts a raw run; a word with two zeros (six non-zero bytes) continues it, one with three ends it.
        { "11 11 11 11 11 11 11 11 22 22 00 22 22 00 22 22 33 00 00 00 33 33 33 33",
          "ff 01 11 11 11 11 11 11 11 11 22 22 00 22 22 00 22 22 f1 33 33 33 33 33" },
    };

    /// <summary>
    /// Unpacking yields whole words, so the result is compared with the input padded by zeros. The
    /// outer % 8 turns a padding of 8 into 0 for inputs that already fill their words: 3 bytes get
    /// 5 more, 8 bytes get none.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackCases))]
    public void PacksAndUnpacks(string plain, string packed)
    {
        var r = Run($"""
            local p = core.pack(unhex('{plain}'))
            local u = core.unpack(p)
            local padded = unhex('{plain}') .. string.rep('\0', (8 - #unhex('{plain}') % 8) % 8)
            return hex(p), u == padded
            """);
        Assert.Equal(new object?[] { packed, true }, r);
    }

    /// <summary>
    /// Despite its name, nonZeroEvery is the distance between zero bytes: 1 makes them all zero and
    /// 8 puts one in each word. The other bytes are (i % 251) + 1, from 1 to 251 and so not zero by
    /// accident.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(64, 1)]            // all zero
    [InlineData(100 * 8, 8)]       // seven non-zero bytes a word: no run starts
    [InlineData(255 * 8, 1000)]
    [InlineData(256 * 8, 1000)]    // exactly the longest run
    [InlineData(257 * 8, 1000)]
    [InlineData(600 * 8 + 3, 1000)]
    public void LongRawRunsRoundTrip(int length, int nonZeroEvery)
    {
        // The size bound allows two header bytes per 2048-byte run (256 words), one run more for
        // the remainder, and 8 bytes for padding. For 4803 bytes that is 4803 + 2 * 3 + 8 = 4817.
        var r = Run($$"""
            local t = {}
            for i = 1, {{length}} do t[i] = string.char((i % {{nonZeroEvery}} == 0) and 0 or (i % 251) + 1) end
            local s = table.concat(t)
            local p = core.pack(s)
            return core.unpack(p):sub(1, #s) == s, #p <= #s + 2 * (#s // 2048 + 1) + 8
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    /// <summary>
    /// The binary cases are cut by hand. '\1\0\0\0\9\0\0\0ab' has one field that claims 9 bytes
    /// where 2 follow; '\1\0\4\0' puts the small value 4 / 2 - 1 = 1 into the string field name;
    /// '\255\0\1\2' announces a raw word of 8 bytes and has 2. Deleting the sproto object also has
    /// to invalidate type handles fetched before, which the case with st covers.
    /// </summary>
    [Theory]
    [InlineData("core.encode(T('Person'), { age = 'old' })", "Person.age should be an integer, got string")]
    [InlineData("core.encode(T('Person'), { age = 1.5 })", "Person.age is not an integer")]
    [InlineData("core.encode(T('Person'), { marital = 1 })", "Person.marital should be a boolean, got number")]
    [InlineData("core.encode(T('Person'), { name = {} })", "Person.name should be a string, got table")]
    [InlineData("core.encode(T('Person'), { children = 3 })", "Person.children should be a table (array), got number")]
    [InlineData("core.encode(T('Person'), { children = { 'x' } })", "Person.children should be an array of tables, got string")]
    [InlineData("core.encode(T('Bag'), { owner = true })", "Bag.owner should be a table, got boolean")]
    [InlineData("core.encode(T('Data'), { bools = { 1 } })", "Data.bools should be an array of booleans, got number")]
    [InlineData("core.encode(T('Data'), { fpn = 1e300 })", "Data.fpn is out of range for integer(2)")]
    [InlineData("core.encode(T('Data'), { double = 'x' })", "Data.double should be a number, got string")]
    [InlineData("local t = {} t.children = { t } core.encode(T('Person'), t)", "nested too deeply")]
    [InlineData("core.encode(T('Person'), 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("core.encode(sp, {})", "sproto type expected, got a sproto object")]
    [InlineData("core.encode('Person', {})", "bad argument #1 to 'encode' (sproto type expected, got string)")]
    [InlineData("core.querytype(sp, 'Nobody')", "type Nobody not found")]
    [InlineData("core.decode(T('Person'), '\\1')", "truncated or invalid Person message")]
    [InlineData("core.decode(T('Person'), '\\1\\0\\0\\0\\9\\0\\0\\0ab')", "truncated or invalid Person message")]
    [InlineData("core.decode(T('Person'), '\\1\\0\\4\\0')", "invalid Person.name: a string cannot be a small value")]
    [InlineData("core.decode(T('Person'), '\\2\\0\\1\\0\\0\\0\\3\\0\\0\\0abc')", "invalid Person.age: an integer of 3 bytes")]
    [InlineData("core.decode(T('Data'), '\\1\\0\\0\\0\\4\\0\\0\\0\\4\\1\\0\\0')", "invalid Data.numbers: an array of 4-byte items in 3 bytes")]
    [InlineData("core.unpack('\\255\\0\\1\\2')", "Invalid unpack stream")]
    [InlineData("core.unpack('\\3\\1')", "Invalid unpack stream")]
    [InlineData("core.newproto('\\1\\0')", "invalid sproto schema")]
    [InlineData("core.newproto(5)", "bad argument #1 to 'newproto' (string expected, got number)")]
    [InlineData("core.deleteproto(sp) core.querytype(sp, 'Person')", "the sproto object was deleted")]
    [InlineData("local st = T('Person') core.deleteproto(sp) core.encode(st, {})", "the sproto object was deleted")]
    [InlineData("core.loadproto(99)", "slot index 0..15 expected")]
    public void BadInputRaisesAClearError(string call, string message)
    {
        // Only a part of the message is compared, so a source position in front of it does no
        // harm.
        Assert.Contains(message, RunError(call));
    }

    /// <summary>
    /// Build can't express a missing or doubled type, since its own name lookup throws first, so
    /// those cases write the structs by hand: type index 5 in a schema of one type, or request type
    /// 4 in a protocol. The last case drops the final three bytes of a sound schema.
    /// </summary>
    public static TheoryData<string, string> BadSchemas => new()
    {
        { "a field refers to a missing type", Hex(Struct((0, new List<byte[]> { Struct((0, "A"), (1, new List<byte[]> { Struct((0, "x"), (2, 5L), (3, 0L)) })) }))) },
        { "two fields share a tag", Hex(Build(new[] { ("A", new[] { "x 0 : integer", "y 0 : string" }) })) },
        { "a type is defined twice", Hex(Struct((0, new List<byte[]> { Struct((0, "A")), Struct((0, "A")) }))) },
        { "a map type has three fields", Hex(Build(new[] { ("A", new[] { "m 0 : *B()" }), ("B", new[] { "k 0 : string", "v 1 : integer", "w 2 : integer" }) })) },
        { "a protocol names a missing type", Hex(Struct((0, new List<byte[]> { Struct((0, "A")) }), (1, new List<byte[]> { Struct((0, "p"), (1, 1L), (2, 4L)) }))) },
        { "the binary is cut short", Hex(Build(new[] { ("A", new[] { "x 0 : integer" }) })[..^3]) },
    };

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void BadSchemaIsRejected(string why, string hex)
    {
        // The reason only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = why;
        Assert.Contains("invalid sproto schema", RunError($"core.newproto(unhex('{hex}'))"));
    }

    /// <summary>
    /// Saved slots live outside any single Lua state. The first environment saves to slot 3,
    /// deletes its own object and is gone before the second one exists, so the schema that
    /// loadproto returns can depend on neither of them.
    /// </summary>
    [Fact]
    public void SavedSchemaIsSharedAcrossStatesAndSurvivesDelete()
    {
        using (var a = new LuaEnv())
        {
            a["schema"] = Schema;
            a.DoString("local core = require 'sproto.core' local sp = core.newproto(schema) core.saveproto(sp, 3) core.deleteproto(sp)");
        }
        using var b = new LuaEnv();
        var r = b.DoString("""
            local core = require 'sproto.core'
            local sp = core.loadproto(3)
            local st = core.querytype(sp, 'Item')
            return core.decode(st, core.encode(st, { id = 5 })).id
            """);
        Assert.Equal(5L, r[0]);
    }

    /// <summary>
    /// Doesn't use Run, because the dump arrives as printed lines and the sink has to be in place
    /// before the chunk runs. The expected lines give the notation: a key field in parentheses for
    /// a keyed array, empty parentheses for a map, the number of decimals after integer, and nil
    /// for a confirm response.
    /// </summary>
    [Fact]
    public void DumpListsTypesAndProtocols()
    {
        using var env = new LuaEnv();
        var lines = new List<string>();
        env.PrintSink = lines.Add;
        env["schema"] = Schema;
        env.DoString("local core = require 'sproto.core' core.dumpproto(core.newproto(schema))");
        string dump = string.Join("\n", lines);
        Assert.Contains("\titems (0) *Item(id)", dump);
        Assert.Contains("\tcounts (1) *Pair()", dump);
        Assert.Contains("\tprices (6) *integer(3)", dump);
        Assert.Contains("\tbye (3) request:Item response nil", dump);
    }
}
