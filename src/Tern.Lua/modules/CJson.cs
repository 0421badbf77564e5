// cjson: the JSON module scripts require as "cjson" (encode, decode, null), offered through
// package.preload. Works on Lua strings as bytes, so non-ASCII text passes through unchanged.
using System.Buffers;
using System.Globalization;
using System.Text;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Modules;

/// <summary>
/// Turns one Lua value into JSON text and JSON text into Lua values, recursing in both directions
/// with the Lua stack as working space. Encode starts EncodeValue, which hands tables to
/// EncodeTable and is called back for their elements; the walk appends to one byte buffer that
/// becomes a Lua string only once it has succeeded. Decode drives a Parser whose methods share the
/// cursor Pos, and each parse method leaves one finished value on top of the stack for its caller
/// to store. When a walk throws LuaRaiseException, both entry points cut the stack back to the
/// argument.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// Limits both directions alike: 1000 tables, arrays or objects may be nested, and the 1001st
    /// is refused. It bounds managed recursion, and in encode it is also what ends the walk of a
    /// table that contains itself.
    /// </summary>
    private const int MaxDepth = 1000;
    private static readonly int OpenId = FunctionRegistry.Register(Open, "cjson");
    private static readonly int EncodeId = FunctionRegistry.Register(Encode, "cjson.encode");
    private static readonly int DecodeId = FunctionRegistry.Register(Decode, "cjson.decode");

    public static void Register(LuaEnv env) => env.AddPreload("cjson", OpenId);

    private static int Open(LuaEnv env, IntPtr L)
    {
        // Room for the four entries set below. Each is made by pushing key then value, which puts
        // the table at -3 for lua_rawset, and the set pops both again.
        lua_createtable(L, 0, 4);
        LuaEnv.PushString(L, "encode");
        env.PushWrappedFunction(L, EncodeId, 1);
        lua_rawset(L, -3);
        LuaEnv.PushString(L, "decode");
        env.PushWrappedFunction(L, DecodeId, 1);
        lua_rawset(L, -3);
        LuaEnv.PushString(L, "null");
        // A null pointer as light userdata represents JSON null. Lua's nil could not, because
        // storing nil in a table removes the entry; this value keeps its place and compares equal
        // to what decode pushes.
        lua_pushlightuserdata(L, IntPtr.Zero);
        lua_rawset(L, -3);
        LuaEnv.PushString(L, "_NAME");
        LuaEnv.PushString(L, "cjson");
        lua_rawset(L, -3);
        return 1;
    }

    // ---- encode -------------------------------------------------------------------------------

    private static int Encode(LuaEnv env, IntPtr L)
    {
        if (lua_gettop(L) != 1) throw new LuaRaiseException("bad argument #1 to 'encode' (expected 1 argument)");
        var w = new ArrayBufferWriter<byte>(256);
        // One handler for the whole walk: a catch per level rethrowing an error raised deep down
        // multiplied the stack in use until the process died, past any pcall.
        try { EncodeValue(L, 1, w, 0); }
        catch
        {
            // The walk may have stopped with keys, values and subtables of many levels still
            // pushed, so everything above the argument is dropped before the exception goes on.
            lua_settop(L, 1);
            throw;
        }
        fixed (byte* p = w.WrittenSpan) lua_pushlstring(L, p, (nuint)w.WrittenCount);
        return 1;
    }

    private static void Put(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s)
    {
        // GetSpan only lends free space of at least the asked size; the bytes count as written
        // once Advance is called with the same length.
        s.CopyTo(w.GetSpan(s.Length));
        w.Advance(s.Length);
    }

    private static void Put(ArrayBufferWriter<byte> w, byte b)
    {
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    /// <summary>
    /// Appends the value at idx and leaves the stack as it found it, which the loops in EncodeTable
    /// rely on. depth is the number of tables already open around this value.
    /// </summary>
    private static void EncodeValue(IntPtr L, int idx, ArrayBufferWriter<byte> w, int depth)
    {
        switch (lua_type(L, idx))
        {
            // Nil arrives here as a top-level argument or as a hole in an array; lua_next does not
            // produce nil values.
            case LUA_TNIL:
                Put(w, "null"u8);
                return;
            case LUA_TBOOLEAN:
                Put(w, lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LUA_TNUMBER:
                EncodeNumber(L, idx, w);
                return;
            case LUA_TSTRING:
                nuint len;
                byte* s = lua_tolstring(L, idx, &len);
                EncodeString(new ReadOnlySpan<byte>(s, (int)len), w);
                return;
            // Only the null pointer, the value scripts see as cjson.null, becomes null. Other
            // light userdata falls to the default case and is refused.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero:
                Put(w, "null"u8);
                return;
            case LUA_TTABLE:
                if (depth >= MaxDepth) throw new LuaRaiseException($"Cannot serialise, excessive nesting ({depth + 1})");
                // The index is made absolute because EncodeTable pushes keys and values, after
                // which a relative -1 would mean something else.
                EncodeTable(L, lua_absindex(L, idx), w, depth + 1);
                return;
            default:
                throw new LuaRaiseException($"Cannot serialise {LuaEnv.TypeName(lua_type(L, idx))}: type not supported");
        }
    }

    private static void EncodeNumber(IntPtr L, int idx, ArrayBufferWriter<byte> w)
    {
        string text;
        // Integers are written in full, while floats are cut to 14 significant digits: 0.1 + 0.2
        // gives 0.3. A float such as 3.0 is written as 3, so decoding it yields an integer.
        if (lua_isinteger(L, idx) != 0) text = lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        else
        {
            double d = lua_tonumberx(L, idx, null);
            if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaRaiseException("Cannot serialise number: must not be NaN or Infinity");
            text = d.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e");
        }
        // 32 bytes hold the longest texts: 20 characters for the smallest 64-bit integer and 21
        // for a float with sign, 14 digits, point and an exponent like e-308.
        Span<byte> buf = stackalloc byte[32];
        int n = Encoding.ASCII.GetBytes(text, buf);
        Put(w, buf[..n]);
    }

    private static void EncodeString(ReadOnlySpan<byte> s, ArrayBufferWriter<byte> w)
    {
        Put(w, (byte)'"');
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns and would pile up with each escaped byte.
        Span<byte> esc = stackalloc byte[6];
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': Put(w, "\\\""u8); break;
                case (byte)'\\': Put(w, "\\\\"u8); break;
                case (byte)'/': Put(w, "\\/"u8); break;
                case (byte)'\n': Put(w, "\\n"u8); break;
                case (byte)'\r': Put(w, "\\r"u8); break;
                case (byte)'\t': Put(w, "\\t"u8); break;
                case (byte)'\b': Put(w, "\\b"u8); break;
                case (byte)'\f': Put(w, "\\f"u8); break;
                default:
                    if (b < 0x20 || b == 0x7f)
                    {
                        "\\u00"u8.CopyTo(esc);
                        esc[4] = (byte)"0123456789abcdef"[b >> 4];
                        esc[5] = (byte)"0123456789abcdef"[b & 15];
                        Put(w, esc);
                    }
                    else Put(w, b);
                    break;
            }
        }
        Put(w, (byte)'"');
    }

    /// <summary>
    /// Goes over the table twice: first to choose between array and object, then to write. t must
    /// be an absolute index, and depth already counts this table.
    /// </summary>
    private static void EncodeTable(IntPtr L, int t, ArrayBufferWriter<byte> w, int depth)
    {
        // Each open level keeps a key and a value on the Lua stack while its children are encoded,
        // so room is asked for at every level.
        if (lua_checkstack(L, 4) == 0) throw new LuaRaiseException($"Cannot serialise, excessive nesting ({depth})");
        // max is the largest index and count the number of entries; comparing them shows how many
        // holes the array has.
        long max = 0, count = 0;
        bool isArray = true;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // A table is an array only if all its keys are integers from 1 up. One other key makes
            // it an object: {5, a=6} is written with the members "1":5 and "a":6.
            if (isArray && lua_type(L, -2) == LUA_TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) >= 1)
            {
                long k = lua_tointegerx(L, -2, null);
                if (k > max) max = k;
                count++;
            }
            else isArray = false;
            lua_pop(L, 1);
        }
        // An empty table has no keys to judge by and is written as {}. An empty JSON array that is
        // decoded and encoded again therefore comes back as {}.
        if (isArray && count > 0)
        {
            // Holes are written as null, so a lone huge index would produce huge output. Keys 1
            // and 5 pass (5 is over 2*2 but not over 10) and give three nulls between the values;
            // keys 1 and 11 are refused.
            if (max > count * 2 && max > 10) throw new LuaRaiseException("Cannot serialise table: excessively sparse array");
            Put(w, (byte)'[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) Put(w, (byte)',');
                lua_rawgeti(L, t, i);
                EncodeValue(L, -1, w, depth);
                lua_pop(L, 1);
            }
            Put(w, (byte)']');
            return;
        }
        Put(w, (byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            if (!first) Put(w, (byte)',');
            first = false;
            int kt = lua_type(L, -2);
            // The key type is tested before lua_tolstring is called: on a number that call
            // converts the stack slot into a string, and lua_next would then lose its place.
            if (kt == LUA_TSTRING)
            {
                nuint len;
                byte* s = lua_tolstring(L, -2, &len);
                EncodeString(new ReadOnlySpan<byte>(s, (int)len), w);
            }
            else if (kt == LUA_TNUMBER)
            {
                Put(w, (byte)'"');
                // JSON keys are strings, hence the quotes around the number. EncodeNumber reads
                // without converting the slot, so the key stays valid for lua_next. Decoding gives
                // back the string "1", not the number 1.
                EncodeNumber(L, -2, w);
                Put(w, (byte)'"');
            }
            else throw new LuaRaiseException("Cannot serialise table: table key must be a number or string");
            Put(w, (byte)':');
            EncodeValue(L, -1, w, depth);
            // Pops the value only; the key must stay on top because lua_next uses it to find the
            // following entry.
            lua_pop(L, 1);
        }
        Put(w, (byte)'}');
    }

    // ---- decode -------------------------------------------------------------------------------

    private static int Decode(LuaEnv env, IntPtr L)
    {
        if (lua_gettop(L) != 1 || lua_type(L, 1) != LUA_TSTRING)
            throw new LuaRaiseException("bad argument #1 to 'decode' (string expected)");
        nuint len;
        // The pointer is into Lua's own string, which remains valid because the argument stays at
        // index 1 for the whole parse.
        byte* s = lua_tolstring(L, 1, &len);
        int top = lua_gettop(L);
        // Parser is a mutable struct, so it has to be used through this one local; a copy would
        // advance its own Pos.
        var p = new Parser(L, s, (int)len);
        try
        {
            p.SkipWs();
            p.ParseValue(0);
            p.SkipWs();
            // One value must fill the whole text. For "1 2" the cursor stops at offset 2 and the
            // message names T_NUMBER at character 3.
            if (p.Pos < p.Len) throw p.Error("the end");
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return 1;
    }

    private struct Parser
    {
        private readonly IntPtr _L;
        private readonly byte* _s;
        public readonly int Len;
        /// <summary>
        /// Offset of the next unread byte. It is zero-based, while the messages add 1 to it.
        /// </summary>
        public int Pos;

        public Parser(IntPtr L, byte* s, int len)
        {
            _L = L;
            _s = s;
            Len = len;
            Pos = 0;
        }

        public void SkipWs()
        {
            while (Pos < Len && _s[Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') Pos++;
        }

        /// <summary>
        /// Names the token from its first byte alone, for messages only; it neither checks the rest
        /// nor moves the cursor.
        /// </summary>
        private readonly string TokenName()
        {
            if (Pos >= Len) return "T_END";
            return _s[Pos] switch
            {
                (byte)'{' => "T_OBJ_BEGIN",
                (byte)'}' => "T_OBJ_END",
                (byte)'[' => "T_ARR_BEGIN",
                (byte)']' => "T_ARR_END",
                (byte)'"' => "T_STRING",
                (byte)':' => "T_COLON",
                (byte)',' => "T_COMMA",
                (byte)'-' or (>= (byte)'0' and <= (byte)'9') => "T_NUMBER",
                (byte)'t' or (byte)'f' => "T_BOOLEAN",
                (byte)'n' => "T_NULL",
                _ => "invalid token",
            };
        }

        /// <summary>
        /// Builds the exception for the caller to throw, describing whatever is at the cursor.
        /// Found below is for cases where the fault lies at another offset or needs its own
        /// wording.
        /// </summary>
        public readonly LuaRaiseException Error(string expected) =>
            new($"Expected {expected} but found {TokenName()} at character {Pos + 1}");

        private readonly LuaRaiseException Found(string what, int at) =>
            new($"Expected value but found {what} at character {at + 1}");

        /// <summary>
        /// Pushes exactly one value and leaves Pos just behind it. Leading whitespace must already
        /// be skipped, as a blank here counts as an invalid token.
        /// </summary>
        public void ParseValue(int depth)
        {
            if (Pos >= Len) throw Error("value");
            byte c = _s[Pos];
            switch (c)
            {
                case (byte)'{': ParseObject(depth + 1); return;
                case (byte)'[': ParseArray(depth + 1); return;
                case (byte)'"': ParseString(); return;
                case (byte)'t': Literal("true"u8); lua_pushboolean(_L, 1); return;
                case (byte)'f': Literal("false"u8); lua_pushboolean(_L, 0); return;
                case (byte)'n': Literal("null"u8); lua_pushlightuserdata(_L, IntPtr.Zero); return;
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) { ParseNumber(); return; }
                    throw Error("value");
            }
        }

        /// <summary>
        /// Moves the cursor only on a full match. The byte after the word is left to the caller, so
        /// "truex" fails there and not here.
        /// </summary>
        private void Literal(ReadOnlySpan<byte> word)
        {
            if (Len - Pos < word.Length || !new ReadOnlySpan<byte>(_s + Pos, word.Length).SequenceEqual(word))
                throw Found("invalid token", Pos);
            Pos += word.Length;
        }

        /// <summary>
        /// Runs before the container is pushed, with Pos still on its opening bracket. The four
        /// slots cover the container plus the key and value held while a member is parsed.
        /// </summary>
        private void CheckDepth(int depth)
        {
            if (depth > MaxDepth) throw new LuaRaiseException($"Found too many nested data structures ({depth}) at character {Pos + 1}");
            if (lua_checkstack(_L, 4) == 0) throw new LuaRaiseException($"Found too many nested data structures ({depth}) at character {Pos + 1}");
        }

        private void ParseObject(int depth)
        {
            CheckDepth(depth);
            Pos++;
            lua_createtable(_L, 0, 0);
            SkipWs();
            // An empty object is settled here because the loop demands a key. For the same reason
            // a comma before the closing brace is an error: after it, only a quote is accepted.
            if (Pos < Len && _s[Pos] == '}') { Pos++; return; }
            while (true)
            {
                SkipWs();
                if (Pos >= Len || _s[Pos] != '"') throw Error("object key string");
                ParseString();
                SkipWs();
                if (Pos >= Len || _s[Pos] != ':') throw Error("colon");
                Pos++;
                SkipWs();
                ParseValue(depth);
                // Stores the key and value pushed above, popping both. When a key is repeated the
                // later value replaces the earlier one.
                lua_rawset(_L, -3);
                SkipWs();
                if (Pos < Len && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < Len && _s[Pos] == '}') { Pos++; return; }
                throw Error("comma or object end");
            }
        }

        private void ParseArray(int depth)
        {
            CheckDepth(depth);
            Pos++;
            lua_createtable(_L, 0, 0);
            SkipWs();
            if (Pos < Len && _s[Pos] == ']') { Pos++; return; }
            for (long i = 1; ; i++)
            {
                SkipWs();
                ParseValue(depth);
                // Takes the element off the stack and stores it at i, counting from 1. A null
                // element is light userdata and not nil, so it fills its position and later
                // elements keep theirs.
                lua_rawseti(_L, -2, i);
                SkipWs();
                if (Pos < Len && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < Len && _s[Pos] == ']') { Pos++; return; }
                throw Error("comma or array end");
            }
        }

        /// <summary>
        /// Collects the bytes that can occur in a number and leaves the judging to TryParse: "1-2"
        /// is taken whole and then rejected. The caller guarantees that Pos is on a minus or a
        /// digit.
        /// </summary>
        private void ParseNumber()
        {
            int start = Pos;
            bool isFloat = false;
            if (_s[Pos] == '-') Pos++;
            while (Pos < Len)
            {
                byte c = _s[Pos];
                if (c >= '0' && c <= '9') { Pos++; continue; }
                if (c is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-') { isFloat = true; Pos++; continue; }
                break;
            }
            var text = new ReadOnlySpan<byte>(_s + start, Pos - start);
            // Text of digits alone becomes a Lua integer. If it does not fit 64 bits, as with
            // 9223372036854775808, the parse fails and the float branch below takes it; "1e3" goes
            // there directly and gives 1000.0.
            if (!isFloat && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            {
                lua_pushinteger(_L, l);
                return;
            }
            if (text.Length > 0 && !(text[0] == '-' && text.Length == 1) &&
                double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                lua_pushnumber(_L, d);
                return;
            }
            throw Found("invalid number", start);
        }

        /// <summary>
        /// Expects Pos on the opening quote, pushes the decoded string and leaves Pos behind the
        /// closing quote. Most errors report the opening quote's position through start.
        /// </summary>
        private void ParseString()
        {
            int start = Pos;
            Pos++;
            byte[]? rented = null;
            Span<byte> buf = Len - Pos <= 512 ? stackalloc byte[Len - Pos] : (rented = ArrayPool<byte>.Shared.Rent(Len - Pos));
            int n = 0;
            try
            {
                while (true)
                {
                    if (Pos >= Len) throw Found("unexpected end of string", start);
                    byte c = _s[Pos++];
                    if (c == '"') break;
                    // A raw control byte must be escaped in JSON. Pos has already moved on, so the
                    // offending byte is at Pos - 1.
                    if (c < 0x20) throw Found("invalid token", Pos - 1);
                    if (c != '\\') { buf[n++] = c; continue; }
                    if (Pos >= Len) throw Found("unexpected end of string", start);
                    byte e = _s[Pos++];
                    switch (e)
                    {
                        case (byte)'"': buf[n++] = (byte)'"'; break;
                        case (byte)'\\': buf[n++] = (byte)'\\'; break;
                        case (byte)'/': buf[n++] = (byte)'/'; break;
                        case (byte)'b': buf[n++] = (byte)'\b'; break;
                        case (byte)'f': buf[n++] = (byte)'\f'; break;
                        case (byte)'n': buf[n++] = (byte)'\n'; break;
                        case (byte)'r': buf[n++] = (byte)'\r'; break;
                        case (byte)'t': buf[n++] = (byte)'\t'; break;
                        case (byte)'u':
                            int cp = Hex4(start);
                            if (cp >= 0xD800 && cp <= 0xDBFF)
                            {
                                if (Len - Pos < 6 || _s[Pos] != '\\' || _s[Pos + 1] != 'u') throw Found("invalid unicode escape code", start);
                                Pos += 2;
                                int lo = Hex4(start);
                                if (lo < 0xDC00 || lo > 0xDFFF) throw Found("invalid unicode escape code", start);
                                cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                            }
                            else if (cp >= 0xDC00 && cp <= 0xDFFF) throw Found("invalid unicode escape code", start);
                            // The checks above have removed lone surrogates, for which the Rune
                            // constructor would throw an exception of another type.
                            n += new Rune(cp).EncodeToUtf8(buf[n..]);
                            break;
                        default:
                            throw Found("invalid escape code", start);
                    }
                }
                fixed (byte* p = buf) lua_pushlstring(_L, p, (nuint)n);
            }
            finally
            {
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            }
        }

        /// <summary>
        /// Reads four hex digits of either case and moves Pos past them: "00e9" gives 14 * 16 + 9 =
        /// 233. start is used only for the error position.
        /// </summary>
        private int Hex4(int start)
        {
            if (Len - Pos < 4) throw Found("invalid unicode escape code", start);
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                byte c = _s[Pos++];
                int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0) throw Found("invalid unicode escape code", start);
                v = v * 16 + d;
            }
            return v;
        }
    }
}
