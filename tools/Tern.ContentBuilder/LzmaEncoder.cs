// LzmaEncoder: the optional compressed update packs, in the classic LZMA "alone" layout that the client
// reads, through the engine's one liblzma binding. The header carries the real decoded size.
using Tern.Engine.Compression;

namespace Tern.ContentBuilder;

public static class LzmaEncoder
{
    public static byte[] Encode(byte[] plain, uint preset = 6)
    {
        try
        {
            using var input = new MemoryStream(plain, writable: false);
            using var output = new MemoryStream();
            LzmaAlone.Encode(input, output, preset);
            return output.ToArray();
        }
        catch (DllNotFoundException e)
        {
            throw new ContentBuildException("LZMA packs need the system's liblzma (liblzma.so.5); build without --lzma or install it", e);
        }
        catch (LzmaException e)
        {
            throw new ContentBuildException($"liblzma could not compress the pack: {e.Message}", e);
        }
    }
}
