// Movie decoding against the ffmpeg command line on the same stream in the same run.
// VideoDecodeBenchmarks: a 720 x 1280, 30 fps, 10 s movie (300 frames) made with ffmpeg's test source.
// Tern decodes the ".usm" (one decoder thread) and converts every picture into the one RGBA buffer a
// texture uploads from; ffmpeg decodes the same H.264 stream (the ".usm"'s embedded Matroska bytes,
// written out unchanged) with `ffmpeg -threads 1 -i FILE -f null -`, which decodes without converting.
// Allocated bytes per frame are printed for the decode loop alone (the file's opening excluded).
// VideoPresentationBenchmarks: the stream shown at 60 Hz paced in real time for 10 s (jitter: how far
// the frame shown lags or leads the ideal one, in 60 Hz frames), and a three-clip seamless chain played
// 20 times on the fixed clock, counting frames dropped or repeated at the seams.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.ContentBuilder;
using Tern.Engine.Video;

namespace Tern.Bench.Video;

static class BenchMovies
{
    public static string Make(string dir, string name, string size, double seconds, int shade = -1)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var video = shade < 0
            ? string.Format(inv, "testsrc2=size={0}:rate=30:duration={1}", size, seconds)
            : string.Format(inv, "color=c=black:s={0}:r=30:d={1},format=rgb24,geq=r='mod(N*8\\,256)':g='trunc(N/32)*32':b={2}", size, seconds, shade);
        var audio = string.Format(inv, "sine=frequency=440:duration={0}", seconds);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, MovieMaker.Make(new MovieMaker.Recipe(video, audio, null, 30, 30, "usm"), dir));
        return path;
    }
}

[MemoryDiagnoser]
[Config(typeof(Config))]
public class VideoDecodeBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(8));
    }

    string dir = null!, usm = null!, mkv = null!;
    byte[] rgba = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("tern-bench-video-").FullName;
        usm = BenchMovies.Make(dir, "stream.usm", "720x1280", 10);
        var c = MovieContainer.Read(usm);
        mkv = Path.Combine(dir, "stream.mkv");
        using (var f = File.OpenRead(usm))
        {
            f.Position = c.PayloadOffset;
            var bytes = new byte[c.PayloadLength];
            f.ReadExactly(bytes);
            File.WriteAllBytes(mkv, bytes);
        }
        rgba = new byte[MovieDecoder.BufferSize(720, 1280)];
        using var d = MovieDecoder.Open(usm, threads: 1, audio: false);
        d.Next(rgba, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 1;
        while (d.Next(rgba, out _, out _)) frames++;
        long bytes2 = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {c}: {frames} frames decoded; {bytes2} bytes allocated in the decode loop = {(double)bytes2 / frames:F1} B/frame");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Baseline = true, Description = "ffmpeg -threads 1 -i stream.mkv -f null -")]
    public void Ffmpeg()
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-threads", "1", "-i", mkv, "-an", "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed");
    }

    [Benchmark(Description = "Tern: decode + convert into the upload buffer")]
    public int Tern()
    {
        using var d = MovieDecoder.Open(usm, threads: 1, audio: false);
        int frames = 0;
        while (d.Next(rgba, out _, out _)) frames++;
        if (frames != 300) throw new InvalidOperationException($"{frames} frames");
        return frames;
    }
}

[Config(typeof(Config))]
public class VideoPresentationBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1));
    }

    string dir = null!, stream = null!;
    string[] chain = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("tern-bench-present-").FullName;
        stream = BenchMovies.Make(dir, "stream.usm", "720x1280", 10);
        chain = new[] { 40, 130, 220 }.Select((s, i) => BenchMovies.Make(dir, $"clip{i}.usm", "320x240", 1, s)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Description = "720x1280 30 fps shown at 60 Hz for 10 s, real time")]
    public void Jitter60Hz()
    {
        using var s = new VideoStream(decoderThreads: 1);
        Jitter(s, "4-picture queue, any drop");
    }

    // What the movie players run: a queue sized from 1 s of pictures (bounded to 32 MiB: 9 at this size), no drops.
    [Benchmark(Description = "the same, 1 s buffer and no frame drop (the movie players)")]
    public void Jitter60HzBuffered()
    {
        using var s = new VideoStream(decoderThreads: 1) { BufferTime = 1, MaxFrameDrop = 0 };
        Jitter(s, $"buffer 1 s, no drop");
    }

    void Jitter(VideoStream s, string what)
    {
        s.AddSource(stream, VideoStream.Mode.New);
        s.Start();
        while (!s.IsPrepared) { s.Update(0, false); Thread.Sleep(1); }
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0, worst = 0;
        long shownBefore = s.ShownFrames;
        var lags = new List<int>();
        long lastPicture = -1;
        while (!s.HasEnded && frames < 700)
        {
            // Pace to 60 Hz by the real clock, then advance the game clock one 60 Hz frame.
            double due = (frames + 1) / 60.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(200);
            s.Update(1 / 60.0, true);
            frames++;
            // Picture k is due at game frame 2k + 1 (the first shows at once); how far from that it first showed.
            if (s.Current is { } f && f.StreamFrame != lastPicture)
            {
                lastPicture = f.StreamFrame;
                int lag = (int)Math.Abs(frames - (2 * f.StreamFrame + 1));
                worst = Math.Max(worst, lag);
                lags.Add(lag);
            }
            last = clock.Elapsed.TotalSeconds;
        }
        Console.WriteLine($"// 60 Hz presentation ({what}, queue {s.QueueLength}): {frames} game frames in {last:F2} s, {s.ShownFrames - shownBefore} pictures shown, {s.DroppedFrames} dropped, worst jitter {worst} frame(s) at 60 Hz, {lags.Count(l => l > 0)} pictures off their frame");
    }

    [Benchmark(Description = "three-clip seamless chain, 20 runs, fixed clock")]
    public void Seams()
    {
        int bad = 0, boundaries = 0;
        for (int run = 0; run < 20; run++)
        {
            using var s = new VideoStream(decoderThreads: 1);
            foreach (var c in chain) s.AddSource(c);
            var seen = new List<long>();
            s.FrameShown += f => seen.Add(f.StreamFrame);
            s.Start();
            VideoStream.WaitForDecoder = true;
            while (!s.IsPrepared) s.Update(0, false);
            for (int i = 0; i < 200 && !s.HasEnded; i++) s.Update(1 / 60.0, true);
            VideoStream.WaitForDecoder = false;
            foreach (var b in new long[] { 30, 60 })
            {
                boundaries++;
                int i = seen.IndexOf(b);
                if (i <= 0 || seen[i - 1] != b - 1 || seen.Count(x => x == b) != 1 || seen.Count(x => x == b - 1) != 1) bad++;
            }
            if (seen.Count != 90) bad++;
        }
        Console.WriteLine($"// seamless chain: 20 runs, {boundaries} seams, {bad} with a dropped or repeated frame");
    }
}
