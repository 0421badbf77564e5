// MovieDecoder: one open movie (a ".usm" container's embedded stream, or any file FFmpeg reads) decoded
// picture by picture into caller-owned RGBA buffers. One thread at a time.
namespace Tern.Engine.Video;

public sealed unsafe class MovieDecoder : IDisposable
{
    IntPtr handle;

    MovieDecoder(IntPtr handle, string path) { this.handle = handle; Path = path; }

    public string Path { get; }
    public MovieContainer? Container { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int FrameRateNumerator { get; private set; }
    public int FrameRateDenominator { get; private set; }
    /// <summary>Frames in the movie: the container's index for ".usm", the stream's count or estimate otherwise.</summary>
    public long FrameCount { get; private set; }
    public double Duration { get; private set; }
    public bool HasAudio { get; private set; }
    public int OutputWidth { get; private set; }
    public int OutputHeight { get; private set; }

    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;

    /// <summary>
    /// Bytes a picture buffer of w x h needs: the RGBA pixels plus one row and a margin, because the
    /// converter's fast paths write whole vector widths past the end of the last row.
    /// </summary>
    public static int BufferSize(int w, int h) => w * h * 4 + w * 4 + 256;

    /// <summary>Null when movies can be decoded on this machine; otherwise why not and what to install.</summary>
    public static string? Unavailable => VideoNative.Problem;

    /// <summary>Opens a movie. Throws MovieFormatException (a damaged container), or IOException with the
    /// decoder's message; a missing decoder library is an IOException saying what to install.</summary>
    public static MovieDecoder Open(string path, int threads = 0, bool audio = true)
    {
        if (!VideoNative.Available) throw new IOException(VideoNative.Problem);
        if (!File.Exists(path)) throw new FileNotFoundException($"movie file not found: {path}", path);
        MovieContainer? container = MovieContainer.HasMagic(path) ? MovieContainer.Read(path) : null;
        byte* err = stackalloc byte[256];
        err[0] = 0;
        var h = VideoNative.tv_open(path, container?.PayloadOffset ?? 0, container?.PayloadLength ?? 0, threads, audio ? 1 : 0, err, 256);
        if (h == IntPtr.Zero)
            throw new IOException($"{System.IO.Path.GetFileName(path)}: {System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)err)}");
        var d = new MovieDecoder(h, path) { Container = container };
        VideoNative.Info info;
        VideoNative.tv_info_get(h, &info);
        d.Width = info.Width;
        d.Height = info.Height;
        d.HasAudio = info.HasAudio != 0;
        if (container is not null)
        {
            d.FrameRateNumerator = container.FrameRateNumerator;
            d.FrameRateDenominator = container.FrameRateDenominator;
            d.FrameCount = container.FrameCount;
            d.Duration = container.Duration;
        }
        else
        {
            d.FrameRateNumerator = Math.Max(1, info.FpsNum);
            d.FrameRateDenominator = Math.Max(1, info.FpsDen);
            d.FrameCount = Math.Max(0, info.Frames);
            d.Duration = info.Duration > 0 ? info.Duration : d.FrameCount / d.FrameRate;
        }
        if (d.Width <= 0 || d.Height <= 0 || d.Width > MovieContainer.MaxSide || d.Height > MovieContainer.MaxSide)
        {
            d.Dispose();
            throw new IOException($"{System.IO.Path.GetFileName(path)}: picture size {info.Width}x{info.Height} out of range");
        }
        d.SetOutput(d.Width, d.Height);
        return d;
    }

    /// <summary>Pictures come out scaled to w x h from now on.</summary>
    public void SetOutput(int w, int h)
    {
        ObjectDisposedException.ThrowIf(handle == IntPtr.Zero, this);
        if (VideoNative.tv_set_output(handle, w, h) != 0) throw new ArgumentOutOfRangeException(nameof(w), $"output size {w}x{h} out of range");
        OutputWidth = w;
        OutputHeight = h;
    }

    /// <summary>The next picture into rgba (at least BufferSize bytes; the picture is its first OutputWidth x OutputHeight x 4); false at the end.</summary>
    public bool Next(Span<byte> rgba, out double seconds, out long frame)
    {
        ObjectDisposedException.ThrowIf(handle == IntPtr.Zero, this);
        CheckBuffer(rgba);
        double s;
        long f;
        int r;
        fixed (byte* p = rgba) r = VideoNative.tv_next_frame(handle, p, OutputWidth * 4, &s, &f);
        if (r < 0) throw new IOException($"{System.IO.Path.GetFileName(Path)}: decoding failed ({r})");
        seconds = s;
        frame = Container is null ? f : (long)Math.Round(s * FrameRateNumerator / FrameRateDenominator);
        return r == 1;
    }

    /// <summary>Exact seek: the first picture at or after `seconds` into rgba; false when the movie ends first.</summary>
    public bool Seek(double seconds, Span<byte> rgba, out double at, out long frame)
    {
        ObjectDisposedException.ThrowIf(handle == IntPtr.Zero, this);
        CheckBuffer(rgba);
        double s;
        long f;
        int r;
        fixed (byte* p = rgba) r = VideoNative.tv_seek(handle, seconds, p, OutputWidth * 4, &s, &f);
        if (r < 0) throw new IOException($"{System.IO.Path.GetFileName(Path)}: seek failed ({r})");
        at = s;
        frame = Container is null ? f : (long)Math.Round(s * FrameRateNumerator / FrameRateDenominator);
        return r == 1;
    }

    /// <summary>Decoded sound so far as interleaved 16-bit stereo at 44100 Hz; returns the samples per channel copied.</summary>
    public int ReadAudio(Span<short> stereo)
    {
        if (handle == IntPtr.Zero || stereo.Length < 2) return 0;
        fixed (short* p = stereo) return VideoNative.tv_read_audio(handle, p, stereo.Length / 2);
    }

    void CheckBuffer(Span<byte> rgba)
    {
        if (rgba.Length < BufferSize(OutputWidth, OutputHeight))
            throw new ArgumentException($"picture buffer of {rgba.Length} bytes is smaller than {BufferSize(OutputWidth, OutputHeight)} for {OutputWidth}x{OutputHeight} RGBA");
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero) return;
        VideoNative.tv_close(handle);
        handle = IntPtr.Zero;
    }
}
