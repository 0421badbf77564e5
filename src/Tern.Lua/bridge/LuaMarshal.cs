// LuaMarshal: every conversion between Lua values and C# values lives here.
// Typed readers/pushers for primitives are called directly by compiled thunks; everything else goes
// through Reader<T>/Pusher<T>, built once per type.
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Bridge;

/// <summary>
/// Turns Lua stack slots into C# values and back. A reader gets the environment, the state and a
/// stack index, checks the Lua type there, and returns a value or throws an error naming the
/// argument; a pusher leaves one new value on top. Generic calls go from Read or Push to a delegate
/// that MakeReader or MakePusher compiles for the static type, while a type known only at run time
/// goes through ReaderCache. ReadExpr and PushExpr emit the same conversions as expression trees.
/// KindOf and Score use the same type categories to rank overloads. The caches are static and
/// shared by all environments, so compiled delegates take the environment as an argument.
/// </summary>
public static unsafe class LuaMarshal
{
    // ---- errors -------------------------------------------------------------------------------

    internal static Exception Mismatch(IntPtr L, int idx, Type t) =>
        new LuaRaiseException($"bad argument #{lua_absindex(L, idx)}: {LuaEnv.TypeName(lua_type(L, idx))} cannot be converted to {Describe(t)}");

    /// <summary>
    /// The arity suffix is cut at the backtick and the arguments are described recursively, so a
    /// dictionary from string to a list of int reads as Dictionary&lt;String,List&lt;Int32&gt;&gt;
    /// in error messages.
    /// </summary>
    internal static string Describe(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">"
        : t.Name;

    // ---- typed readers --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(LuaEnv env, IntPtr L, int idx)
    {
        // lua_tointegerx also accepts floats with an exact integer value and numeric strings: 3.0
        // gives 3 and "10" gives 10, while 3.5 clears ok. The returned 0 means nothing when ok is
        // 0, so the flag must be tested before v is used.
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw NotInteger(L, idx, typeof(long));
        return v;
    }

    /// <summary>
    /// Separates two failures that lua_tointegerx reports alike: a number such as 3.5, whose value
    /// is the problem, and a value of the wrong type, which gets the general mismatch text.
    /// </summary>
    private static Exception NotInteger(IntPtr L, int idx, Type t)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
            return new LuaRaiseException($"bad argument #{lua_absindex(L, idx)}: number {NumberToString(L, idx)} has no integer representation for {t.Name}");
        return Mismatch(L, idx, t);
    }

    /// <summary>
    /// The message carries the value as read, before any narrowing. lua_absindex turns a relative
    /// index such as -1 into the position counted from the bottom of the stack.
    /// </summary>
    private static Exception OutOfRange(IntPtr L, int idx, long v, Type t) =>
        new LuaRaiseException($"bad argument #{lua_absindex(L, idx)}: {v} is out of range for {t.Name}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt32(LuaEnv env, IntPtr L, int idx)
    {
        // Reads the slot itself instead of calling ReadInt64, so that a non-integer is reported
        // against Int32 rather than Int64.
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw NotInteger(L, idx, typeof(int));
        // The range test has to come before the cast, which would wrap silently: 2147483648 would
        // turn into -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw OutOfRange(L, idx, v, typeof(int));
        return (int)v;
    }

    public static short ReadInt16(LuaEnv env, IntPtr L, int idx)
    {
        // The narrow readers share this pattern: ReadInt64 does the conversion, then the range is
        // checked before the cast. A non-integer therefore fails inside ReadInt64 with a message
        // naming Int64, and only a range failure names the narrow type.
        long v = ReadInt64(env, L, idx);
        if (v < short.MinValue || v > short.MaxValue) throw OutOfRange(L, idx, v, typeof(short));
        return (short)v;
    }

    public static sbyte ReadSByte(LuaEnv env, IntPtr L, int idx)
    {
        long v = ReadInt64(env, L, idx);
        if (v < sbyte.MinValue || v > sbyte.MaxValue) throw OutOfRange(L, idx, v, typeof(sbyte));
        return (sbyte)v;
    }

    public static byte ReadByte(LuaEnv env, IntPtr L, int idx)
    {
        long v = ReadInt64(env, L, idx);
        if (v < 0 || v > byte.MaxValue) throw OutOfRange(L, idx, v, typeof(byte));
        return (byte)v;
    }

    public static ushort ReadUInt16(LuaEnv env, IntPtr L, int idx)
    {
        long v = ReadInt64(env, L, idx);
        if (v < 0 || v > ushort.MaxValue) throw OutOfRange(L, idx, v, typeof(ushort));
        return (ushort)v;
    }

    public static uint ReadUInt32(LuaEnv env, IntPtr L, int idx)
    {
        long v = ReadInt64(env, L, idx);
        if (v < 0 || v > uint.MaxValue) throw OutOfRange(L, idx, v, typeof(uint));
        return (uint)v;
    }

    public static ulong ReadUInt64(LuaEnv env, IntPtr L, int idx)
    {
        long v = ReadInt64(env, L, idx);
        // The sign is the only thing to check, because a non-negative long fits in a ulong. Lua
        // integers are signed 64-bit, so values from 2^63 up cannot arrive as integers.
        if (v < 0) throw OutOfRange(L, idx, v, typeof(ulong));
        return (ulong)v;
    }

    public static char ReadChar(LuaEnv env, IntPtr L, int idx)
    {
        // A one-character string is taken literally before any numeric conversion, so "5" gives
        // the character '5' and not code 5. Other input is read as a UTF-16 code: the number 65
        // gives 'A'.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var s = ReadString(env, L, idx)!;
            if (s.Length == 1) return s[0];
        }
        return (char)ReadUInt16(env, L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(LuaEnv env, IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw Mismatch(L, idx, typeof(double));
        return v;
    }

    /// <summary>
    /// A double beyond the float range becomes an infinity here; no range error is raised.
    /// </summary>
    public static float ReadSingle(LuaEnv env, IntPtr L, int idx) => (float)ReadDouble(env, L, idx);

    /// <summary>
    /// Lua integers go through long, which keeps all 64 bits: 9007199254740993 would lose its last
    /// digit as a double. For floats, the cast to decimal throws OverflowException on NaN, infinity
    /// or a magnitude that decimal cannot hold.
    /// </summary>
    public static decimal ReadDecimal(LuaEnv env, IntPtr L, int idx) =>
        lua_isinteger(L, idx) != 0 ? ReadInt64(env, L, idx) : (decimal)ReadDouble(env, L, idx);

    /// <summary>
    /// Follows Lua truthiness and does not check the type: nil and false give false, while 0 and
    /// the empty string give true. It has no failure path, unlike the numeric readers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBoolean(LuaEnv env, IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ReadString(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                // The length comes from Lua rather than from a terminator, since Lua strings may
                // contain zero bytes. The pointer refers to Lua's own memory and is only good
                // while the string stays reachable, so it is used at once.
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                return env.Strings.Get(p, (int)len);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TNUMBER:
                // Formats the number on the C# side because lua_tolstring would change the slot
                // itself into a string. That would confuse lua_next when ReadDictionary reads a
                // numeric key as a string.
                return NumberToString(L, idx);
            default:
                // Covers a C# string that Lua holds as an object rather than as a Lua string.
                if (env.Objects.Get(L, idx) is string s) return s;
                throw Mismatch(L, idx, typeof(string));
        }
    }

    public static byte[]? ReadBytes(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                // Copies the bytes out, so the array stays valid after Lua collects the string.
                return new ReadOnlySpan<byte>(p, (int)len).ToArray();
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
                // Each element goes through ReadByte, so {1, 2, 255} works and 256 raises a range
                // error.
                return ReadArray<byte>(env, L, idx);
            default:
                if (env.Objects.Get(L, idx) is byte[] b) return b;
                throw Mismatch(L, idx, typeof(byte[]));
        }
    }

    /// <summary>
    /// Expects a slot already known to hold a number, as no success flag is requested. The integer
    /// subtype is tested first so that 3 prints as "3" and 3.0 as "3.0".
    /// </summary>
    internal static string NumberToString(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        double d = lua_tonumberx(L, idx, null);
        return FormatFloat(d);
    }

    internal static string FormatFloat(double d)
    {
        if (double.IsNaN(d)) return d > 0 ? "nan" : "-nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        // Fourteen significant digits and the invariant culture match Lua's usual "%.14g" output,
        // whatever the culture of the current thread.
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains('E'))
        {
            // Lua prints 1e+20, not 1E+20.
            int e = s.IndexOf('E');
            string mant = s[..e], exp = s[(e + 1)..];
            // Rebuilds the exponent with an explicit sign and at least two digits. For "1E+20" the
            // mantissa is "1" and the exponent "+20", which is trimmed to "20" and joined as
            // "1e+20".
            char sign = exp[0] == '-' ? '-' : '+';
            exp = exp.TrimStart('+', '-').PadLeft(2, '0');
            return mant + "e" + sign + exp;
        }
        // A float with no fraction gets ".0", so 100000 as a float prints as "100000.0" and stays
        // distinguishable from the integer.
        return s.Contains('.') ? s : s + ".0";
    }

    public static T ReadObject<T>(LuaEnv env, IntPtr L, int idx) where T : class
    {
        var o = env.Objects.Get(L, idx);
        if (o is T t) return t;
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison covers both a missing argument
        // and nil. A null object from any other Lua type is a mismatch, not a null result.
        if (o == null && lua_type(L, idx) <= LUA_TNIL) return null!;
        throw Mismatch(L, idx, typeof(T));
    }

    public static T ReadSelf<T>(LuaEnv env, IntPtr L, int idx)
    {
        // Unlike ReadObject, nil is not turned into null: an instance member needs a receiver. The
        // error suggests ':' because calling with '.' leaves out the implicit self argument.
        var o = env.Objects.Get(L, idx);
        if (o is T t) return t;
        throw SelfError(typeof(T), L, idx);
    }

    internal static Exception SelfError(Type t, IntPtr L, int idx) =>
        new LuaRaiseException($"calling an instance member of {Describe(t)} needs an instance as self " +
                              $"(got {LuaEnv.TypeName(lua_type(L, idx))}); use ':' rather than '.'");

    /// <summary>Reads any value as the C# type <typeparamref name="T"/>.</summary>
    public static T Read<T>(LuaEnv env, IntPtr L, int idx) => Reader<T>.Fn(env, L, idx);

    /// <summary>
    /// For callers that hold the type only as a Type object, such as StructFromTable with its field
    /// types. The result is boxed when the type is a value type.
    /// </summary>
    public static object? ReadAs(LuaEnv env, IntPtr L, int idx, Type t) => ReaderCache.Get(t)(env, L, idx);

    /// <summary>Converts any Lua value to its natural C# form (numbers become long or double).</summary>
    public static object? ToAny(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The cast to object is needed: without it the conditional would have type double,
                // and the integer 5 would come back as 5.0.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ReadString(env, L, idx);
            case LUA_TTABLE:
                // The copy is made for PopRef to take, which leaves the caller's slot in place. No
                // pop follows here, so the stack balance depends on PopRef consuming that copy.
                lua_pushvalue(L, idx);
                return env.PopRef(L, LUA_TTABLE);
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return env.PopRef(L, LUA_TFUNCTION);
            case LUA_TUSERDATA:
                return env.Objects.Get(L, idx);
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            default:
                // Types without a case above, such as coroutines, become null rather than raising
                // an error.
                return null;
        }
    }

    public static T[]? ReadArray<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE)
        {
            // An array that Lua holds as an object is returned itself, with no element conversion,
            // while a table produces a new array.
            if (env.Objects.Get(L, idx) is T[] a) return a;
            throw Mismatch(L, idx, typeof(T[]));
        }
        // Made absolute because each element pushed below moves the top, and a negative index
        // would then point at another slot.
        idx = lua_absindex(L, idx);
        // The raw length ignores a __len metamethod and counts only the sequence part, so named
        // keys are skipped. With {10, 20, x=1}, n is 2 and Lua slots 1 and 2 fill indices 0 and 1.
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // The element is popped even when its conversion throws, so a failed read leaves the
            // stack at its earlier height. A nil inside the counted range gives null for a
            // reference type and an error for int.
            try { result[i] = Read<T>(env, L, -1); }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    public static List<T>? ReadList<T>(LuaEnv env, IntPtr L, int idx)
    {
        // ReadArray returns null only for nil or a missing value, which the table test has ruled
        // out, so the list constructor gets a real array.
        if (lua_type(L, idx) == LUA_TTABLE) return new List<T>(ReadArray<T>(env, L, idx)!);
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        if (env.Objects.Get(L, idx) is List<T> l) return l;
        throw Mismatch(L, idx, typeof(List<T>));
    }

    public static Dictionary<TK, TV>? ReadDictionary<TK, TV>(LuaEnv env, IntPtr L, int idx) where TK : notnull
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE)
        {
            if (env.Objects.Get(L, idx) is Dictionary<TK, TV> d0) return d0;
            throw Mismatch(L, idx, typeof(Dictionary<TK, TV>));
        }
        idx = lua_absindex(L, idx);
        var d = new Dictionary<TK, TV>();
        lua_checkstack(L, 3);
        // A nil key starts the traversal. From then on lua_next takes the key on top and pushes
        // the next key and its value, or pushes nothing when the table is done.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The indexer overwrites, so Lua keys that convert to the same C# key do not fail:
            // with string keys, 1 and "1" both become "1" and the one visited later wins.
            try { d[Read<TK>(env, L, -2)] = Read<TV>(env, L, -1); }
            catch { lua_pop(L, 2); throw; }
            // Only the value is popped, since lua_next needs the key to continue. The catch above
            // removes both, because the traversal ends there.
            lua_pop(L, 1);
        }
        return d;
    }

    public static TDelegate? ReadDelegate<TDelegate>(LuaEnv env, IntPtr L, int idx) where TDelegate : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TFUNCTION:
                return (TDelegate)env.CreateDelegate(typeof(TDelegate), L, idx);
            default:
                // A C# delegate that came to Lua as an object is unwrapped as it is, but only if
                // its type matches; there is no conversion between delegate types with equal
                // signatures.
                if (env.Objects.Get(L, idx) is TDelegate d) return d;
                throw Mismatch(L, idx, typeof(TDelegate));
        }
    }

    public static Type? ReadType(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE)
        {
            // A table can stand for a C# type by carrying the Type object under __type. The raw
            // lookup keeps metamethods from running during the conversion.
            lua_checkstack(L, 2);
            PushAsciiKey(L, "__type");
            // Pushing the key moved the top by one, so a relative index needs correcting: the
            // table that was at -1 is now at -2. Positive indices are not affected.
            lua_rawget(L, idx < 0 ? idx - 1 : idx);
            var ty = env.Objects.Get(L, -1) as Type;
            lua_pop(L, 1);
            if (ty != null) return ty;
        }
        if (env.Objects.Get(L, idx) is Type type) return type;
        throw Mismatch(L, idx, typeof(Type));
    }

    private static void PushAsciiKey(IntPtr L, string s) => LuaEnv.PushString(L, s);

    public static LuaTable? ReadTable(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw Mismatch(L, idx, typeof(LuaTable));
        // Pushes a copy for PopRef to take, as in ToAny, so the argument slot itself is kept.
        lua_pushvalue(L, idx);
        return (LuaTable)env.PopRef(L, LUA_TTABLE);
    }

    public static LuaFunction? ReadFunction(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw Mismatch(L, idx, typeof(LuaFunction));
        lua_pushvalue(L, idx);
        return (LuaFunction)env.PopRef(L, LUA_TFUNCTION);
    }

    /// <summary>A collection interface (IEnumerable&lt;E&gt;, IList&lt;E&gt;...): a table becomes a new List&lt;E&gt;.</summary>
    public static T ReadSequence<T, E>(LuaEnv env, IntPtr L, int idx) where T : class =>
        lua_type(L, idx) == LUA_TTABLE ? (T)(object)ReadList<E>(env, L, idx)! : ReadObject<T>(env, L, idx);

    /// <summary>A dictionary interface: a table becomes a new Dictionary&lt;K, V&gt;.</summary>
    public static T ReadMap<T, TK, TV>(LuaEnv env, IntPtr L, int idx) where T : class where TK : notnull =>
        lua_type(L, idx) == LUA_TTABLE ? (T)(object)ReadDictionary<TK, TV>(env, L, idx)! : ReadObject<T>(env, L, idx);

    /// <summary>
    /// List&lt;E&gt; must implement each interface listed, because ReadSequence casts a new
    /// List&lt;E&gt; to it. Adding one it lacks, such as ISet&lt;&gt;, would make that cast fail at
    /// run time. Score reads this list too, so a change here also affects overload choice.
    /// </summary>
    private static readonly Type[] s_sequenceInterfaces =
    [
        typeof(IEnumerable<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IList<>),
    ];

    /// <summary>
    /// The same rule holds for Dictionary&lt;K, V&gt;, which ReadMap casts to the requested
    /// interface.
    /// </summary>
    private static readonly Type[] s_mapInterfaces = [typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>
    /// Compares the open definition of the type itself, so IList&lt;int&gt; matches IList&lt;&gt;,
    /// while an interface that merely inherits from IList&lt;int&gt; does not.
    /// </summary>
    private static bool IsInterfaceOf(Type t, Type[] defs) =>
        t.IsInterface && t.IsGenericType && defs.Contains(t.GetGenericTypeDefinition());

    public static T ReadInterface<T>(LuaEnv env, IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        // Interfaces other than the listed collection ones end up here, and a table is handed to
        // LuaTable.Cast to supply the implementation. Anything else has to be an object that
        // already implements T.
        if (t == LUA_TTABLE) return ReadTable(env, L, idx)!.Cast<T>();
        return ReadObject<T>(env, L, idx);
    }

    public static T ReadStruct<T>(LuaEnv env, IntPtr L, int idx) where T : struct
    {
        // A struct held as an object is tried first, and unboxing gives the caller its own copy.
        // Only then is a table read field by field.
        var o = env.Objects.Get(L, idx);
        if (o is T t) return t;
        if (lua_type(L, idx) == LUA_TTABLE) return StructFromTable<T>(env, L, idx);
        throw Mismatch(L, idx, typeof(T));
    }

    // A table {x=1, y=2} (or {1, 2}) fills a struct's public fields/properties by name or order.
    private static T StructFromTable<T>(LuaEnv env, IntPtr L, int idx) where T : struct
    {
        idx = lua_absindex(L, idx);
        // The struct stays boxed while it is filled, because FieldInfo.SetValue on an unboxed
        // struct would change a temporary copy. The finished box is unboxed at the end.
        object box = default(T);
        // Only public instance fields are looked up; properties of the struct are not set. The
        // order of this array decides which positional table slot a field reads.
        var members = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        lua_checkstack(L, 2);
        for (int i = 0; i < members.Length; i++)
        {
            var f = members[i];
            // Up to three lookups are made per field: the exact name, the name with a lower-case
            // first letter, then the position. A first field named Width tries "Width", then
            // "width", then slot 1.
            LuaEnv.PushString(L, f.Name);
            if (lua_rawget(L, idx) <= LUA_TNIL)
            {
                // A failed lookup leaves a nil on the stack, which is dropped before the next
                // attempt. Whichever lookup ends the search, exactly one value is left for the
                // finally block to pop.
                lua_pop(L, 1);
                LuaEnv.PushString(L, char.ToLowerInvariant(f.Name[0]) + f.Name[1..]);
                if (lua_rawget(L, idx) <= LUA_TNIL)
                {
                    lua_pop(L, 1);
                    lua_rawgeti(L, idx, i + 1);
                }
            }
            try
            {
                // A field that no lookup found keeps its default value, so a partly filled table
                // is accepted.
                if (lua_type(L, -1) > LUA_TNIL) f.SetValue(box, ReadAs(env, L, -1, f.FieldType));
            }
            finally { lua_pop(L, 1); }
        }
        return (T)box;
    }

    /// <summary>
    /// Only nil or a missing value gives null. Anything else must convert to T, so for int? the
    /// value 5 gives 5 and "x" raises the usual error.
    /// </summary>
    public static T? ReadNullable<T>(LuaEnv env, IntPtr L, int idx) where T : struct =>
        lua_type(L, idx) <= LUA_TNIL ? null : Read<T>(env, L, idx);

    public static object? ReadAny(LuaEnv env, IntPtr L, int idx) => ToAny(env, L, idx);

    // ---- typed pushers --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(LuaEnv env, IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(LuaEnv env, IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(LuaEnv env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushUInt64(LuaEnv env, IntPtr L, ulong v)
    {
        // Lua integers are signed, so a value above long.MaxValue is pushed as a float and rounded
        // to the nearest double instead of wrapping to a negative integer.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }

    /// <summary>
    /// Pushes the UTF-16 code as an integer, so 'A' arrives in Lua as 65 and not as a string;
    /// ReadChar accepts that number on the way back.
    /// </summary>
    public static void PushChar(LuaEnv env, IntPtr L, char v) => lua_pushinteger(L, v);

    public static void PushDecimal(LuaEnv env, IntPtr L, decimal v)
    {
        // A decimal without a fraction that fits in a long becomes a Lua integer, so 3.0 is pushed
        // as 3. Others, such as 2.5, become floats and may lose digits.
        if (decimal.Truncate(v) == v && v >= long.MinValue && v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, (double)v);
    }

    public static void PushString(LuaEnv env, IntPtr L, string? v)
    {
        if (v == null) lua_pushnil(L);
        else LuaEnv.PushString(L, v);
    }

    public static void PushBytes(LuaEnv env, IntPtr L, byte[]? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        // Pinning keeps the garbage collector from moving the array while Lua copies it. An empty
        // array gives a null pointer with length 0, which pushes an empty string.
        fixed (byte* p = v) lua_pushlstring(L, p, (nuint)v.Length);
    }

    public static void PushRef(LuaEnv env, IntPtr L, LuaRef? r)
    {
        if (r == null) lua_pushnil(L);
        else
        {
            // A reference is only meaningful in the environment that issued it, so one from
            // another environment is refused before anything is pushed.
            if (r.Env != env) throw new InvalidOperationException("a Lua value belongs to another Lua environment");
            r.Push(L);
        }
    }

    /// <summary>
    /// Does not look at the runtime type, unlike PushAny. MakePusher picks it for sealed classes
    /// and arrays not handled earlier, where the static type already rules out a string or
    /// delegate.
    /// </summary>
    public static void PushObject(LuaEnv env, IntPtr L, object? o)
    {
        if (o == null) lua_pushnil(L);
        else env.Objects.Push(L, o);
    }

    public static void PushStruct<T>(LuaEnv env, IntPtr L, T v) where T : struct => env.Objects.PushCopy(L, v);

    public static int ObjectEpoch(LuaEnv env) => env.Objects.Epoch;

    public static void PushNewObject(LuaEnv env, IntPtr L, object o, int epochBefore) => env.Objects.PushNew(L, o, epochBefore);

    public static void PushNullable<T>(LuaEnv env, IntPtr L, T? v) where T : struct
    {
        if (v.HasValue) Push(env, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    public static void PushDelegate(LuaEnv env, IntPtr L, Delegate? d)
    {
        // A delegate whose owner is a live reference in this same environment goes back as the
        // original Lua value, not as a wrapped C# object. If the owner is dead or belongs
        // elsewhere, the delegate is pushed as an object.
        if (d == null) lua_pushnil(L);
        else if (DelegateFactory.OwnerOf(d) is { } cb && cb.Env == env && cb.IsAlive) cb.Push(L);
        else env.Objects.Push(L, d);
    }

    public static void Push<T>(LuaEnv env, IntPtr L, T v) => Pusher<T>.Fn(env, L, v);

    /// <summary>Pushes a value whose static type is unknown, by its runtime type.</summary>
    public static void PushAny(LuaEnv env, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string s: LuaEnv.PushString(L, s); return;
            case byte[] bytes: PushBytes(env, L, bytes); return;
            case LuaRef r: PushRef(env, L, r); return;
            // A boxed enum does not match the int or long patterns above, so without this arm it
            // would drop to the value type path below and reach Lua as an object instead of a
            // number.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(o, CultureInfo.InvariantCulture)); return;
            // Kept apart from the other integer types because Convert.ToInt64 throws for values
            // above long.MaxValue, where PushUInt64 falls back to a float.
            case ulong ul: PushUInt64(env, L, ul); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: PushDecimal(env, L, m); return;
            case Delegate del: PushDelegate(env, L, del); return;
        }
        if (o.GetType().IsValueType) env.Objects.PushCopy(L, o);
        else env.Objects.Push(L, o);
    }

    // ---- matching (overload resolution) -----------------------------------------------------------

    /// <summary>How well the Lua value at idx fits type t: 0 = not at all, higher is better.</summary>
    internal static int Score(LuaEnv env, IntPtr L, int idx, Type t, TypeKind k)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                // An integer such as 3 scores 4 for integer kinds and 3 for float kinds, so an int
                // overload beats a double one. The float 3.0 scores 1 and 4, which reverses the
                // choice, and 3.5 rules out the integer overload.
                if (k == TypeKind.Integer) return lua_isinteger(L, idx) != 0 ? 4 : IsIntegral(L, idx) ? 1 : 0;
                if (k == TypeKind.Float) return lua_isinteger(L, idx) != 0 ? 3 : 4;
                if (k == TypeKind.Enum) return 2;
                return k == TypeKind.Object ? 1 : 0;
            case LUA_TSTRING:
                // Stricter than the readers: ReadInt32 would convert "12", but a string scores 0
                // for integer kinds, so numeric strings do not select a numeric overload.
                return k switch { TypeKind.String or TypeKind.Bytes => 4, TypeKind.Char => 2, TypeKind.Object => 1, _ => 0 };
            case LUA_TBOOLEAN:
                return k == TypeKind.Bool ? 4 : k == TypeKind.Object ? 1 : 0;
            case LUA_TNIL:
            case LUA_TNONE:
                // Nil fits reference types and nullable value types equally well, and cannot be
                // passed to a plain value type.
                return !t.IsValueType || Nullable.GetUnderlyingType(t) != null ? 2 : 0;
            case LUA_TTABLE:
                // The more directly a parameter takes a table, the higher it ranks: LuaTable is
                // first, then Type, then collections that convert each element. Structs, other
                // interfaces and object come last. The table's contents are not examined here.
                return k switch
                {
                    TypeKind.Table => 4,
                    TypeKind.Type => 3,
                    TypeKind.Array or TypeKind.List or TypeKind.Dictionary or TypeKind.Bytes => 2,
                    TypeKind.Interface when IsInterfaceOf(t, s_sequenceInterfaces) || IsInterfaceOf(t, s_mapInterfaces) => 2,
                    TypeKind.Interface or TypeKind.Struct => 1,
                    TypeKind.Object => 1,
                    _ => 0,
                };
            case LUA_TFUNCTION:
                return k is TypeKind.Delegate or TypeKind.Function ? 4 : k == TypeKind.Object ? 1 : 0;
            case LUA_TUSERDATA:
                var o = env.Objects.Get(L, idx);
                if (o == null) return 0;
                // An exact runtime type gets the highest score of all. For a List<int> object, a
                // List<int> parameter scores 5, IEnumerable<int> 3 and object 1.
                if (o.GetType() == t) return 5;
                return t.IsInstanceOfType(o) ? (k == TypeKind.Object ? 1 : 3) : 0;
            default:
                return k == TypeKind.Object ? 1 : 0;
        }
    }

    private static bool IsIntegral(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        // Infinity equals its own floor and needs the extra test; NaN fails the comparison because
        // it is not equal to itself.
        return Math.Floor(d) == d && !double.IsInfinity(d);
    }

    internal static TypeKind KindOf(Type t)
    {
        // A nullable type takes the kind of its underlying type, so int? scores as an integer;
        // Score looks at nullability separately when the value is nil.
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) t = u;
        if (t.IsEnum) return TypeKind.Enum;
        if (t == typeof(string)) return TypeKind.String;
        // The order of tests matters: byte[] must precede the general array test, and bool, char
        // and the float types must precede the primitive test, which would otherwise claim them as
        // integers.
        if (t == typeof(byte[])) return TypeKind.Bytes;
        if (t == typeof(bool)) return TypeKind.Bool;
        if (t == typeof(char)) return TypeKind.Char;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return TypeKind.Float;
        // IntPtr and UIntPtr count as primitive in .NET, so they are excluded by name and end up
        // as structs.
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return TypeKind.Integer;
        if (t == typeof(object)) return TypeKind.Object;
        if (t == typeof(LuaTable)) return TypeKind.Table;
        if (t == typeof(LuaFunction)) return TypeKind.Function;
        if (t == typeof(Type)) return TypeKind.Type;
        if (typeof(Delegate).IsAssignableFrom(t)) return TypeKind.Delegate;
        if (t.IsArray) return TypeKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return TypeKind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return TypeKind.Dictionary;
        if (t.IsInterface) return TypeKind.Interface;
        if (t.IsValueType) return TypeKind.Struct;
        return TypeKind.Class;
    }

    // ---- expression helpers for compiled thunks ---------------------------------------------------

    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Lookup is by exact type. M finds a public static method by name alone, so these methods must
    /// stay public and must not be overloaded: a second ReadInt32 would make GetMethod throw while
    /// the class initializes.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> s_readers = new()
    {
        [typeof(int)] = M(nameof(ReadInt32)), [typeof(long)] = M(nameof(ReadInt64)), [typeof(short)] = M(nameof(ReadInt16)),
        [typeof(sbyte)] = M(nameof(ReadSByte)), [typeof(byte)] = M(nameof(ReadByte)), [typeof(ushort)] = M(nameof(ReadUInt16)),
        [typeof(uint)] = M(nameof(ReadUInt32)), [typeof(ulong)] = M(nameof(ReadUInt64)), [typeof(char)] = M(nameof(ReadChar)),
        [typeof(double)] = M(nameof(ReadDouble)), [typeof(float)] = M(nameof(ReadSingle)), [typeof(decimal)] = M(nameof(ReadDecimal)),
        [typeof(bool)] = M(nameof(ReadBoolean)), [typeof(string)] = M(nameof(ReadString)), [typeof(byte[])] = M(nameof(ReadBytes)),
        [typeof(object)] = M(nameof(ReadAny)), [typeof(LuaTable)] = M(nameof(ReadTable)), [typeof(LuaFunction)] = M(nameof(ReadFunction)),
        [typeof(Type)] = M(nameof(ReadType)),
    };

    /// <summary>
    /// The smaller integer types and float are missing because PushExpr widens them to long or
    /// double first.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> s_pushers = new()
    {
        [typeof(long)] = M(nameof(PushInt64)), [typeof(double)] = M(nameof(PushDouble)), [typeof(bool)] = M(nameof(PushBoolean)),
        [typeof(ulong)] = M(nameof(PushUInt64)), [typeof(char)] = M(nameof(PushChar)), [typeof(decimal)] = M(nameof(PushDecimal)),
        [typeof(string)] = M(nameof(PushString)), [typeof(byte[])] = M(nameof(PushBytes)), [typeof(object)] = M(nameof(PushAny)),
    };

    /// <summary>An expression reading stack slot <paramref name="idx"/> as <paramref name="t"/>.</summary>
    internal static Expression ReadExpr(Type t, Expression env, Expression L, Expression idx)
    {
        if (s_readers.TryGetValue(t, out var m)) return Expression.Call(m, env, L, idx);
        // An enum is read as an integer and converted, with no check that the number is a defined
        // member. Names given as strings are not looked up.
        if (t.IsEnum)
            return Expression.Convert(Expression.Call(s_readers[typeof(long)], env, L, idx), t);
        return Expression.Call(M(nameof(Read)).MakeGenericMethod(t), env, L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of its static type) onto the stack.</summary>
    internal static Expression PushExpr(Expression value, Expression env, Expression L)
    {
        var t = value.Type;
        // Expression.Call does not apply implicit numeric conversions, so the widening to long
        // that C# would insert must be written out.
        if (t == typeof(int) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint))
            return Expression.Call(s_pushers[typeof(long)], env, L, Expression.Convert(value, typeof(long)));
        if (t == typeof(float)) return Expression.Call(s_pushers[typeof(double)], env, L, Expression.Convert(value, typeof(double)));
        if (t.IsEnum) return Expression.Call(s_pushers[typeof(long)], env, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (s_pushers.TryGetValue(t, out var m)) return Expression.Call(m, env, L, value);
        return Expression.Call(M(nameof(Push)).MakeGenericMethod(t), env, L, value);
    }

    // ---- per-type reader/pusher caches --------------------------------------------------------------

    private static class Reader<T>
    {
        /// <summary>
        /// The runtime initializes this once per T, even with several threads. If MakeReader
        /// throws, the failure is remembered and later reads of the same T get a
        /// TypeInitializationException too.
        /// </summary>
        public static readonly Func<LuaEnv, IntPtr, int, T> Fn = (Func<LuaEnv, IntPtr, int, T>)MakeReader(typeof(T));
    }

    private static class Pusher<T>
    {
        public static readonly Action<LuaEnv, IntPtr, T> Fn = (Action<LuaEnv, IntPtr, T>)MakePusher(typeof(T));
    }

    private static class ReaderCache
    {
        private static readonly Dictionary<Type, Func<LuaEnv, IntPtr, int, object?>> s_cache = new();

        public static Func<LuaEnv, IntPtr, int, object?> Get(Type t)
        {
            // The dictionary is shared by all environments and is not safe for concurrent writes.
            // Compiling inside the lock also keeps two threads from building the same reader
            // twice.
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var f)) return f;
                var env = Expression.Parameter(typeof(LuaEnv));
                var L = Expression.Parameter(typeof(IntPtr));
                var idx = Expression.Parameter(typeof(int));
                // Value types need this explicit conversion to be boxed, since the lambda must
                // return object.
                f = Expression.Lambda<Func<LuaEnv, IntPtr, int, object?>>(
                    Expression.Convert(ReadExpr(t, env, L, idx), typeof(object)), env, L, idx).Compile();
                s_cache[t] = f;
                return f;
            }
        }
    }

    private static Delegate MakeReader(Type t)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var idx = Expression.Parameter(typeof(int));
        Expression body;
        // ReadExpr may be used only for the types it handles itself. For others it emits a call to
        // Read<T>, which runs the very delegate being built here, so the reader would call itself
        // without end.
        if (s_readers.TryGetValue(t, out var m) || t.IsEnum) body = ReadExpr(t, env, L, idx);
        else
        {
            MethodInfo g;
            var u = Nullable.GetUnderlyingType(t);
            // The first match wins, so special cases come before general ones. Nullable types must
            // be caught before the value type test, and collection interfaces before plain ones,
            // or a table passed as IList<int> would go to ReadInterface. An int[] uses ReadArray,
            // but int[,] has rank 2 and falls through to ReadObject.
            if (u != null) g = M(nameof(ReadNullable)).MakeGenericMethod(u);
            else if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) g = M(nameof(ReadDelegate)).MakeGenericMethod(t);
            else if (t.IsArray && t.GetArrayRank() == 1) g = M(nameof(ReadArray)).MakeGenericMethod(t.GetElementType()!);
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) g = M(nameof(ReadList)).MakeGenericMethod(t.GetGenericArguments());
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) g = M(nameof(ReadDictionary)).MakeGenericMethod(t.GetGenericArguments());
            else if (IsInterfaceOf(t, s_sequenceInterfaces)) g = M(nameof(ReadSequence)).MakeGenericMethod(t, t.GetGenericArguments()[0]);
            else if (IsInterfaceOf(t, s_mapInterfaces)) g = M(nameof(ReadMap)).MakeGenericMethod([t, .. t.GetGenericArguments()]);
            else if (t.IsInterface) g = M(nameof(ReadInterface)).MakeGenericMethod(t);
            else if (t.IsValueType) g = M(nameof(ReadStruct)).MakeGenericMethod(t);
            else g = M(nameof(ReadObject)).MakeGenericMethod(t);
            body = Expression.Call(g, env, L, idx);
        }
        // The delegate type is built to match the cast in Reader<T>.Fn exactly.
        var dt = typeof(Func<,,,>).MakeGenericType(typeof(LuaEnv), typeof(IntPtr), typeof(int), t);
        return Expression.Lambda(dt, body, env, L, idx).Compile();
    }

    private static Delegate MakePusher(Type t)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var v = Expression.Parameter(t);
        Expression body;
        // As in MakeReader, this test must admit only types that PushExpr handles without falling
        // back to Push<T>, which would lead back to this same delegate. IntPtr is primitive but
        // has no case there, so it is excluded.
        if (s_pushers.ContainsKey(t) || t.IsEnum || (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) || t == typeof(float))
            body = PushExpr(v, env, L);
        else
        {
            var u = Nullable.GetUnderlyingType(t);
            // Lua references and delegates have to be tested before the sealed check: LuaFunction
            // and concrete delegate types are sealed, and would otherwise be pushed as plain
            // wrapped objects.
            if (u != null) body = Expression.Call(M(nameof(PushNullable)).MakeGenericMethod(u), env, L, v);
            else if (typeof(LuaRef).IsAssignableFrom(t)) body = Expression.Call(M(nameof(PushRef)), env, L, v);
            else if (typeof(Delegate).IsAssignableFrom(t)) body = Expression.Call(M(nameof(PushDelegate)), env, L, v);
            else if (t.IsValueType) body = Expression.Call(M(nameof(PushStruct)).MakeGenericMethod(t), env, L, v);
            else if (t.IsSealed || t.IsArray) body = Expression.Call(M(nameof(PushObject)), env, L, v);
            else body = Expression.Call(M(nameof(PushAny)), env, L, v); // may be a string/byte[]/delegate at run time
        }
        var dt = typeof(Action<,,>).MakeGenericType(typeof(LuaEnv), typeof(IntPtr), t);
        return Expression.Lambda(dt, body, env, L, v).Compile();
    }
}

/// <summary>
/// The categories that KindOf assigns and Score compares by name; a new one needs a place in both,
/// since Score gives 0 to kinds it does not mention.
/// </summary>
internal enum TypeKind
{
    Integer, Float, Bool, String, Bytes, Char, Enum, Object, Table, Function, Type, Delegate, Array, List, Dictionary, Interface, Struct, Class,
}
