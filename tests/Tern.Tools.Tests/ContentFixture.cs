/*
 * Provides the source tree that the content build tests feed to the builder. The constructor
 * writes a set of files that builds without errors; tests then add or replace single files through
 * Asset, Lua and Rules, which all end in Put. Output folders from Out lie beside the content
 * folder under the same Root, so a build never reads its own output, and Dispose removes
 * everything at once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tern.Tools.Tests;

// A small source content folder in a temp directory: two UI folders where a template of one
// uses a sprite sheet and a material of the other, a shader, a text asset, a movie and Lua chunks.
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the folder exists when the first file
    /// is written.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("tern-content-").FullName;
    public string Content => Path.Combine(Root, "content");

    public ContentFixture()
    {
        Asset("UI/Common/icons.png", Png(32, 16));
        Asset("UI/Common/icons.png.sheet.json", """{"sprites":[{"name":"gold","rect":[0,0,16,16]},{"name":"gem","rect":[16,0,16,16]}]}""");
        Asset("UI/Common/panel.png", Png(4, 4));
        // Panel.mat is the middle link of a chain: Login uses it and it uses panel.png. Tests of
        // indirect dependencies rely on this, so changing a path here breaks them.
        Asset("Materials/Panel.mat", """{"shader":"Custom/UIBlur","textures":{"_MainTex":"Assets/_Game/AssetBundle/UI/Common/panel.png"}}""");
        Asset("UI/Prefabs/Login.prefab", """{"objects":[{"name":"Login","components":[{"type":"Image","fields":{"material":{"asset":"Assets/_Game/AssetBundle/Materials/Panel.mat"}}}]}]}""");
        Asset("UI/Prefabs/Tip.prefab", """{"objects":[{"name":"Tip","components":[{"type":"Image","fields":{"sprite":{"asset":"Assets/_Game/AssetBundle/UI/Common/icons.png#gold"}}}]}]}""");
        Asset("Shaders/UIBlur.shader", """{"name":"Custom/UIBlur","fragment":"void main(){}"}""");
        Asset("Config/notice.txt", "hello");
        Asset("Video/intro.usm", "CRID not really a movie");
        // Present so that a test can check that the file stays out of the manifest.
        Asset("UI/Common/.gitkeep", "");
        Lua("Framework/Launch.lua", "local M = {}\nreturn M\n");
        Lua("Proto/game.bytes", "\u0001\u0002");
    }

    public void Asset(string rel, string text) => Asset(rel, Encoding.UTF8.GetBytes(text));

    public void Asset(string rel, byte[] bytes) => Put(Path.Combine(Content, "Assets", "_Game", "AssetBundle", rel), bytes);

    public void Lua(string rel, string text) => Put(Path.Combine(Content, "Assets", "_Game", "Scripts", "LuaGen", rel), Encoding.UTF8.GetBytes(text));

    public void Rules(string json) => Put(Path.Combine(Content, "build-rules.json"), Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Only names the folder and does not create it, so a test can check that a failed build left
    /// nothing behind.
    /// </summary>
    public string Out(string name = "out") => Path.Combine(Root, name);

    /// <summary>
    /// An existing file is replaced, which is how tests change or spoil a file from the
    /// constructor.
    /// </summary>
    static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => Directory.Delete(Root, true);

    /// <summary>
    /// Makes a PNG of the given size with all-zero pixels, enough for tests that look at sizes and
    /// packing.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        using var idat = new MemoryStream();
        // Each row is one filter byte plus four bytes per pixel, so Png(4, 4) compresses 4 * (1 +
        // 16) = 68 zero bytes. The inner using must end before idat is read, because disposing
        // writes the rest of the stream; the true argument keeps idat open for that read.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, true))
            z.Write(new byte[h * (1 + w * 4)]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA. The bytes left at zero select the standard
        // compression and filtering without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in new[] { ("IHDR", ihdr), ("IDAT", idat.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            var head = new byte[8];
            // The length counts the data alone, without the type or the checksum, so IEND has
            // length 0.
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            png.Write(head);
            png.Write(data);
            png.Write(new byte[4]); // CRC is not checked by the reader
        }
        return png.ToArray();
    }
}
