using System.Runtime.InteropServices;
using KeraLua;

namespace Tern.ContentBuilder;

// Precompiles a Lua chunk to Lua 5.4 bytecode (debug info kept, so errors still name lines).
internal static class LuaCompiler
{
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
