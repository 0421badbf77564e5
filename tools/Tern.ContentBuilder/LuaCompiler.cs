using System.Runtime.InteropServices;
using KeraLua;

namespace Tern.ContentBuilder;

// Precompiles a Lua chunk to Lua 5.4 bytecode (debug info kept, so errors still name lines).
internal static class LuaCompiler
{
    /// <summary>Null when the source compiles, else Lua's message, which starts with "file:line:".</summary>
    public static string? Check(byte[] source, string sourceFile)
    {
        // Lua cuts chunk names past 60 characters: compile under the bare file name, then show the whole path.
        var name = Path.GetFileName(sourceFile);
        using var lua = new Lua(openLibs: false);
        if (lua.LoadBuffer(source, "@" + name) == LuaStatus.OK) return null;
        var error = lua.ToString(-1) ?? "";
        return error.StartsWith(name + ":", StringComparison.Ordinal) ? sourceFile + error[name.Length..] : sourceFile + ": " + error;
    }

    public static byte[] Compile(byte[] source, string chunkName, string sourceFile)
    {
        using var lua = new Lua(openLibs: false);
        var status = lua.LoadBuffer(source, chunkName);
        if (status != LuaStatus.OK)
            throw new ContentBuildException($"{sourceFile}: Lua does not compile: {lua.ToString(-1)}");
        using var output = new MemoryStream();
        LuaWriter writer = (_, p, size, _) =>
        {
            var chunk = new byte[(int)size];
            Marshal.Copy(p, chunk, 0, chunk.Length);
            output.Write(chunk);
            return 0;
        };
        var rc = lua.Dump(writer, IntPtr.Zero, false);
        GC.KeepAlive(writer);
        if (rc != 0)
            throw new ContentBuildException($"{sourceFile}: Lua chunk could not be dumped (code {rc})");
        return output.ToArray();
    }
}
