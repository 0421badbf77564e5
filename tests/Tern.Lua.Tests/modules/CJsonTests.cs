/*
 * Checks the cjson module as scripts use it, through require in a plain LuaEnv. One group of tests
 * encodes Lua values and compares the JSON text; another decodes JSON and runs a short Lua snippet
 * on the result. The rest feed in bad input under pcall and expect a catchable error with a given
 * message, and the encoding failures must also leave the Lua stack empty.
 */
namespace Tern.Lua.Tests.Modules;

public class CJsonTests
{
    /// <summary>
    /// An empty table is written as an object, since nothing marks it as an array. Integer keys are
    /// written in index order whatever their order in the source, so {[3] = 1, [1] = 2, [2] = 3}
    /// gives [2,3,1], and an integral float loses its fraction.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{[1] = 'x', [2] = cjson.null, [3] = false}", "[\"x\",null,false]")]
    [InlineData("'q\"\\\\/\\n\\1'", "\"q\\\"\\\\\\/\\n\\u0001\"")]
    [InlineData("1.5", "1.5")]
    [InlineData("3.0", "3")]
    [InlineData("-7", "-7")]
    [InlineData("{ {1}, { k = { true } } }", "[[1],{\"k\":[true]}]")]
    [InlineData("{[3] = 1, [1] = 2, [2] = 3}", "[2,3,1]")]
    [InlineData("{[1] = 1, [3] = 3}", "[1,null,3]")]   // a little sparse is still an array
    [InlineData("'\\u{e9}'", "\"\u00e9\"")]
    public void Encodes(string lua, string json)
    {
        using var env = new LuaEnv();
        // The row is pasted in as Lua source, so cjson must be a local declared before it; one row
        // uses cjson.null.
        Assert.Equal(json, env.DoString($"local cjson = require('cjson') return cjson.encode({lua})")[0]);
    }

    /// <summary>
    /// JSON null becomes cjson.null, because a nil would vanish from the table. 9007199254740993 is
    /// 2^53 + 1, which a double cannot hold, so that row passes only if integers are kept as
    /// integers. The surrogate pair must be joined into one character.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", "return #v, v[3], math.type(v[1])", new object[] { 3L, 3L, "integer" })]
    [InlineData("{\"a\":{\"b\":[true,false,null]}}", "return v.a.b[1], v.a.b[2], v.a.b[3] == cjson.null", new object[] { true, false, true })]
    [InlineData(" 2.5e1 ", "return v, math.type(v)", new object[] { 25.0, "float" })]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\n\"", "return v", new object[] { "\u00e9\U0001F600\n" })]
    [InlineData("{}", "return next(v) == nil", new object[] { true })]
    [InlineData("9007199254740993", "return v", new object[] { 9007199254740993L })]
    public void Decodes(string json, string check, object[] expected)
    {
        using var env = new LuaEnv();
        // Passed as a global, so the JSON needs no second round of escaping for Lua.
        env["json"] = json;
        Assert.Equal(expected, env.DoString("cjson = require('cjson') v = cjson.decode(json) " + check));
    }

    // Lenient where the usual lua-cjson is (its decode_invalid_numbers default): leading zeros and a
    // bare trailing point read as numbers, and string bytes are passed through without UTF-8 checks.
    [Theory]
    [InlineData("'01'", "return v, math.type(v)", new object[] { 1L, "integer" })]
    [InlineData("'[-01]'", "return v[1]", new object[] { -1L })]
    [InlineData("'1.'", "return v, math.type(v)", new object[] { 1.0, "float" })]
    [InlineData("'\"\\255\\192\\128\"'", "return #v, v:byte(1), v:byte(3)", new object[] { 3L, 255L, 128L })]
    [InlineData("'\"\\237\\160\\128\"'", "return #v, v:byte(1)", new object[] { 3L, 237L })]
    public void DecodesWhatTheUsualModuleAccepts(string luaText, string check, object[] expected)
    {
        using var env = new LuaEnv();
        // Here the JSON is a Lua literal in the chunk, not a C# string, so that bytes such as
        // \255, which are not valid UTF-8, can reach the decoder unchanged.
        Assert.Equal(expected, env.DoString($"cjson = require('cjson') v = cjson.decode({luaText}) " + check));
    }

    /// <summary>
    /// Positions count from 1. The text {"a":1, has 7 characters, so its missing key is reported at
    /// 8, and in [1 2] the second number stands at 4. An unclosed string is reported where it
    /// starts, not where the text ends.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,", "Expected object key string but found T_END at character 8")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("@", "Expected value but found invalid token at character 1")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 1")]
    [InlineData("\"\\q\"", "invalid escape code")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("", "Expected value but found T_END at character 1")]
    public void InvalidJsonRaisesWithPosition(string json, string message)
    {
        using var env = new LuaEnv();
        env["json"] = json;
        // decode is handed to pcall directly, so the error value is the module's own message.
        var r = env.DoString("local ok, e = pcall(require('cjson').decode, json) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// The sparse row contrasts with {[1] = 1, [3] = 3} in Encodes: a small gap is filled with
    /// null, but a jump from 1 to 100 is refused. The last row is a table that contains itself as
    /// an array element.
    /// </summary>
    [Theory]
    [InlineData("{ f = print }", "Cannot serialise function: type not supported")]
    [InlineData("0/0", "must not be NaN or Infinity")]
    [InlineData("{[1] = 1, [100] = 2}", "excessively sparse array")]
    [InlineData("{[true] = 1}", "table key must be a number or string")]
    [InlineData("(function() local t = {} t[1] = t return t end)()", "excessive nesting")]
    public void UnencodableValuesRaise(string lua, string message)
    {
        using var env = new LuaEnv();
        var r = env.DoString($"local ok, e = pcall(require('cjson').encode, {lua}) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(0, env.StackTop);
    }

    // An error raised deep inside nested objects must stay a Lua error: it once overflowed the
    // .NET stack (rethrown at every level) and aborted the process, past pcall.
    [Theory]
    [InlineData("local t = {} t.self = t return t", "excessive nesting (1001)")]
    [InlineData("local t = {} t[1] = { k = t } return t", "excessive nesting (1001)")]
    [InlineData("return nest(1000, {})", "excessive nesting (1001)")]
    [InlineData("return nest(5000, {})", "excessive nesting (1001)")]
    [InlineData("return nest(999, print)", "Cannot serialise function")]
    [InlineData("return nest(700, print)", "Cannot serialise function")]
    [InlineData("return nest(500, print)", "Cannot serialise function")]
    [InlineData("return nest(1, print)", "Cannot serialise function")]
    public void DeepOrCyclicObjectsRaiseALuaError(string build, string message)
    {
        using var env = new LuaEnv();
        // nest wraps inner in n tables, so nest(2, print) is { k = { k = print } }. nest(1000, {})
        // is 1001 tables deep counting the inner one, which is the depth the message names.
        // nest(999, print) stays within the limit, so the encoder gets down to the function and
        // complains about that instead.
        env.DoString("function nest(n, inner) local t = inner for i = 1, n do t = { k = t } end return t end");
        // The value is built outside pcall, so a mistake in the build code fails the test at once
        // and is not taken for an encoding error.
        var r = env.DoString($"local v = (function() {build} end)() local ok, e = pcall(require('cjson').encode, v) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(0, env.StackTop);
        // Encoding a small table in the same environment shows that the depth count and output of
        // the failed run do not carry over.
        Assert.Equal("{\"a\":1}", env.DoString("return require('cjson').encode({ a = 1 })")[0]);
    }

    [Fact]
    public void RoundTripKeepsStructure()
    {
        using var env = new LuaEnv();
        // The fractions 2.25 and -0.5 are exact in binary, so they can be compared without a
        // tolerance. The empty table is checked only for being empty, since its JSON form does not
        // say whether it was a list.
        var r = env.DoString("""
            local cjson = require('cjson')
            local src = { name = 'x', list = { 1, 2.25, 'three', { deep = true } }, empty = {}, n = -0.5 }
            local back = cjson.decode(cjson.encode(src))
            return back.name, back.list[2], back.list[3], back.list[4].deep, next(back.empty) == nil, back.n, cjson.encode(cjson.decode('[1,{"a":"b"}]'))
            """);
        Assert.Equal(new object?[] { "x", 2.25, "three", true, true, -0.5, "[1,{\"a\":\"b\"}]" }, r);
    }
}
