// LzmaEncoder: the classic LZMA "alone" layout (5 property bytes, 64-bit little-endian decoded size,
// data) through the system's liblzma, for the optional compressed update packs.
// NOTE: the tools do not use the client's own copy of this; liblzma is deterministic for one preset,
// so the same pack gives the same bytes on every run.
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tern.ContentBuilder;

public static class LzmaEncoder
{
    const string Lib = "liblzma.so.5";
    const int LZMA_OK = 0, LZMA_STREAM_END = 1, LZMA_RUN = 0, LZMA_FINISH = 3;
    // Room for lzma_options_lzma (about 112 bytes in liblzma 5.x) with a margin.
    const int OptionsBlobSize = 256;
    const int Chunk = 64 * 1024;

    [StructLayout(LayoutKind.Sequential)]
    struct LzmaStream
    {
        public IntPtr next_in;
        public UIntPtr avail_in;
        public ulong total_in;
        public IntPtr next_out;
        public UIntPtr avail_out;
        public ulong total_out;
        public IntPtr allocator;
        public IntPtr @internal;
        public IntPtr reserved_ptr1, reserved_ptr2, reserved_ptr3, reserved_ptr4;
        public ulong seek_pos, reserved_int2;
        public UIntPtr reserved_int3, reserved_int4;
        public int reserved_enum1, reserved_enum2;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern int lzma_alone_encoder(ref LzmaStream strm, IntPtr options);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern byte lzma_lzma_preset(IntPtr options, uint preset);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern int lzma_code(ref LzmaStream strm, int action);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    static extern void lzma_end(ref LzmaStream strm);

    /// <summary>Compresses <paramref name="plain"/>; the header carries its real size.</summary>
    public static byte[] Encode(byte[] plain, uint preset = 6)
    {
        using var output = new MemoryStream();
        var outBuf = new byte[Chunk];
        var inPin = GCHandle.Alloc(plain, GCHandleType.Pinned);
        var outPin = GCHandle.Alloc(outBuf, GCHandleType.Pinned);
        var options = Marshal.AllocHGlobal(OptionsBlobSize);
        var strm = default(LzmaStream);
        var started = false;
        try
        {
            for (var i = 0; i < OptionsBlobSize; i++) Marshal.WriteByte(options, i, 0);
            if (lzma_lzma_preset(options, preset) != 0)
                throw new ContentBuildException($"liblzma does not support preset {preset}");
            Check(lzma_alone_encoder(ref strm, options));
            started = true;
            strm.next_in = inPin.AddrOfPinnedObject();
            strm.avail_in = (UIntPtr)(uint)plain.Length;
            while (true)
            {
                strm.next_out = outPin.AddrOfPinnedObject();
                strm.avail_out = (UIntPtr)(uint)outBuf.Length;
                var ret = lzma_code(ref strm, LZMA_FINISH);
                var got = outBuf.Length - (int)strm.avail_out;
                output.Write(outBuf, 0, got);
                if (ret == LZMA_STREAM_END) break;
                Check(ret);
            }
        }
        catch (DllNotFoundException e)
        {
            throw new ContentBuildException("LZMA packs need the system's liblzma (liblzma.so.5); build without --lzma or install it", e);
        }
        finally
        {
            if (started) lzma_end(ref strm);
            Marshal.FreeHGlobal(options);
            inPin.Free();
            outPin.Free();
        }
        var bytes = output.ToArray();
        // The alone encoder writes "size unknown"; the client's reader wants the real one.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(5), plain.LongLength);
        return bytes;
    }

    static void Check(int ret)
    {
        if (ret != LZMA_OK && ret != LZMA_RUN)
            throw new ContentBuildException($"liblzma failed with code {ret}");
    }
}
