/*
 * Runs the movie decoder on small generated movies whose pictures carry their own frame number and
 * a shade, so a test can tell from the pixels which picture it got. A decoder is opened on a file,
 * optionally given an output size, and then pulled with Next or Seek into a buffer the caller owns
 * and sizes with BufferSize. Sound is read separately with ReadAudio between pictures. Further
 * tests cover bad files and writes beyond the end of the buffer.
 */
using Tern.Engine.Video;

namespace Tern.Engine.Tests.Video;

public class MovieDecoderTests
{
    [Theory]
    [InlineData("usm")]
    [InlineData("mp4")]
    public void Every_picture_comes_out_once_in_order_with_its_number(string ext)
    {
        using var d = MovieDecoder.Open(TestMovies.Numbered(ext, seconds: 1.5, fps: 30));
        Assert.Equal((64, 48, 45), (d.Width, d.Height, (int)d.FrameCount));
        Assert.Equal(30.0, d.FrameRate, 6);
        var buf = new byte[MovieDecoder.BufferSize(64, 48)];
        // Pairs the number the decoder reports with the number painted in the picture; both must
        // run from 0 to 44, so a skipped, repeated or mislabelled picture shows up.
        var seen = new List<(long, int)>();
        while (d.Next(buf, out _, out var frame)) seen.Add((frame, TestMovies.Read(buf, 64, 48).Frame));
        Assert.Equal(Enumerable.Range(0, 45).Select(i => ((long)i, i)), seen);
    }

    [Theory]
    [InlineData(17)] // between key frames (every 15)
    [InlineData(15)] // on one
    [InlineData(0)]
    [InlineData(44)] // the last
    public void Seek_lands_on_the_exact_frame(int target)
    {
        using var d = MovieDecoder.Open(TestMovies.Numbered(seconds: 1.5));
        var buf = new byte[MovieDecoder.BufferSize(64, 48)];
        // Moves to frame 20 first, so targets 0, 15 and 17 seek backwards and 44 seeks forwards.
        for (int i = 0; i < 20; i++) d.Next(buf, out _, out _);
        // Seek itself delivers the picture. Frame 17 isn't a key frame, so reaching it means
        // decoding from 15 and discarding what comes before the target.
        Assert.True(d.Seek(target / 30.0, buf, out _, out var frame));
        Assert.Equal(target, frame);
        Assert.Equal(target, TestMovies.Read(buf, 64, 48).Frame);
        // Decoding must carry on right after the target; frame 44 is the last and has no
        // successor.
        if (target < 44)
        {
            Assert.True(d.Next(buf, out _, out frame));
            Assert.Equal(target + 1, frame);
        }
    }

    [Fact]
    public void Pictures_scale_to_the_output_size()
    {
        using var d = MovieDecoder.Open(TestMovies.Numbered());
        d.SetOutput(32, 24);
        var buf = new byte[MovieDecoder.BufferSize(32, 24)];
        Assert.True(d.Next(buf, out _, out _));
        // The shade is checked within a margin, as compression and scaling shift pixel values
        // slightly.
        Assert.InRange(TestMovies.Read(buf, 32, 24).Shade, 96, 104);
        // A buffer too small for the output size is refused with an exception before anything can
        // be written past it.
        Assert.Throws<ArgumentException>(() => d.Next(new byte[10], out _, out _));
    }

    [Fact]
    public void Sound_comes_out_as_44100_hz_stereo()
    {
        using var d = MovieDecoder.Open(TestMovies.Numbered(seconds: 1));
        Assert.True(d.HasAudio);
        var buf = new byte[MovieDecoder.BufferSize(64, 48)];
        // Room for one second of stereo: 44100 samples of two shorts each.
        var pcm = new short[44100 * 2];
        long samples = 0;
        short peak = 0;
        while (d.Next(buf, out _, out _))
        {
            // ReadAudio counts samples per channel, so n samples fill n * 2 shorts. Reading after
            // each picture keeps the sound drained as decoding goes on.
            int n = d.ReadAudio(pcm);
            samples += n;
            for (int i = 0; i < n * 2; i++) peak = Math.Max(peak, Math.Abs(pcm[i]));
        }
        // Collects the sound still left after the last picture.
        samples += d.ReadAudio(pcm);
        // The total for one second may differ from 44100, so anything from 35280 to 48510 passes.
        // The peak check then rules out silence of the right length.
        Assert.InRange(samples, 44100 * 0.8, 44100 * 1.1);
        Assert.True(peak > 1000, $"tone peak {peak}");
    }

    [Fact]
    public void Missing_and_damaged_files_are_errors_not_crashes()
    {
        // Assert.Throws wants the exact type, so a missing file must give FileNotFoundException
        // and not just the IOException it derives from.
        Assert.Throws<FileNotFoundException>(() => MovieDecoder.Open("/nonexistent/x.usm"));
        var junk = TestMovies.Write("junk.mp4", Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray());
        Assert.Throws<IOException>(() => MovieDecoder.Open(junk));
        var good = File.ReadAllBytes(TestMovies.Numbered());
        // Half the file keeps its header, but the payload is shorter than the header says, so the
        // container check refuses it.
        var cut = TestMovies.Write("cut.usm", good[..(good.Length / 2)]);
        Assert.Throws<MovieFormatException>(() => MovieDecoder.Open(cut));
        // A valid header over a stream that is noise: the decoder's error, not a crash.
        var header = MovieContainer.Read(new MemoryStream(good), "x");
        // Works on a copy and overwrites only the bytes from the payload on, which leaves the
        // header valid.
        var noisy = (byte[])good.Clone();
        for (long i = header.PayloadOffset; i < noisy.Length; i++) noisy[i] = (byte)(i * 7);
        Assert.Throws<IOException>(() => MovieDecoder.Open(TestMovies.Write("noisy.usm", noisy)));
    }
}

public class MovieDecoderBoundsTests
{
    [Theory]
    [InlineData(64, 48, 360, 640)]
    [InlineData(64, 48, 64, 48)]
    [InlineData(64, 48, 33, 17)]
    [InlineData(360, 640, 360, 640)] // the unconverted size: the library's fast paths
    [InlineData(360, 640, 100, 100)]
    [InlineData(720, 1280, 720, 1280)]
    public void Conversion_never_writes_past_the_picture(int sw, int sh, int w, int h)
    {
        using var d = MovieDecoder.Open(TestMovies.Numbered(seconds: 0.3, w: sw, h: sh));
        d.SetOutput(w, h);
        int size = MovieDecoder.BufferSize(w, h);
        // The extra 4096 bytes are filled with 0xAB as a guard zone. Any byte there that has
        // changed after decoding means the conversion wrote past the end of the picture.
        var buf = new byte[size + 4096];
        buf.AsSpan(size).Fill(0xAB);
        while (d.Next(buf, out _, out _)) { }
        Assert.All(buf.AsSpan(size).ToArray(), b => Assert.Equal(0xAB, b));
    }
}
