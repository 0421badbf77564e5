// The ".u" container: header, index and every payload, loaded as the asset kind the index names.
// The fuzzer cannot forge SHA-256, so the checksums are set right before parsing; the checks themselves
// are covered by the replayed real bundles.
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tern.Engine.Assets;

namespace Tern.Fuzz;

static class BundleTarget
{
    const int HeaderSize = 52;

    public static void Run(byte[] input)
    {
        var bytes = (byte[])input.Clone();
        FixIndexHash(bytes);
        var path = Path.Combine(FuzzTargets.Scratch, "fuzz.u");
        File.WriteAllBytes(path, bytes);
        ContentBundle bundle;
        try
        {
            bundle = ContentBundle.Open(path);
        }
        catch (ContentBundleException)
        {
            return;
        }
        try
        {
            foreach (var e in bundle.Entries)
            {
                FixPayloadHash(bytes, e);
                try
                {
                    bundle.LoadAssetWithSubAssets(e.Name, typeof(AssetObject));
                }
                catch (ContentBundleException)
                {
                }
            }
        }
        finally
        {
            bundle.Close(unloadLoadedObjects: true);
        }
    }

    static void FixIndexHash(byte[] b)
    {
        if (b.Length < HeaderSize) return;
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16));
        if (indexLength > b.Length - HeaderSize) return;
        SHA256.HashData(b.AsSpan(HeaderSize, (int)indexLength), b.AsSpan(20, 32));
    }

    static void FixPayloadHash(byte[] b, ContentBundleEntry e)
    {
        // Only extents the harness itself can read; the parser's own bounds are what is under test.
        if (e.Offset < 0 || e.StoredLength < 0 || e.Offset > b.Length || e.StoredLength > b.Length - e.Offset || e.Hash.Length != 32) return;
        SHA256.HashData(b.AsSpan((int)e.Offset, (int)e.StoredLength), e.Hash);
    }
}
