// VideoNative: the P/Invoke face of libternvideo (video/native/ternvideo.c, built by Tern.Engine.csproj
// over the system's FFmpeg libraries). Available answers whether it loaded; Problem says what to install.
using System.Runtime.InteropServices;

namespace Tern.Engine.Video;

internal static unsafe partial class VideoNative
{
    const string Lib = "ternvideo";

    public const string InstallHint =
        "movie decoding needs FFmpeg: apt-get install libavformat59 libavcodec59 libswscale6 libswresample4 (and, to build the decoder, pkg-config libavformat-dev libavcodec-dev libswscale-dev libswresample-dev libavutil-dev), then rebuild";

    /// <summary>
    /// tv_info_get writes straight through a pointer to this struct, so field order and sizes must
    /// equal the native one. The four ints fill bytes 0 to 15, which puts Frames at 16, Duration at
    /// 24 and HasAudio at 32.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public int Width, Height;
        public int FpsNum, FpsDen;
        public long Frames;
        public double Duration;
        public int HasAudio;
        public int AudioRate, AudioChannels;
    }

    /// <summary>
    /// Probed on the first read of Problem and then cached, so a library installed later is noticed
    /// only after a restart.
    /// </summary>
    static readonly Lazy<string?> s_problem = new(Probe);

    /// <summary>Null when the decoder library loaded; otherwise why not and what to install.</summary>
    public static string? Problem => s_problem.Value;

    public static bool Available => Problem is null;

    /// <summary>
    /// Calling tv_abi makes the runtime load the library and bind the symbol, so a failed load
    /// surfaces here as an exception and becomes text instead of breaking the first tv_open.
    /// </summary>
    static string? Probe()
    {
        try
        {
            return tv_abi() == 1 ? null : "libternvideo has another interface version; rebuild";
        }
        catch (DllNotFoundException e)
        {
            return "libternvideo or the FFmpeg libraries could not be loaded (" + FirstLine(e.Message) + "); " + InstallHint;
        }
        catch (EntryPointNotFoundException)
        {
            return "libternvideo is out of date; rebuild";
        }
    }

    /// <summary>
    /// Keeps a multi-line loader message from spreading through the one-line problem text: "a\nb"
    /// gives "a".
    /// </summary>
    static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    [LibraryImport(Lib)] internal static partial int tv_abi();
    /// <summary>
    /// A zero handle means failure, with the reason left in err as UTF-8. MovieDecoder passes 0 and
    /// 0 as the window for a plain file.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr tv_open(string path, long windowStart, long windowLength, int threads, int wantAudio, byte* err, int errLen);
    [LibraryImport(Lib)] internal static partial void tv_close(IntPtr m);
    [LibraryImport(Lib)] internal static partial int tv_info_get(IntPtr m, Info* info);
    [LibraryImport(Lib)] internal static partial int tv_set_output(IntPtr m, int w, int h);
    /// <summary>
    /// MovieDecoder reads 1 as a picture, a negative value as failure and anything else as the end;
    /// stride is in bytes.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int tv_next_frame(IntPtr m, byte* rgba, int stride, double* seconds, long* frame);
    [LibraryImport(Lib)] internal static partial int tv_seek(IntPtr m, double seconds, byte* rgba, int stride, double* secondsOut, long* frame);
    [LibraryImport(Lib)] internal static partial int tv_read_audio(IntPtr m, short* output, int maxSamples);
}
