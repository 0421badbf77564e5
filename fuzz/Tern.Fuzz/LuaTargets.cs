// Parsers that the scripts reach through a Lua state: cjson decode and encode, sproto, the game-server
// link's frame reader (content's Net/Frame.lua) and HTTP reply bodies. One state serves every run; each
// check runs in Lua and returns nil, or what went wrong.
using System.Text;
using Tern.Client.Net;
using Tern.Client.Storage;
using Tern.Client.Resources;
using Tern.Lua;

namespace Tern.Fuzz;

/// <summary>
/// Runs fuzz input through parsers by way of checks written in Lua. Each public target passes its
/// bytes to Check, which gets the named Lua function from Function, calls it, and turns a returned
/// string into a FuzzFailure. The first lookup builds the Lua state, loads the prelude and the
/// frame reader, and later runs reuse them. Check then limits the memory held by that state, so
/// what one run leaves there counts in the next.
/// </summary>
static class LuaTargets
{
    /// <summary>
    /// Run once as a chunk that returns the table of checks; it needs the global schema while
    /// loading. In build, bytes 4, 9, 0 open a child table and append the root to it, making a
    /// cycle; bytes past the end read as 0. In fuzz.sproto the first byte picks the work: modulo 4,
    /// 0 unpacks and decodes, 1 decodes, 2 loads the body as a schema, 3 packs and unpacks. Its
    /// quotient picks the type, so 9 decodes as types[3], Item. In fuzz.frame the first byte plus
    /// one is the chunk size, from 1 to 256.
    /// </summary>
    const string Prelude = """
        local cjson = require("cjson")
        local core = require("sproto.core")
        local fuzz = {}

        -- A parser's error is a message; the text of a .NET exception (type name, stack) is a stray one.
        local function stray(e)
          if type(e) ~= "string" then return "an error that is not a message: " .. tostring(e) end
          if e:find("[%w_]+%.[%w_%.]*Exception: ") or e:find("\n   at ", 1, true) then return "a stray exception: " .. e end
          return nil
        end
        fuzz.stray = stray

        function fuzz.decode(s)
          local ok, v = pcall(cjson.decode, s)
          if not ok then return stray(v) end
          local ok2, text = pcall(cjson.encode, v)
          if not ok2 then return stray(text) end
          local ok3, again = pcall(cjson.decode, text)
          if not ok3 then return "encode gave text that decode refuses: " .. tostring(again) end
          return nil
        end

        -- A small stack machine over the bytes builds the value to encode, so that the fuzzer reaches
        -- every shape the encoder meets: nesting, sparse and mixed tables, cycles, unsupported values.
        local function build(s)
          local root = {}
          local stack = { root }
          local i, n = 1, #s
          local function byte() local b = s:byte(i) or 0; i = i + 1; return b end
          local function text(len) local t = s:sub(i, i + len - 1); i = i + len; return t end
          while i <= n do
            local op = byte() % 16
            local t = stack[#stack]
            if op == 0 then t[#t + 1] = byte() - 128
            elseif op == 1 then t[#t + 1] = (byte() - 128) / 7
            elseif op == 2 then t[#t + 1] = text(byte() % 32)
            elseif op == 3 then t[#t + 1] = byte() % 2 == 0
            elseif op == 4 then local c = {}; t[#t + 1] = c; stack[#stack + 1] = c
            elseif op == 5 then local c = {}; t[text(byte() % 16)] = c; stack[#stack + 1] = c
            elseif op == 6 then if #stack > 1 then stack[#stack] = nil end
            elseif op == 7 then t[byte()] = byte()
            elseif op == 8 then local k = text(byte() % 16); t[k] = byte()
            elseif op == 9 then t[#t + 1] = stack[1 + byte() % #stack]
            elseif op == 10 then t[#t + 1] = print
            elseif op == 11 then t[#t + 1] = (byte() % 2 == 0) and (0 / 0) or math.huge
            elseif op == 12 then t[(byte() - 128) / 4] = 1
            elseif op == 13 then t[#t + 1] = cjson.null
            elseif op == 14 then t[byte() % 2 == 0] = 1
            else t[#t + 1] = (byte() % 2 == 0) and math.maxinteger or math.mininteger
            end
          end
          return root
        end

        function fuzz.encode(s)
          local v = build(s)
          local ok, text = pcall(cjson.encode, v)
          if not ok then return stray(text) end
          local ok2, back = pcall(cjson.decode, text)
          if not ok2 then return "encode gave text that decode refuses: " .. tostring(back) end
          return nil
        end

        local sp = core.newproto(schema)
        local names = { "Person", "Data", "Item", "Pair", "Bag", "package" }
        local types = {}
        for k, name in ipairs(names) do types[k] = core.querytype(sp, name) end

        function fuzz.sproto(s)
          local mode = s:byte(1) or 0
          local body = s:sub(2)
          local kind = mode % 4
          if kind == 2 then
            local ok, other = pcall(core.newproto, body)
            if not ok then return stray(other) end
            for _, name in ipairs(names) do
              local okq, e = pcall(core.querytype, other, name)
              if not okq then local st = stray(e); if st then core.deleteproto(other) return st end end
            end
            core.deleteproto(other)
            return nil
          end
          if kind == 3 then
            local okp, packed = pcall(core.pack, body)
            if not okp then return stray(packed) end
            local oku, back = pcall(core.unpack, packed)
            if not oku then return "unpack refused what pack made: " .. tostring(back) end
            -- Unpacking pads to whole 8-byte groups.
            if back:sub(1, #body) ~= body then return "pack then unpack changed the bytes" end
            return nil
          end
          if kind == 0 then
            local ok, r = pcall(core.unpack, body)
            if not ok then return stray(r) end
            body = r
          end
          local t = types[1 + (mode // 4) % #types]
          local ok, v = pcall(core.decode, t, body)
          if not ok then return stray(v) end
          if v == nil then return nil end
          local oke, enc = pcall(core.encode, t, v)
          if not oke then return "encode refused what decode made: " .. tostring(enc) end
          local okd, again = pcall(core.decode, t, enc)
          if not okd then return "decode refused what encode made: " .. tostring(again) end
          return nil
        end

        function fuzz.frame(Frame, s)
          local step = 1 + (s:byte(1) or 0)
          local problem
          local read, finish = Frame.Reader(function(msg)
            if type(msg) ~= "table" then problem = "a message that is not a table" end
          end, function(why)
            problem = problem or stray(why)
          end)
          local i = 2
          while i <= #s do
            local ok, e = pcall(read, s:sub(i, i + step - 1))
            if not ok then return "the reader raised: " .. tostring(e) end
            if problem then return problem end
            i = i + step
          end
          -- The link closes after the last chunk: a cut-off message is reported, never raised.
          local ok, e = pcall(finish)
          if not ok then return "finishing the reader raised: " .. tostring(e) end
          return problem
        end

        function fuzz.reply(json, body)
          local ok, r = pcall(cjson.decode, json)
          if not ok then return "a reply record did not decode: " .. tostring(r) end
          if type(r) ~= "table" or r.errcode ~= 0 or r.msg ~= body then return "a reply record changed its body" end
          return nil
        end
        return fuzz
        """;

    static LuaEnv? s_env;
    /// <summary>
    /// Set together with s_env on the first lookup, hence the null-forgiving uses after a call to
    /// Function.
    /// </summary>
    static LuaTable? s_fuzz;
    static LuaTable? s_frame;
    /// <summary>
    /// Keeps one LuaFunction for each check name, so later runs skip the table lookup.
    /// </summary>
    static readonly Dictionary<string, LuaFunction> s_functions = new(StringComparer.Ordinal);

    static LuaFunction Function(string name)
    {
        if (s_functions.TryGetValue(name, out var f)) return f;
        if (s_env is null)
        {
            // Both sinks discard their text, so output from scripts does not reach the console on
            // each run.
            s_env = new LuaEnv { PrintSink = _ => { }, ErrorSink = _ => { } };
            // Must be set before the prelude runs, because its top level passes schema to
            // core.newproto.
            s_env["schema"] = Tern.Lua.Tests.Modules.SprotoTestSchema.Bytes;
            s_fuzz = (LuaTable)s_env.DoString(Prelude, "fuzz")[0]!;
            // The chunk's first return value is the module table, whose Reader function fuzz.frame
            // calls.
            s_frame = (LuaTable)s_env.DoString(File.ReadAllText(FramePath), "Net.Frame")[0]!;
        }
        // A missing name is a mistake in the harness, so it raises InvalidOperationException and
        // not a FuzzFailure, which stands for a finding.
        f = s_fuzz!.Get<LuaFunction>(name) ?? throw new InvalidOperationException("no Lua check " + name);
        s_functions[name] = f;
        return f;
    }

    /// <summary>The content's frame reader, copied beside the harness by its project.</summary>
    static string FramePath => Path.Combine(AppContext.BaseDirectory, "lua", "Frame.lua");

    /// <summary>
    /// A byte[] is not an object[], so a target's input arrives here as one argument and is not
    /// spread byte by byte. An exception that escapes the Lua call passes through unchanged.
    /// </summary>
    static void Check(string target, params object?[] args)
    {
        var r = Function(target).Call(args);
        var kb0 = s_env!.MemoryKb;
        // The checks return nil when nothing is wrong; a string is the description of the problem.
        if (r.Length > 0 && r[0] is string problem)
            throw new FuzzFailure(target + ": " + problem);
        // The bound is 65,536 KB. The first reading may include garbage, so going over it only
        // leads to a full collection, and the run fails if the state is still over afterwards.
        // This keeps the costly collection out of ordinary runs.
        if (kb0 * 1024L > FuzzTargets.MaxLuaBytes)
        {
            s_env.FullGc();
            if (s_env.MemoryKb * 1024L > FuzzTargets.MaxLuaBytes)
                throw new FuzzFailure($"{target}: the Lua state holds {s_env.MemoryKb} KB after one parse");
        }
    }

    public static void CJsonDecode(byte[] input) => Check("decode", input);

    public static void CJsonEncode(byte[] input) => Check("encode", input);

    public static void Sproto(byte[] input) => Check("sproto", input);

    public static void Frame(byte[] input)
    {
        // Arguments are evaluated before Check runs, so without this call s_frame would still be
        // null on the first run.
        Function("frame");
        Check("frame", s_frame, input);
    }

    // What the client does with a reply body: an encrypted one is deciphered (never throwing), and the
    // outcome record the scripts decode must give the body back unchanged.
    public static void HttpReply(byte[] input)
    {
        // Invalid UTF-8 is replaced while decoding: a lone byte FF becomes U+FFFD, or EF BF BD
        // when encoded again. The final comparison therefore uses the re-encoded body and not the
        // raw input.
        var body = Encoding.UTF8.GetString(input);
        // The results are dropped, since only an escaping exception matters here. The text and the
        // byte overload are both called.
        CryptoUtil.Decrypt(body, "fuzzkey1", "fuzzvec1");
        CryptoUtil.Decrypt(input, "fuzzkey1", "fuzzvec1");
        var json = new Reply(0, "", body).ToJson();
        // The Lua check expects errcode 0 and a msg equal to the body byte for byte, which tests
        // the escaping in ToJson against cjson's decoder.
        Check("reply", Encoding.UTF8.GetBytes(json), Encoding.UTF8.GetBytes(body));
    }
}
