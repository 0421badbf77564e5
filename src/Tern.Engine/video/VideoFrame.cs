namespace Tern.Engine.Video;

/// <summary>One decoded picture in a stream's bounded queue; the buffers are made once per stream and reused.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(int bytes) => Pixels = new byte[bytes];

    /// <summary>RGBA, rows top-down.</summary>
    public byte[] Pixels { get; }

    /// <summary>Seconds from the start of the stream (all chained files, all loops).</summary>
    public double Time { get; internal set; }

    /// <summary>Frame number in the stream, counting every chained file before this one.</summary>
    public long StreamFrame { get; internal set; }

    /// <summary>Index of the source in the chain.</summary>
    public int FileIndex { get; internal set; }

    /// <summary>Frame number within its file.</summary>
    public long FrameInFile { get; internal set; }

    /// <summary>Frames of its file.</summary>
    public long FileFrames { get; internal set; }

    /// <summary>First picture after the whole chain started again (looping).</summary>
    public bool Wrapped { get; internal set; }

    internal bool IsEnd;
    internal int Generation;
}

/// <summary>What a stream knows of the file it has opened.</summary>
public sealed record MovieInfo(string Path, int Width, int Height, int FrameRateNumerator, int FrameRateDenominator, long FrameCount, double Duration, bool HasAudio, int FileIndex)
{
    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;
}
