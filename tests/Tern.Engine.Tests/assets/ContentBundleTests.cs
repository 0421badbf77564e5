/*
 * Checks that content bundles written by ContentBundleWriter load back unchanged and that damaged
 * ones are refused with a clear message. Tests write a bundle into a temporary folder with Write,
 * then open it and load from it, either directly or through a request that reports its error
 * instead of throwing. SampleBundle holds one entry of each kind used here; Corruptions and Forged
 * alter finished files at fixed byte positions, so they depend on the format's exact layout. Open
 * bundles are listed in static state, so Dispose closes them all before deleting the folder.
 */
using System.Text;
using Tern.Engine.Assets;

namespace Tern.Engine.Tests.Assets;

public sealed class ContentBundleTests : IDisposable
{
    const string Icons = "Assets/_Game/AssetBundle/UI/icons.png";
    const string Notice = "Assets/_Game/AssetBundle/Config/notice.txt";
    const string Blur = "Assets/_Game/AssetBundle/Shaders/UIBlur.shader";
    const string Panel = "Assets/_Game/AssetBundle/Materials/Panel.mat";
    const string Login = "Assets/_Game/AssetBundle/UI/Login.prefab";
    const string Clip = "Assets/_Game/AssetBundle/Anim/walk.anim";

    /// <summary>
    /// "gold" gives neither pivot nor border while "gem" gives both, so a sheet with optional
    /// fields left out is read too.
    /// </summary>
    const string Sheet = """{"pixelsPerUnit":50,"sprites":[{"name":"gold","rect":[0,0,16,16]},{"name":"gem","rect":[16,0,16,16],"pivot":[0,1],"border":[2,2,2,2]}]}""";

    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and file names can
    /// repeat between tests.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("tern-bundle-").FullName;

    public void Dispose()
    {
        // Closed before the folder is deleted, as a file that is still open can block its deletion
        // on Windows.
        ContentBundle.CloseAll(true);
        Directory.Delete(dir, true);
    }

    string Write(string file, byte[] bytes)
    {
        var path = Path.Combine(dir, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static byte[] SampleBundle()
    {
        var w = new ContentBundleWriter();
        w.AddEntry(Icons, AssetKind.Texture, TestPng.Make(32, 16), Sheet, compress: false);
        // Starts with a byte order mark, which the loaded text must no longer contain; the 500
        // equal letters give compression something to shrink.
        w.AddEntry(Notice, AssetKind.Text, Encoding.UTF8.GetBytes("\uFEFFhello " + new string('x', 500)));
        w.AddEntry(Blur, AssetKind.Shader, Encoding.UTF8.GetBytes("""{"name":"Custom/UIBlur","vertex":"void main(){}","fragment":"void main(){ }"}"""));
        // The colour has three numbers and the vector two, so the reader must fill in the rest.
        // "_MainTex" names the texture entry of this same bundle, and "_Missing" a path that no
        // entry has.
        w.AddEntry(Panel, AssetKind.Material, Encoding.UTF8.GetBytes(
            $$$"""{"shader":"Custom/UIBlur","floats":{"_Radius":2},"colors":{"_Color":[1,0,0]},"vectors":{"_V":[1,2]},"textures":{"_MainTex":"{{{Icons}}}","_Missing":"Assets/_Game/AssetBundle/none.png"},"blend":"premultiplied"}"""));
        w.AddEntry(Login, AssetKind.Template, Encoding.UTF8.GetBytes("""{"objects":[{"name":"Login"}]}"""));
        w.AddEntry(Clip, AssetKind.Data, [1, 2, 3]);
        return w.ToArray();
    }

    [Fact]
    public void Round_trip_gives_every_kind_back()
    {
        var bundle = ContentBundle.Open(Write("a.u", SampleBundle()));

        // Names come back in ordinal order, not in the order in which they were added.
        Assert.Equal(new[] { Clip, Panel, Notice, Blur, Icons, Login }.Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
        Assert.Equal("hello " + new string('x', 500), bundle.LoadAsset<TextFile>(Notice)!.Text);

        var texture = bundle.LoadAsset<Texture>(Icons)!;
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        Assert.Equal("icons", texture.Name);

        var shader = bundle.LoadAsset<Shader>(Blur)!;
        Assert.Equal(("Custom/UIBlur", "void main(){}"), (shader.Name, shader.VertexSource));

        var material = bundle.LoadAsset<Material>(Panel)!;
        Assert.Equal("Custom/UIBlur", material.ShaderName);
        Assert.Equal(2f, material.GetFloat("_Radius"));
        // The missing fourth number becomes 1 for a colour, making it opaque, but 0 for a vector.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), material.GetColor("_Color"));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 0, 0), material.GetVector("_V"));
        // The texture loaded above and the one the material refers to are one object, so a
        // dependency is not loaded a second time.
        Assert.Same(texture, material.GetTexture("_MainTex"));
        // A texture path that leads nowhere keeps its property, with null as the value, and does
        // not make the material fail.
        Assert.True(material.HasProperty("_Missing"));
        Assert.Null(material.GetTexture("_Missing"));
        // The blend goes with the material, into a copy too.
        Assert.Equal((ColorBlend.Premultiplied, ColorBlend.Premultiplied), (material.Blend, new Material(material).Blend));

        Assert.Equal("""{"objects":[{"name":"Login"}]}""", bundle.LoadAsset<TemplateAsset>(Login)!.Json);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<DataAsset>(Clip)!.Bytes);
        Assert.All(bundle.LoadAllAssets(typeof(AssetObject)), a => Assert.False(string.IsNullOrEmpty(a.AssetPath)));
    }

    [Fact]
    public void Sprites_are_sub_assets_of_their_texture()
    {
        var bundle = ContentBundle.Open(Write("a.u", SampleBundle()));

        var sprites = bundle.LoadAssetWithSubAssets(Icons, typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["gold", "gem"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(16, 0, 16, 16), sprites[1].Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprites[1].Pivot);
        Assert.Equal(new System.Numerics.Vector4(2, 2, 2, 2), sprites[1].Border);
        Assert.Equal(50f, sprites[0].PixelsPerUnit);
        Assert.Same(bundle.LoadAsset<Texture>(Icons), sprites[0].Texture);
        // Loading a texture entry as a sprite gives its first sprite.
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>(Icons));
        // The texture itself and its two sprites.
        Assert.Equal(3, bundle.LoadAssetWithSubAssets(Icons, typeof(AssetObject)).Length);
    }

    /// <summary>
    /// Asking for something that is not there is no error: the result is null or empty, and the
    /// request is finished at once with neither an asset nor an error. Errors are kept for closed
    /// or damaged bundles.
    /// </summary>
    [Fact]
    public void Absent_names_and_wrong_types_answer_nothing()
    {
        var bundle = ContentBundle.Open(Write("a.u", SampleBundle()));
        Assert.Null(bundle.LoadAsset<TextFile>("Assets/_Game/AssetBundle/nothing.txt"));
        Assert.Null(bundle.LoadAsset<Texture>(Notice));
        Assert.Empty(bundle.LoadAssetWithSubAssets("nothing", typeof(AssetObject)));
        var request = bundle.LoadAssetAsync("nothing", typeof(AssetObject));
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Null(request.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_unloads_or_keeps_the_loaded_objects(bool unload)
    {
        var bundle = ContentBundle.Open(Write("a.u", SampleBundle()));
        var text = bundle.LoadAsset<TextFile>(Notice)!;
        Assert.Same(text, bundle.LoadAsset<TextFile>(Notice));

        bundle.Close(unload);

        Assert.True(bundle.IsClosed);
        // With unload true the objects already handed out are destroyed; with false they outlive
        // the bundle.
        Assert.Equal(unload, text.IsDestroyed);
        Assert.DoesNotContain(bundle, ContentBundle.GetOpenBundles());
        // Both cases refuse further loads, even of an entry loaded before: the direct call throws,
        // and the request carries the error.
        Assert.Throws<ContentBundleException>(() => bundle.LoadAsset<TextFile>(Notice));
        Assert.NotNull(bundle.LoadAssetAsync(Notice, typeof(TextFile)).Error);
    }

    /// <summary>
    /// The header takes 52 bytes: 8 of magic, the version at 8, flags at 10, the entry count at 12,
    /// the index length at 16 and the index hash at 20. So 20 bytes cut the header short, 60 end 8
    /// bytes into the index, and byte 70 lies within the index. Byte 8 is the low byte of the
    /// version, and bytes 12 and 13 are the low half of the count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions() => new()
    {
        { "empty", _ => [], "truncated" },
        { "header cut", b => b[..20], "truncated" },
        { "index cut", b => b[..60], "truncated" },
        { "payload cut", b => b[..^10], "truncated" },
        { "foreign", _ => Encoding.ASCII.GetBytes("PK\u0003\u0004 this is a zip file, not a bundle at all......................"), "not a content bundle" },
        { "png", _ => TestPng.Make(4, 4), "not a content bundle" },
        { "version", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; }, "format version 9" },
        { "garbled index", b => { var c = (byte[])b.Clone(); c[70] ^= 0x55; return c; }, "garbled" },
        { "garbled count", b => { var c = (byte[])b.Clone(); c[12] = 0xFF; c[13] = 0xFF; return c; }, "garbled" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Broken_files_fail_naming_the_file(string label, Func<byte[], byte[]> damage, string reason)
    {
        var path = Write(label.Replace(' ', '_') + ".u", damage(SampleBundle()));

        // Also true for the cut payload: its missing last 10 bytes are noticed on opening, not
        // first on loading.
        var e = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);

        var request = ContentBundle.OpenAsync(path);
        request.Complete();
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Contains(path, request.Error);
        // A failed request still ends at full progress, so a caller that waits for 1 does not wait
        // for ever.
        Assert.Equal(1f, request.Progress);
    }

    // One deflated text entry; its index fields are forged and the index hash made to match, so only the
    // reader's own bounds stand between the numbers and an allocation, a read or an overflow.
    static byte[] Forged(Action<byte[], int> forge)
    {
        var w = new ContentBundleWriter();
        // A fixed seed gives the same text on each run. Random letters compress poorly, so about 7
        // KB stay stored for the 12,006 bytes of text.
        var rng = new Random(1);
        var text = "hello " + new string(Enumerable.Range(0, 12000).Select(_ => (char)rng.Next('a', 'z' + 1)).ToArray());
        w.AddEntry(Notice, AssetKind.Text, Encoding.UTF8.GetBytes(text));
        var b = w.ToArray();
        int name = BitConverter.ToUInt16(b, 52);
        // Skips the two-byte name length, the name, and one byte each for kind and compression.
        // The name has 42 letters, so the field begins at 52 + 2 + 42 + 2 = 98.
        forge(b, 52 + 2 + name + 2);   // the entry's offset field
        var indexLength = (int)BitConverter.ToUInt32(b, 16);
        // Must come after the forging: with the old hash the file would be refused as garbled and
        // the bounds under test would not be reached.
        System.Security.Cryptography.SHA256.HashData(b.AsSpan(52, indexLength), b.AsSpan(20, 32));
        return b;
    }

    /// <summary>
    /// Takes a long, so even int.MaxValue is written as eight bytes and replaces the whole field.
    /// </summary>
    static void Put(byte[] b, int at, long v) => BitConverter.TryWriteBytes(b.AsSpan(at), v);

    /// <summary>
    /// Counted from f, the offset is at 0, the stored length at 8, the full length at 16, and the
    /// metadata length at 40 after a 16-byte check. That last field has four bytes, hence the uint
    /// values. A length of 1000 times the stored size stays below deflate's limit of about 1032 to
    /// 1, so it passes as possible and fails on inflating. Adding the stored size to an offset near
    /// long.MaxValue would wrap to a negative number.
    /// </summary>
    public static TheoryData<string, Action<byte[], int>, string> ForgedIndexes() => new()
    {
        { "length int.MaxValue", (b, f) => Put(b, f + 16, int.MaxValue), "impossible" },
        { "length 1.5e9", (b, f) => Put(b, f + 16, 1_500_000_000), "impossible" },
        { "length far over the payload", (b, f) => Put(b, f + 16, BitConverter.ToInt64(b, f + 8) * 1000), "does not inflate" },
        { "offset near long.MaxValue", (b, f) => Put(b, f, long.MaxValue - 10), "truncated" },
        { "stored near long.MaxValue", (b, f) => Put(b, f + 8, long.MaxValue - 10), "impossible" },
        { "meta length 0x7FFFFFFF", (b, f) => BitConverter.TryWriteBytes(b.AsSpan(f + 24 + 16), 0x7FFFFFFFu), "runs past the end of the index" },
        { "meta length 0xFFFFFFFF", (b, f) => BitConverter.TryWriteBytes(b.AsSpan(f + 24 + 16), 0xFFFFFFFFu), "runs past the end of the index" },
    };

    [Theory]
    [MemberData(nameof(ForgedIndexes))]
    public void Forged_lengths_fail_naming_file_and_entry_without_sizing_by_them(string label, Action<byte[], int> forge, string reason)
    {
        var path = Write(label.Replace(' ', '_') + ".u", Forged(forge));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Opening and loading share one lambda because the test leaves open which of the two
        // notices the forged number.
        var e = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path).LoadAsset<TextFile>(Notice));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(path, e.Message);
        Assert.Contains(Notice, e.Message);
        Assert.Contains(reason, e.Message);
        // Some 7 KB times 1000 is about 7 MB, so even the mildest forged length breaks this 4 MiB
        // limit if a buffer is sized by it. The counter covers the current thread, which is why
        // the load here is the direct one.
        Assert.InRange(allocated, 0, 4 * 1024 * 1024);
    }

    [Fact]
    public void A_forged_entry_length_is_not_trusted_on_the_worker_either()
    {
        var path = Write("forged.u", Forged((b, f) => Put(b, f + 16, BitConverter.ToInt64(b, f + 8) * 1000)));
        var request = ContentBundle.Open(path).LoadAssetAsync(Notice, typeof(TextFile));
        request.Complete();
        Assert.Null(request.Asset);
        Assert.Contains(Notice, request.Error);
    }

    /// <summary>
    /// The lowest and the highest bit of the 16-bit flags field at byte 10; the message must show
    /// the value as four hex digits.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0x8000)]
    public void Unknown_header_flags_are_refused(int flags)
    {
        var b = SampleBundle();
        BitConverter.TryWriteBytes(b.AsSpan(10), (ushort)flags);
        var path = Write("flags.u", b);
        var e = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"flags 0x{flags:x4}", e.Message);
    }

    [Fact]
    public void Missing_file_fails_naming_it()
    {
        var path = Path.Combine(dir, "absent.u");
        var e = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path));
        Assert.Contains(path, e.Message);
    }

    // A bundle of the first format (SHA-256 payload checks), written field by field: one raw text entry.
    static byte[] FirstFormatBundle(byte[] text)
    {
        var name = Encoding.UTF8.GetBytes(Notice);
        // Adds up the fields written below: name length, name, kind, compression, offset, stored
        // length, full length, hash and metadata length. With the 42-letter name that is 106, so
        // the text begins at 52 + 106 = 158. A field added to one place must be added to the
        // other.
        var indexLength = 2 + name.Length + 1 + 1 + 8 + 8 + 8 + 32 + 4;
        using var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            // The casts in this method choose the BinaryWriter overload and with it the number of
            // bytes written, so they are part of the format.
            w.Write((ushort)name.Length);
            w.Write(name);
            w.Write((byte)AssetKind.Text);
            w.Write((byte)BundleCompression.Raw);
            w.Write(52L + indexLength);
            // Stored and full length are equal because the entry is raw.
            w.Write((long)text.Length);
            w.Write((long)text.Length);
            w.Write(System.Security.Cryptography.SHA256.HashData(text));
            w.Write(0u);
        }
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("TERNBNDL"u8);
            w.Write((ushort)1);
            w.Write((ushort)0);
            w.Write(1u);
            w.Write((uint)indexLength);
            // The hash covers the index bytes and stands in the header before them, so the index
            // is built in a stream of its own first.
            w.Write(System.Security.Cryptography.SHA256.HashData(index.ToArray()));
            w.Write(index.ToArray());
            w.Write(text);
        }
        return file.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstFormatBundlesStillLoadAndStillCatchDamage(bool damaged)
    {
        var bytes = FirstFormatBundle(Encoding.UTF8.GetBytes("hello from the first format"));
        if (damaged)
            bytes[^4] ^= 0x20;
        // The flipped byte, fourth from the end, is the "r" of "format". It lies in the payload,
        // so the index hash still matches and the damage comes to light only on loading.
        var path = Write("first.u", bytes);

        var bundle = ContentBundle.Open(path);
        if (damaged)
        {
            var e = Assert.Throws<ContentBundleException>(() => bundle.LoadAsset<TextFile>(Notice));
            Assert.Contains("checksum mismatch", e.Message);
            Assert.Contains(Notice, e.Message);
        }
        else
            Assert.Equal("hello from the first format", bundle.LoadAsset<TextFile>(Notice)!.Text);
    }

    [Fact]
    public void Garbled_payload_opens_but_fails_to_load_naming_file_and_entry()
    {
        var bytes = SampleBundle();
        // Opened once just to learn where the entry's payload lies, and closed again before a
        // damaged copy is written under another name.
        var bundle0 = ContentBundle.Open(Write("probe.u", bytes));
        var entry = bundle0.Entries.Single(e => e.Name == Notice);
        bundle0.Close(true);
        bytes[entry.Offset + 3] ^= 0xFF;
        var path = Write("garbled.u", bytes);

        // Opening reads the index only, so a bad payload shows only when it is loaded.
        var bundle = ContentBundle.Open(path);
        var e = Assert.Throws<ContentBundleException>(() => bundle.LoadAsset<TextFile>(Notice));
        Assert.Contains(path, e.Message);
        Assert.Contains(Notice, e.Message);
        // Damage to one entry leaves the others loadable.
        Assert.NotNull(bundle.LoadAsset<Shader>(Blur));

        var request = bundle.LoadAssetAsync(Notice, typeof(TextFile));
        request.Complete();
        Assert.Null(request.Asset);
        Assert.Contains(path, request.Error);
    }

    [Fact]
    public void Polled_open_and_load_report_progress_and_results()
    {
        var path = Write("a.u", SampleBundle());
        var open = ContentBundle.OpenAsync(path);
        Assert.InRange(open.Progress, 0f, 1f);
        Poll(open);
        Assert.Equal(1f, open.Progress);
        Assert.Null(open.Error);
        var bundle = open.Bundle!;
        Assert.Contains(bundle, ContentBundle.GetOpenBundles());

        var load = bundle.LoadAssetWithSubAssetsAsync(Icons, typeof(Sprite));
        Assert.True(load.WithSubAssets);
        Poll(load);
        Assert.Equal(["gold", "gem"], load.AllAssets.Select(a => a.Name));
        // The request's main asset is the first sprite, the same object that a direct load gives.
        Assert.Same(load.Asset, bundle.LoadAsset<Sprite>(Icons));

        var text = bundle.LoadAssetAsync(Notice, typeof(TextFile));
        Poll(text);
        Assert.StartsWith("hello", ((TextFile)text.Asset!).Text);
        // Loaded before: the next request is done at once and gives the same object.
        var again = bundle.LoadAssetAsync(Notice, typeof(TextFile));
        Assert.True(again.IsDone);
        Assert.Same(text.Asset, again.Asset);
    }

    /// <summary>
    /// The entries go in as b, a and then a, b, yet the files match byte for byte, so a rebuilt
    /// bundle does not differ by order alone. A name already added is refused, even with another
    /// kind.
    /// </summary>
    [Fact]
    public void Same_bytes_for_same_entries_in_any_order()
    {
        var a = new ContentBundleWriter();
        a.AddEntry("b", AssetKind.Text, [1]);
        a.AddEntry("a", AssetKind.Text, new byte[300]);
        var b = new ContentBundleWriter();
        b.AddEntry("a", AssetKind.Text, new byte[300]);
        b.AddEntry("b", AssetKind.Text, [1]);
        Assert.Equal(a.ToArray(), b.ToArray());
        Assert.Throws<ArgumentException>(() => b.AddEntry("a", AssetKind.Data, []));
    }

    static void Poll(ContentRequest request)
    {
        // Polled the way the main loop does; the bound only stops a hung worker from hanging the run.
        for (var i = 0; i < 10_000 && !request.IsDone; i++)
            Thread.Sleep(1);
        // Turns a wait that ran out, after at least 10 seconds of sleeping, into a failure here
        // and not in a later check.
        Assert.True(request.IsDone);
    }
}
