// LzmaNative: the P/Invoke surface of the system's liblzma (liblzma.so.5), classic "alone" format only.
// This file and LzmaAlone are the only callers of liblzma in the client.
using System.Runtime.InteropServices;

namespace Tern.Engine.Compression;

internal static class LzmaNative
{
    const string Lib = "liblzma.so.5";

    public const int LZMA_OK = 0;
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_RUN = 0;
    public const int LZMA_FINISH = 3;
    /// <summary>Room for lzma_options_lzma (about 112 bytes in liblzma 5.x) with a margin for later fields.</summary>
    public const int OPTIONS_BLOB_SIZE = 256;

    // lzma_stream as laid out by liblzma 5.x; LZMA_STREAM_INIT is all zeros.
    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_stream
    {
        public IntPtr next_in;
        public UIntPtr avail_in;
        public ulong total_in;
        public IntPtr next_out;
        public UIntPtr avail_out;
        public ulong total_out;
        public IntPtr allocator;
        public IntPtr @internal;
        public IntPtr reserved_ptr1;
        public IntPtr reserved_ptr2;
        public IntPtr reserved_ptr3;
        public IntPtr reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public UIntPtr reserved_int3;
        public UIntPtr reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lzma_alone_decoder(ref lzma_stream strm, ulong memlimit);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lzma_alone_encoder(ref lzma_stream strm, IntPtr options);

    /// <summary>Returns non-zero when the preset is not supported.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte lzma_lzma_preset(IntPtr options, uint preset);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lzma_code(ref lzma_stream strm, int action);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lzma_end(ref lzma_stream strm);

    /// <summary>liblzma's own wording for its return codes (it exports no message function).</summary>
    public static string Message(int ret) => ret switch
    {
        2 => "No integrity check; not verifying file integrity",
        3 => "Unsupported type of integrity check; not verifying file integrity",
        5 => "Memory allocation failed",
        6 => "Memory usage limit reached",
        7 => "File format not recognized",
        8 => "Unsupported options",
        9 => "Compressed data is corrupt",
        10 => "Unexpected end of input",
        11 => "Internal error (bug)",
        _ => "Unknown error " + ret,
    };
}
