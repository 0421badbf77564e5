// SprotoCodec: encodes Lua tables to sproto messages and decodes them back, against a compiled
// schema. A struct is a 16-bit slot count, the slots (0: value in the data part; even n: the
// small value n/2-1; odd n: skip (n+1)/2 tags), then the data parts, each a 32-bit size and bytes.
// NOTE: tables are read with raw access (no metamethods): a bridged function must never run Lua
// code that could raise while a managed frame is on the stack.
using System.Buffers.Binary;
using System.Text;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Modules;

/// <summary>
/// Writes Lua tables into a growing byte buffer and rebuilds tables from such bytes, guided by the
/// fields of a SprotoType. EncodeStruct first settles each field's slot, writes the header, then
/// sends the larger values through EncodeValue or EncodeArray, which call it again for nested
/// structs. DecodeStruct mirrors this with PushSmall, DecodeValue and DecodeArray, filling a table
/// its caller has already pushed. PushDefault uses the same field list to build a table of zero
/// values. No state is kept between calls, and nothing here catches, so a throw leaves pushed Lua
/// values and partly written bytes behind.
/// </summary>
internal static unsafe class SprotoCodec
{
    /// <summary>Deep enough for any real message; stops cyclic tables and hostile data.</summary>
    public const int MaxDepth = 64;

    // ---- encode -------------------------------------------------------------------------------

    public sealed class Buffer
    {
        /// <summary>
        /// Capacity, of which only the first Length bytes are output. Ensure may replace the array,
        /// so positions have to be kept as offsets and spans taken after Ensure.
        /// </summary>
        public byte[] Data = new byte[256];
        public int Length;

        public void Ensure(int n)
        {
            if (Length + n <= Data.Length) return;
            // Doubles until the request fits: with 250 bytes used and 600 more wanted, 256 grows
            // to 512 and then to 1024.
            int size = Data.Length * 2;
            while (size < Length + n) size *= 2;
            Array.Resize(ref Data, size);
        }

        public void U8(byte v)
        {
            Ensure(1);
            Data[Length++] = v;
        }

        /// <summary>
        /// Keeps only the low 16 bits, so callers must pass 0 to 0xffff. EncodeStruct's limits on
        /// small values, gaps and slot count ensure that.
        /// </summary>
        public void U16(int v)
        {
            Ensure(2);
            BinaryPrimitives.WriteUInt16LittleEndian(Data.AsSpan(Length), (ushort)v);
            Length += 2;
        }

        public void U32(uint v)
        {
            Ensure(4);
            BinaryPrimitives.WriteUInt32LittleEndian(Data.AsSpan(Length), v);
            Length += 4;
        }

        public void I64(long v)
        {
            Ensure(8);
            BinaryPrimitives.WriteInt64LittleEndian(Data.AsSpan(Length), v);
            Length += 8;
        }

        public void Bytes(ReadOnlySpan<byte> s)
        {
            Ensure(s.Length);
            s.CopyTo(Data.AsSpan(Length));
            Length += s.Length;
        }

        /// <summary>
        /// Leaves a gap for a size that is unknown until the content is written, and returns its
        /// offset for PatchSize.
        /// </summary>
        public int Reserve4()
        {
            Ensure(4);
            Length += 4;
            return Length - 4;
        }

        /// <summary>
        /// Call it right after the content's last byte, inner parts before outer ones. The size
        /// leaves out its own four bytes: with at = 10 and Length = 22 it is 8.
        /// </summary>
        public void PatchSize(int at) =>
            BinaryPrimitives.WriteUInt32LittleEndian(Data.AsSpan(at), (uint)(Length - at - 4));
    }

    /// <summary>Encodes the table at <paramref name="idx"/> as a struct of type <paramref name="t"/>.</summary>
    public static void EncodeStruct(IntPtr L, int idx, SprotoType t, Buffer b, int depth)
    {
        // The depth limit also ends the walk of a table that contains itself, which would
        // otherwise recurse until the process died.
        if (depth > MaxDepth) throw new LuaRaiseException($"sproto: {t.Name} is nested too deeply (a cyclic table?)");
        if (lua_checkstack(L, 6) == 0) throw new LuaRaiseException("sproto: out of Lua stack space");
        // Field names and values are pushed below, which would shift a relative index.
        idx = lua_absindex(L, idx);
        var fields = t.Fields;
        int n = fields.Length;
        // One entry per schema field: -1 for absent, 0 for a value that goes into the data part,
        // otherwise the finished slot number. Larger schemas use the heap, which keeps the stack
        // used per nesting level small.
        Span<int> slot = n <= 64 ? stackalloc int[n] : new int[n];
        // lastTag starts at -1 so that a first field with tag 0 has no gap. The gap arithmetic
        // needs t.Fields in ascending tag order.
        int slots = 0, lastTag = -1;
        // The header comes before the data and starts with the slot count, so this pass only
        // classifies and counts. Nil fields take no slot and are simply left out of the message.
        for (int i = 0; i < n; i++)
        {
            var f = fields[i];
            PushName(L, f);
            int type = lua_rawget(L, idx);
            if (type == LUA_TNIL)
            {
                lua_pop(L, 1);
                slot[i] = -1;
                continue;
            }
            int v = 0;
            if (!f.Array && f.Kind == SprotoKind.Integer)
            {
                long x = ReadInteger(L, -1, t, f);
                // Adding 1 before doubling keeps 0 free as the mark for the data part: 0 becomes
                // 2, 5 becomes 12, and the limit 0x7ffe becomes 0xfffe, the largest even slot.
                if (x >= 0 && x <= 0x7ffe) v = (int)(x + 1) * 2;
            }
            else if (!f.Array && f.Kind == SprotoKind.Boolean)
            {
                if (type != LUA_TBOOLEAN) throw Mismatch(t, f, "a boolean", type);
                // The same scheme as for integers, with false as 0 and true as 1. Booleans
                // therefore fit in the slot in every case.
                v = lua_toboolean(L, -1) != 0 ? 4 : 2;
            }
            lua_pop(L, 1);
            slot[i] = v;
            int gap = f.Tag - lastTag - 1;
            if (gap > 0)
            {
                // A single skip slot covers at most 0x8000 tags, where (0x8000 - 1) * 2 + 1
                // reaches 0xffff.
                if (gap > 0x8000) throw new LuaRaiseException($"sproto: {t.Name}.{f.Name}: tag gap too large to encode");
                slots++;
            }
            slots++;
            lastTag = f.Tag;
        }
        if (slots > 0xffff) throw new LuaRaiseException($"sproto: {t.Name} has too many fields to encode");
        b.U16(slots);
        lastTag = -1;
        for (int i = 0; i < n; i++)
        {
            if (slot[i] < 0) continue;
            int gap = fields[i].Tag - lastTag - 1;
            // Going from tag 0 to tag 5 leaves a gap of 4 and writes 7. The decoder steps to tag
            // 1, adds 7 / 2 = 3 to reach 4, and its next slot is tag 5.
            if (gap > 0) b.U16((gap - 1) * 2 + 1);
            b.U16(slot[i]);
            lastTag = fields[i].Tag;
        }
        for (int i = 0; i < n; i++)
        {
            // Data parts follow in slot order, which is how the decoder pairs them with the zero
            // slots. The values are fetched again since the first pass popped them; raw access
            // runs no script code that could change them in between.
            if (slot[i] != 0) continue;
            var f = fields[i];
            PushName(L, f);
            lua_rawget(L, idx);
            if (f.Array) EncodeArray(L, -1, t, f, b, depth);
            else EncodeValue(L, -1, t, f, b, depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes one data part, size first. A scalar knows its size beforehand, while a struct
    /// reserves the field and patches it.
    /// </summary>
    private static void EncodeValue(IntPtr L, int idx, SprotoType t, SprotoField f, Buffer b, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                long x = ReadInteger(L, idx, t, f);
                // The size tells the decoder the width. 40000 is too large for a slot and is
                // written as size 4 and the bytes 40 9c 00 00; values outside 32 bits take size 8.
                if (x >= int.MinValue && x <= int.MaxValue)
                {
                    b.U32(4);
                    b.U32((uint)(int)x);
                }
                else
                {
                    b.U32(8);
                    b.I64(x);
                }
                return;
            }
            case SprotoKind.Double:
                b.U32(8);
                b.I64(BitConverter.DoubleToInt64Bits(ReadDouble(L, idx, t, f)));
                return;
            case SprotoKind.String:
            {
                var s = ReadString(L, idx, t, f);
                b.U32((uint)s.Length);
                b.Bytes(s);
                return;
            }
            case SprotoKind.Struct:
            {
                int type = lua_type(L, idx);
                if (type != LUA_TTABLE) throw Mismatch(t, f, "a table", type);
                int at = b.Reserve4();
                EncodeStruct(L, idx, f.Type!, b, depth + 1);
                b.PatchSize(at);
                return;
            }
            default:
                throw new LuaRaiseException($"sproto: {t.Name}.{f.Name}: a boolean is never in the data part");
        }
    }

    /// <summary>
    /// Writes an array as one data part whose outer size is patched at the end. What follows that
    /// size depends on the item kind, and keyed arrays take the first branch.
    /// </summary>
    private static void EncodeArray(IntPtr L, int idx, SprotoType t, SprotoField f, Buffer b, int depth)
    {
        idx = lua_absindex(L, idx);
        int type = lua_type(L, idx);
        if (type != LUA_TTABLE) throw Mismatch(t, f, "a table (array)", type);
        if (lua_checkstack(L, 6) == 0) throw new LuaRaiseException("sproto: out of Lua stack space");
        int at = b.Reserve4();
        if (f.Kind == SprotoKind.Struct && (f.Key != null || f.IsMap))
        {
            // Keyed arrays are unordered maps: every value of the table is one item.
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                if (f.IsMap)
                {
                    // Two-field map: key -> value becomes the item { key field = key, value field = value }.
                    lua_createtable(L, 0, 2);
                    PushName(L, f.Key!);
                    // The key is copied because the original must stay on the stack for lua_next.
                    // It is at -4 here, below the value, the new item and the field name.
                    lua_pushvalue(L, -4);
                    lua_rawset(L, -3);
                    PushName(L, f.Value!);
                    lua_pushvalue(L, -3);
                    lua_rawset(L, -3);
                    // Swaps value and item so that the pop removes the value. The stack is then
                    // key and item, the same layout as in the other branch.
                    lua_rotate(L, -2, 1);
                    lua_pop(L, 1);
                }
                else
                {
                    // Only the item is written, not the key it is stored under. The decoder takes
                    // the key from the item's own key field.
                    int vt = lua_type(L, -1);
                    if (vt != LUA_TTABLE) throw Mismatch(t, f, "a table of tables", vt);
                }
                int item = b.Reserve4();
                EncodeStruct(L, -1, f.Type!, b, depth + 1);
                b.PatchSize(item);
                lua_pop(L, 1);
            }
            b.PatchSize(at);
            return;
        }

        // The length runs to the first nil, so {1, 2, nil, 4} has two items. Entries under other
        // keys are not looked at.
        long count = 0;
        while (lua_rawgeti(L, idx, count + 1) != LUA_TNIL)
        {
            lua_pop(L, 1);
            count++;
        }
        lua_pop(L, 1);
        // An empty array is a data part of size 0, without the width byte that numeric arrays
        // otherwise begin with.
        if (count == 0)
        {
            b.PatchSize(at);
            return;
        }
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                // All items share one width, given by the leading byte, so the whole array is
                // checked before anything is written. {1, 5000000000} uses 8 bytes for both, 17
                // bytes in all.
                bool wide = false;
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(L, idx, i);
                    long x = ReadInteger(L, -1, t, f);
                    lua_pop(L, 1);
                    if (x < int.MinValue || x > int.MaxValue) wide = true;
                }
                b.U8(wide ? (byte)8 : (byte)4);
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(L, idx, i);
                    long x = ReadInteger(L, -1, t, f);
                    lua_pop(L, 1);
                    if (wide) b.I64(x);
                    else b.U32((uint)(int)x);
                }
                break;
            }
            case SprotoKind.Double:
                b.U8(8);
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(L, idx, i);
                    b.I64(BitConverter.DoubleToInt64Bits(ReadDouble(L, -1, t, f)));
                    lua_pop(L, 1);
                }
                break;
            case SprotoKind.Boolean:
                // One byte per item and no width byte, so the data size is also the item count.
                for (long i = 1; i <= count; i++)
                {
                    int et = lua_rawgeti(L, idx, i);
                    if (et != LUA_TBOOLEAN) throw Mismatch(t, f, "an array of booleans", et);
                    b.U8(lua_toboolean(L, -1) != 0 ? (byte)1 : (byte)0);
                    lua_pop(L, 1);
                }
                break;
            case SprotoKind.String:
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(L, idx, i);
                    var s = ReadString(L, -1, t, f);
                    b.U32((uint)s.Length);
                    // The bytes must be copied before the pop below, as the span may point into a
                    // Lua string that only the stack slot is sure to keep alive.
                    b.Bytes(s);
                    lua_pop(L, 1);
                }
                break;
            case SprotoKind.Struct:
                for (long i = 1; i <= count; i++)
                {
                    int et = lua_rawgeti(L, idx, i);
                    if (et != LUA_TTABLE) throw Mismatch(t, f, "an array of tables", et);
                    int item = b.Reserve4();
                    EncodeStruct(L, -1, f.Type!, b, depth + 1);
                    b.PatchSize(item);
                    lua_pop(L, 1);
                }
                break;
        }
        b.PatchSize(at);
    }

    /// <summary>
    /// Returns the number as it goes on the wire. For a field with Decimal set this is the scaled
    /// value: 1.5 with Decimal 100 is 150.
    /// </summary>
    private static long ReadInteger(IntPtr L, int idx, SprotoType t, SprotoField f)
    {
        int type = lua_type(L, idx);
        if (type != LUA_TNUMBER) throw Mismatch(t, f, f.Decimal > 0 ? "a number" : "an integer", type);
        if (f.Decimal > 0)
        {
            // Halves round away from zero: 0.125 with Decimal 100 is 12.5 and becomes 13, and
            // -0.125 becomes -13.
            double d = Math.Round(lua_tonumberx(L, idx, null) * f.Decimal, MidpointRounding.AwayFromZero);
            // The upper bound is 2^63 and is excluded because the largest long has no exact
            // double. Written as a negated range, the test also catches NaN, which fails each
            // comparison.
            if (!(d >= -9.2233720368547758e18 && d < 9.2233720368547758e18))
                throw new LuaRaiseException($"sproto: {t.Name}.{f.Name} is out of range for integer({f.Precision})");
            return (long)d;
        }
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        int ok;
        // A float with a whole value is accepted, so 3.0 is sent as 3. For 3.5 ok stays 0 and the
        // field is refused.
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw new LuaRaiseException($"sproto: {t.Name}.{f.Name} is not an integer ({LuaMarshal.NumberToString(L, idx)})");
        return v;
    }

    private static double ReadDouble(IntPtr L, int idx, SprotoType t, SprotoField f)
    {
        int type = lua_type(L, idx);
        if (type != LUA_TNUMBER) throw Mismatch(t, f, "a number", type);
        return lua_tonumberx(L, idx, null);
    }

    /// <summary>
    /// Numbers are accepted and sent as their text. For a Lua string the span points into Lua's
    /// memory, so it must be used while the value is still on the stack.
    /// </summary>
    private static ReadOnlySpan<byte> ReadString(IntPtr L, int idx, SprotoType t, SprotoField f)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TNUMBER) return Encoding.ASCII.GetBytes(LuaMarshal.NumberToString(L, idx));
        if (type != LUA_TSTRING) throw Mismatch(t, f, "a string", type);
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    private static void PushName(IntPtr L, SprotoField f)
    {
        fixed (byte* p = f.NameUtf8) lua_pushlstring(L, p, (nuint)f.NameUtf8.Length);
    }

    private static LuaRaiseException Mismatch(SprotoType t, SprotoField f, string expected, int got) =>
        new($"sproto: {t.Name}.{f.Name} should be {expected}, got {LuaEnv.TypeName(got)}");

    // ---- decode -------------------------------------------------------------------------------

    /// <summary>
    /// Decodes a struct of type <paramref name="t"/> from <paramref name="s"/> into the table on top of
    /// the stack; returns the bytes it used (trailing bytes are not part of the message).
    /// </summary>
    public static int DecodeStruct(IntPtr L, ReadOnlySpan<byte> s, SprotoType t, int depth)
    {
        if (depth > MaxDepth) throw new LuaRaiseException($"sproto: {t.Name} is nested too deeply");
        if (lua_checkstack(L, 6) == 0) throw new LuaRaiseException("sproto: out of Lua stack space");
        if (s.Length < 2) throw Truncated(t);
        // fn counts skip slots as well as fields. For the bytes 02 00 01 00 0c 00 it is 2: slot 1
        // passes over tag 0, slot 12 gives tag 1 the value 5, and 6 bytes are used.
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(s);
        // pos starts behind the header and then moves over the data parts, while i moves over the
        // slots.
        int pos = 2 + fn * 2;
        if (s.Length < pos) throw Truncated(t);
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(s[(2 + i * 2)..]);
            tag++;
            if ((v & 1) != 0)
            {
                // Together with the tag++ above this passes (v + 1) / 2 tags, and no data belongs
                // to them.
                tag += v / 2;
                continue;
            }
            ReadOnlySpan<byte> data = default;
            if (v == 0)
            {
                if (s.Length - pos < 4) throw Truncated(t);
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]);
                // Compared as unsigned, so a size above int.MaxValue cannot turn negative. The
                // check before it makes sure the subtraction does not go below zero.
                if (len > (uint)(s.Length - pos - 4)) throw Truncated(t);
                data = s.Slice(pos + 4, (int)len);
                // The data part is passed over before the field is looked up; otherwise an unknown
                // tag would leave pos on its bytes and the following fields would read the wrong
                // data.
                pos += 4 + (int)len;
            }
            var f = t.FieldByTag(tag);
            if (f == null) continue;   // a newer peer's field: skipped for compatibility
            PushName(L, f);
            // Undoes the slot encoding: 2 gives 0 and 12 gives 5. Whichever branch runs pushes
            // exactly one value, which lua_rawset needs above the field name.
            if (v != 0) PushSmall(L, t, f, v / 2 - 1);
            else if (f.Array) DecodeArray(L, data, t, f, depth);
            else DecodeValue(L, data, t, f, depth);
            lua_rawset(L, -3);
        }
        return pos;
    }

    private static void PushSmall(IntPtr L, SprotoType t, SprotoField f, int value)
    {
        if (f.Array) throw BadData(t, f, "an array cannot be a small value");
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                // Undoes the scaling done by ReadInteger, so 150 with Decimal 100 is 1.5. Such a
                // field gives a float even when the value is whole.
                if (f.Decimal > 0) lua_pushnumber(L, (double)value / f.Decimal);
                else lua_pushinteger(L, value);
                return;
            case SprotoKind.Boolean:
                lua_pushboolean(L, value != 0 ? 1 : 0);
                return;
            default:
                throw BadData(t, f, $"a {f.TypeText()} cannot be a small value");
        }
    }

    private static void PushInteger(IntPtr L, SprotoField f, long x)
    {
        if (f.Decimal > 0) lua_pushnumber(L, (double)x / f.Decimal);
        else lua_pushinteger(L, x);
    }

    private static void DecodeValue(IntPtr L, ReadOnlySpan<byte> d, SprotoType t, SprotoField f, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                // The length selects the width, and the 32-bit read is signed, so ff ff ff ff
                // gives -1.
                if (d.Length == 4) PushInteger(L, f, BinaryPrimitives.ReadInt32LittleEndian(d));
                else if (d.Length == 8) PushInteger(L, f, BinaryPrimitives.ReadInt64LittleEndian(d));
                else throw BadData(t, f, $"an integer of {d.Length} bytes");
                return;
            case SprotoKind.Double:
                if (d.Length != 8) throw BadData(t, f, $"a double of {d.Length} bytes");
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(d));
                return;
            case SprotoKind.String:
                // An empty span is pinned as a null pointer, which is fine here because the length
                // passed is 0.
                fixed (byte* p = d) lua_pushlstring(L, p, (nuint)d.Length);
                return;
            case SprotoKind.Struct:
                lua_createtable(L, 0, f.Type!.Fields.Length);
                // Fills the table pushed above and leaves it on top as the value. The returned
                // byte count is ignored, so extra bytes at the end of the part are passed over.
                DecodeStruct(L, d, f.Type!, depth + 1);
                return;
            default:
                throw BadData(t, f, "a boolean in the data part");
        }
    }

    /// <summary>
    /// Pushes one table for the array. Numbers and booleans are handled in the switch; strings and
    /// structs go on to the loop of sized items below.
    /// </summary>
    private static void DecodeArray(IntPtr L, ReadOnlySpan<byte> d, SprotoType t, SprotoField f, int depth)
    {
        if (lua_checkstack(L, 6) == 0) throw new LuaRaiseException("sproto: out of Lua stack space");
        lua_createtable(L, 0, 0);
        if (d.Length == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            case SprotoKind.Double:
            {
                int size = d[0];
                // The order of the tests matters: a width of 0 is rejected by the first one,
                // before it could be a divisor. With width 8, 17 bytes of data make 16 / 8 = 2
                // items.
                if (size != 4 && size != 8 || f.Kind == SprotoKind.Double && size != 8 || (d.Length - 1) % size != 0)
                    throw BadData(t, f, $"an array of {size}-byte items in {d.Length - 1} bytes");
                int count = (d.Length - 1) / size;
                for (int i = 0; i < count; i++)
                {
                    var item = d.Slice(1 + i * size, size);
                    if (f.Kind == SprotoKind.Double) lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(item));
                    else PushInteger(L, f, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            case SprotoKind.Boolean:
                for (int i = 0; i < d.Length; i++)
                {
                    lua_pushboolean(L, d[i] != 0 ? 1 : 0);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
        }
        int pos = 0;
        // Counts the items stored by position. Maps and keyed arrays do not use it, as their index
        // comes from the item.
        long n = 0;
        while (pos < d.Length)
        {
            if (d.Length - pos < 4) throw BadData(t, f, "a truncated array item");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(d[pos..]);
            if (len > (uint)(d.Length - pos - 4)) throw BadData(t, f, "a truncated array item");
            var item = d.Slice(pos + 4, (int)len);
            pos += 4 + (int)len;
            if (f.Kind == SprotoKind.String)
            {
                fixed (byte* p = item) lua_pushlstring(L, p, (nuint)item.Length);
                lua_rawseti(L, -2, ++n);
                continue;
            }
            var st = f.Type!;
            lua_createtable(L, 0, st.Fields.Length);
            DecodeStruct(L, item, st, depth + 1);
            if (f.IsMap)
            {
                // { key field = k, value field = v } -> t[k] = v
                PushName(L, f.Key!);
                // A nil key has to be stopped here, because storing under nil makes Lua raise an
                // error while this managed frame is on the stack.
                if (lua_rawget(L, -2) == LUA_TNIL) throw BadData(t, f, $"a map item without its key {f.Key!.Name}");
                PushName(L, f.Value!);
                lua_rawget(L, -3);
                // The stack is array, item, key, value, so the array is at -4. A missing value
                // field reads as nil, which leaves the key out of the table.
                lua_rawset(L, -4);
                lua_pop(L, 1);
            }
            else if (f.Key != null)
            {
                PushName(L, f.Key);
                if (lua_rawget(L, -2) == LUA_TNIL) throw BadData(t, f, $"an item without its key {f.Key.Name}");
                // Turns array, item, key into array, key, item, the order lua_rawset expects. If
                // two items have the same key, the later one stays.
                lua_rotate(L, -2, 1);
                lua_rawset(L, -3);
            }
            else lua_rawseti(L, -2, ++n);
        }
    }

    private static LuaRaiseException Truncated(SprotoType t) => new($"sproto: truncated or invalid {t.Name} message");

    private static LuaRaiseException BadData(SprotoType t, SprotoField f, string what) =>
        new($"sproto: invalid {t.Name}.{f.Name}: {what}");

    // ---- defaults -----------------------------------------------------------------------------

    /// <summary>Pushes a table with every field of <paramref name="t"/> at its zero value.</summary>
    public static void PushDefault(IntPtr L, SprotoType t)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 0, t.Fields.Length);
        foreach (var f in t.Fields)
        {
            PushName(L, f);
            // Plain, keyed and map arrays alike start as an empty table.
            if (f.Array) lua_createtable(L, 0, 0);
            else
            {
                switch (f.Kind)
                {
                    case SprotoKind.Integer:
                        // Uses a float zero for scaled integers, matching the number type that
                        // PushInteger gives such fields.
                        if (f.Decimal > 0) lua_pushnumber(L, 0.0);
                        else lua_pushinteger(L, 0);
                        break;
                    case SprotoKind.Double: lua_pushnumber(L, 0.0); break;
                    case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
                    case SprotoKind.String: LuaEnv.PushString(L, ""); break;
                    default:
                        // A nested struct is not expanded (types may be recursive): it names its type.
                        lua_createtable(L, 0, 1);
                        LuaEnv.PushString(L, "__type");
                        LuaEnv.PushString(L, f.Type!.Name);
                        lua_rawset(L, -3);
                        break;
                }
            }
            lua_rawset(L, -3);
        }
    }
}
