/*
 * Checks what becomes of values as they cross between Lua and C#: arguments, results, fields,
 * structs, byte arrays and table handles. Each test makes its own environment with
 * LuaTestEnv.Create, then drives it with Eval for a single expression, DoString for a chunk, or
 * the indexer for a global. Lua integers come back as long and floats as double, so expected
 * values are written 42L or 2.0. The environments are separate, but static members of Widget are
 * shared by the whole process, so a test that changes one has to put it back.
 */
using System.Numerics;

namespace Tern.Lua.Tests.Bridge;

public class ConversionTests
{
    // Lua value -> C# parameter -> back to Lua, compared as Lua sees it.
    [Theory]
    [InlineData("CS.Widget.Twice(21)", 42L)]
    [InlineData("CS.Widget.Twice(21.0)", 42L)]                 // integral float fits an int parameter
    [InlineData("math.type(CS.Widget.Twice(2))", "integer")]
    [InlineData("math.type(CS.Widget.Add(1, 2))", "float")]    // double result stays a float
    [InlineData("CS.Widget.Big(9007199254740993)", 9007199254740993L)] // 64-bit exact
    [InlineData("CS.Widget.OneByte(255)", 255L)]
    [InlineData("CS.Widget.Half(3)", 1.5)]
    [InlineData("CS.Widget.Nothing() == nil", true)]
    [InlineData("CS.Widget.IsNull(nil)", true)]
    [InlineData("CS.Widget.IsNull(false)", false)]
    [InlineData("CS.Widget.Length('a\\0b\\255')", 4L)]         // byte[] from a binary string
    [InlineData("CS.Widget.Echo('x\\0y') == 'x\\0y'", true)]  // and back, binary-safe
    [InlineData("CS.Widget.CountList({4, 5, 6})", 3L)]
    [InlineData("CS.Widget.SumArray({1, 2, 3, 4})", 10L)]
    [InlineData("CS.Widget.JoinDict({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("CS.Widget.JoinSeq({'a', 'b'})", "a,b")]          // collection interfaces take a table
    [InlineData("CS.Widget.JoinSeq({})", "")]
    [InlineData("CS.Widget.SumReadOnly({1, 2, 3})", 6L)]
    [InlineData("CS.Widget.AppendAndCount({7, 8})", 3L)]          // a list the method may change
    [InlineData("CS.Widget.CountCollection({'x', 'y', 'z'})", 3L)]
    [InlineData("CS.Widget.SumReadOnlyCollection({4, 5})", 9L)]
    [InlineData("CS.Widget.JoinMap({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("CS.Widget.JoinReadOnlyMap({c = 3})", "c=3")]
    [InlineData("CS.Widget.JoinSeq(CS.Widget.Words())", "p,q")]   // a C# collection passes as itself
    [InlineData("CS.Widget.TypeName(typeof(CS.Widget))", "Widget")]
    [InlineData("CS.Widget.TypeName(CS.Widget)", "Widget")]    // a type table where a Type is asked
    [InlineData("CS.Mood.Angry", 5L)]
    [InlineData("CS.Widget.Answer", 42L)]
    [InlineData("CS.Widget.Motto", "hi")]
    [InlineData("CS.Widget.Inner.Hello()", "inner")]
    [InlineData("CS.Widget.Inner().Value", 9L)]
    [InlineData("CS.String.Concat('a', 'b')", "ab")]
    [InlineData("CS.Math.Max(3, 8)", 8L)]
    [InlineData("CS.Bytes.ToHex('\\1\\255')", "01ff")]
    [InlineData("CS.DateTime.Now.Year >= 2024", true)]
    [InlineData("CS.TimeSpan.FromSeconds(90).TotalMinutes", 1.5)]
    [InlineData("'\\u{e9}t\\u{e9}' == CS.String.Concat('\\u{e9}', 't\\u{e9}')", true)] // UTF-8 both ways
    public void LuaToCSharpAndBack(string expr, object expected)
    {
        // A fresh environment per row keeps globals set by one expression from reaching another.
        using var env = LuaTestEnv.Create();
        Assert.Equal(expected, env.Eval(expr));
    }

    /// <summary>
    /// The fragments tell apart failures that look alike. In Lua 2^40 is a float with the integral
    /// value 1099511627776, so it fails on the range of Int32, while 1.5 fails earlier because it
    /// has no integer form at all. For a list or array parameter the message names the element
    /// type, as with {1, 'x'}.
    /// </summary>
    [Theory]
    [InlineData("CS.Widget.OneByte(256)", "out of range for Byte")]
    [InlineData("CS.Widget.Twice(2^40)", "out of range for Int32")]
    [InlineData("CS.Widget.Twice(1.5)", "no integer representation")]
    [InlineData("CS.Widget.Twice('x')", "cannot be converted to Int32")]
    [InlineData("CS.Widget.Twice({})", "cannot be converted")]
    [InlineData("CS.Widget.Length(12.5)", "cannot be converted to Byte")]
    [InlineData("CS.Widget.Twice()", "bad argument #1: nil cannot be converted to Int32")]   // fixed arity: missing reads as nil
    [InlineData("w:Greet()", "expected 1 to 3 argument(s), got 0")]
    [InlineData("CS.Widget.SumArray({1, 'x'})", "cannot be converted to Int32")]
    [InlineData("CS.Widget.SumReadOnly({1, 'x'})", "cannot be converted to Int32")]
    [InlineData("CS.Widget.JoinMap({[true] = 2})", "cannot be converted to String")]
    [InlineData("CS.Widget.JoinSeq(5)", "cannot be converted")]
    public void BadArgumentsRaiseClearLuaErrors(string expr, string fragment)
    {
        using var env = LuaTestEnv.Create();
        // Only the w:Greet() row reads this global; it needs an instance because the argument
        // count is checked on an instance method.
        env["w"] = new Widget();
        var e = Assert.Throws<LuaException>(() => env.Eval(expr));
        // Only a fragment is compared, since the message carries more text around it.
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Pairs a C# value with the type name Lua should report. Integers of different widths and
    /// enums arrive as integer, float and double as float, and byte[] as a Lua string; class
    /// instances and the Vector3 struct arrive as userdata.
    /// </summary>
    public static TheoryData<object?, string> CSharpValues => new()
    {
        { null, "nil" },
        { true, "boolean" },
        { 7, "integer" },
        { 7L, "integer" },
        { (byte)7, "integer" },
        { 7.5, "float" },
        { 7.5f, "float" },
        { "text", "string" },
        { new byte[] { 0, 1, 2 }, "string" },
        { Mood.Sleepy, "integer" },
        { new Widget(), "userdata" },
        { new Vector3(1, 2, 3), "userdata" },
    };

    [Theory]
    [MemberData(nameof(CSharpValues))]
    public void CSharpToLuaTypes(object? value, string luaType)
    {
        using var env = LuaTestEnv.Create();
        env["v"] = value;
        // math.type gives nil for anything but a number, so the expression falls through to
        // type(v): 7.5 yields "float" at once, while "text" yields nil and then "string".
        Assert.Equal(luaType, env.Eval("math.type(v) or type(v)"));
    }

    [Fact]
    public void ByteArrayIsCopiedBothWays()
    {
        using var env = LuaTestEnv.Create();
        var data = new byte[] { 1, 2, 3 };
        env["data"] = data;
        // Changing the array after the assignment must not reach Lua, so the first byte read below
        // is still 1 and not 99.
        data[0] = 99;
        Assert.Equal(1L, env.Eval("data:byte(1)"));
        // Read back untyped, the value is a plain string, because Lua does not remember that it
        // came from a byte[].
        var back = (string)env.Eval("data")!;
        Assert.Equal("\u0001\u0002\u0003", back);
        // A byte[] comes back only where C# asks for one, so the Lua function is turned into a
        // Func<byte[]> whose return type picks the conversion.
        var fn = (LuaFunction)env.Eval("function() return data end")!;
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.IsType<LuaFunction>(fn).ToDelegate<Func<byte[]>>()());
    }

    [Fact]
    public void StructsTravelByValue()
    {
        using var env = LuaTestEnv.Create();
        // Passing v to Scale leaves v alone, so w holds 2 and 6 in X and Z even though v.X is
        // changed later. Inside Lua, copy = v only copies the reference to one userdata, so v.X
        // and copy.X both read 10. Brighter returns a new colour and c keeps its low red value.
        // The last result shows that a plain table with x, y and z is accepted where a Vector3 is
        // asked for: 1 * 3 gives 3.
        var r = env.DoString("""
            local v = CS.Vector3(1, 2, 3)
            local w = CS.Widget.Scale(v, 2)
            local c = CS.Color(0.1, 0.2, 0.3, 1)
            local d = CS.Widget.Brighter(c)
            local copy = v
            v.X = 10                        -- changes this userdata's own copy only
            return w.X, w.Z, d.r > 0.5, c.r < 0.2, v.X, copy.X, CS.Widget.Scale({x = 1, y = 1, z = 1}, 3).Y
            """);
        Assert.Equal(new object?[] { 2.0, 6.0, true, true, 10.0, 10.0, 3.0 }, r);
        var widget = new Widget();
        env["w"] = widget;
        // Assigning a struct to a member stores its value in the C# object, which is then read
        // directly without going through Lua.
        env.DoString("w.Position = CS.Vector3(4, 5, 6)");
        Assert.Equal(new Vector3(4, 5, 6), widget.Position);
    }

    [Fact]
    public void FieldsAndPropertiesReadAndWrite()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget("a");
        env["w"] = w;
        // Covers a read and a write of the same member, an int, an enum and a static member in one
        // chunk.
        env.DoString("w.Name = w.Name .. 'b'; w.Count = 5; w.Mood = CS.Mood.Sleepy; CS.Widget.Motto = 'yo'");
        Assert.Equal(("ab", 5, Mood.Sleepy, "yo"), (w.Name, w.Count, w.Mood, Widget.Motto));
        // Motto is static, and a row of LuaToCSharpAndBack expects "hi", so the value is put back
        // here.
        Widget.Motto = "hi";
        // An enum reads in Lua as its number, and Sleepy is 7.
        Assert.Equal(7L, env.Eval("w.Mood"));
        // Reading an unknown instance member gives nil, but a refused write, as to Fixed below,
        // raises an error.
        Assert.Null(env.Eval("w.NoSuchMember"));
        var e = Assert.Throws<LuaException>(() => env.DoString("w.Fixed = 4"));
        Assert.Contains("cannot set 'Fixed'", e.Message);
    }

    [Fact]
    public void TablesBecomeHandlesAndBack()
    {
        using var env = LuaTestEnv.Create();
        var t = (LuaTable)env.Eval("{ 10, 20, name = 'n', sub = { k = true } }")!;
        // Length counts the sequence 10, 20 and leaves out the keys name and sub. Indexes follow
        // Lua and start at 1, so t[2] is 20.
        Assert.Equal(2, t.Length);
        Assert.Equal(20L, t[2]);
        Assert.Equal("n", t.Get<string>("name"));
        Assert.True(t.Get<LuaTable>("sub")!.Get<bool>("k"));
        // The handle refers to the live table, so a change made through it is seen by the script
        // once t is a global.
        t.Set("name", "m");
        env["t"] = t;
        Assert.Equal("m", env.Eval("t.name"));
        Assert.True((bool)env.Eval("t == t")!);
    }

    [Fact]
    public void LuaStringCacheDoesNotMixUpStrings()
    {
        using var env = LuaTestEnv.Create();
        // Only 700 different strings occur among 3000 calls, so each one crosses to C# and back
        // several times. By i % 700, entry 1 is k1, entry 700 is k0 and entry 3000 is k200; a
        // wrong cache hit would show up as another number.
        var r = env.DoString("local t = {} for i = 1, 3000 do t[#t + 1] = CS.String.Concat('k' .. (i % 700), '') end return t[1], t[700], t[3000]");
        Assert.Equal(new object?[] { "k1", "k0", "k200" }, r);
    }
}
