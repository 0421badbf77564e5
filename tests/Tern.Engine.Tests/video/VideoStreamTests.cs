/*
 * Tests the playback stream that queues decoded pictures from one or more files and shows them by
 * a clock. A test adds sources, calls Prepare to start the stream and wait for its first pictures,
 * and then calls Step once per game frame. What was shown is read from the texture or collected
 * from events such as FrameShown and FileStarted. The movies carry frame numbers and shades in
 * their pixels, so timing, seams, seeking, queue size and dropped frames can be checked exactly.
 */
using Tern.Engine.Video;

namespace Tern.Engine.Tests.Video;

// The stream is driven by hand at 60 Hz; before each game frame the worker is let decode as far ahead
// as the queue allows, so what is shown depends on the clock only, never on the decoder's speed.
public class VideoStreamTests
{
    const double Hz60 = 1.0 / 60;
    /// <summary>
    /// Only a limit for a decoder that hangs; a normal wait ends as soon as the queue has settled.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The wait must come before Update: otherwise a picture that is due might not be decoded yet,
    /// and the result would depend on the machine's speed.
    /// </summary>
    static void Step(VideoStream s, double dt = Hz60, bool playing = true)
    {
        Assert.True(s.WaitDecodedAhead(Patience), "decoder did not settle");
        s.Update(dt, playing);
    }

    /// <summary>
    /// Starts the stream, or restarts it when called again, and updates it with no time passing
    /// until it is ready. The clock stays at the beginning, so the first Step afterwards shows
    /// frame 0. Errors are collected from before Start so that a failure can say why.
    /// </summary>
    static void Prepare(VideoStream s)
    {
        var errors = new List<string>();
        s.ErrorReceived += errors.Add;
        s.Start();
        for (int i = 0; i < 50 && !s.IsPrepared; i++) Step(s, 0, playing: false);
        Assert.True(s.IsPrepared, "not prepared: " + string.Join("; ", errors));
    }

    [Fact]
    public void A_30_fps_movie_at_60_hz_shows_every_frame_for_two_game_frames_then_ends()
    {
        using var s = new VideoStream();
        s.AddSource(TestMovies.Numbered(seconds: 1), VideoStream.Mode.New);
        MovieInfo? info = null;
        int ended = 0;
        s.Prepared += i => info = i;
        s.Ended += () => ended++;
        Prepare(s);
        Assert.Equal(30, info!.FrameCount);
        var shown = new List<int>();
        // The movie needs 60 game frames; 70 leaves room for the end to be reported and still
        // stops a stream that never ends.
        for (int i = 0; i < 70 && ended == 0; i++)
        {
            Step(s);
            shown.Add(TestMovies.Read(s.Texture!.Pixels!, 64, 48).Frame);
        }
        Assert.Equal(1, ended);
        // Drops the samples after the 60th, taken while the last picture was still on the texture;
        // they would make its run longer than two.
        var runs = shown.Take(60).GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Enumerable.Range(0, 30), runs.Keys.Order());
        Assert.All(runs.Values, n => Assert.Equal(2, n));
        Assert.Equal(0, s.DroppedFrames);
    }

    [Fact]
    public void Three_chained_clips_play_as_one_stream_with_no_frame_lost_or_repeated_at_the_seams()
    {
        using var s = new VideoStream();
        // The shades lie far enough apart to tell the files from one another, even with the margin
        // of 6 used below.
        s.AddSource(TestMovies.Numbered(seconds: 0.5, shade: 40), VideoStream.Mode.New);
        s.AddSource(TestMovies.Numbered(seconds: 0.5, shade: 130));
        s.AddSource(TestMovies.Numbered(seconds: 0.5, shade: 220));
        var starts = new List<(int File, long StreamFrame)>();
        s.FileStarted += f => starts.Add((f.FileIndex, f.StreamFrame));
        var frames = new List<(long Stream, int File, int Picture, int Shade)>();
        // The pixels are read inside the callback, while the frame is at hand; only the numbers
        // taken from them are kept.
        s.FrameShown += f => { var (n, shade) = TestMovies.Read(f.Pixels, 64, 48); frames.Add((f.StreamFrame, f.FileIndex, n, shade)); };
        Prepare(s);
        for (int i = 0; i < 100 && !s.HasEnded; i++) Step(s);
        Assert.True(s.HasEnded);
        // Half a second at 30 fps is 15 pictures, so the files start at stream frames 0, 15 and
        // 30.
        Assert.Equal([(0, 0L), (1, 15L), (2, 30L)], starts);
        Assert.Equal(Enumerable.Range(0, 45).Select(i => (long)i), frames.Select(f => f.Stream));
        foreach (var f in frames)
        {
            // StreamFrame counts on across files while the painted number starts over in each:
            // stream frame 17 is picture 2 of the second file.
            Assert.Equal(f.Stream % 15, f.Picture);
            Assert.InRange(f.Shade, new[] { 40, 130, 220 }[f.File] - 6, new[] { 40, 130, 220 }[f.File] + 6);
        }
    }

    [Fact]
    public void Looping_starts_over_with_a_loop_point_and_never_ends()
    {
        using var s = new VideoStream { IsLooping = true };
        s.AddSource(TestMovies.Numbered(seconds: 0.5), VideoStream.Mode.New);
        int loops = 0;
        // The count is floor(65 / 15) = 4: the stream is in its fifth pass when the test stops.
        s.LoopPointReached += () => loops++;
        Prepare(s);
        for (int i = 0; i < 130; i++) Step(s);
        Assert.False(s.HasEnded);
        Assert.Equal(4, loops); // 130 game frames = 65 pictures of 15
    }

    [Fact]
    public void A_repeating_last_entry_plays_again_until_stopped()
    {
        using var s = new VideoStream();
        s.AddSource(TestMovies.Numbered(seconds: 0.5, shade: 40), VideoStream.Mode.New);
        s.AddSource(TestMovies.Numbered(seconds: 0.5, shade: 220), VideoStream.Mode.AppendRepeating);
        var files = new List<int>();
        s.FileStarted += f => files.Add(f.FileIndex);
        Prepare(s);
        // 2.33 s: clear of the 2.5 s boundary, where a fifth repeat may or may not have started.
        for (int i = 0; i < 140; i++) Step(s);
        Assert.False(s.HasEnded);
        // File 0 runs to 0.5 s, then file 1 starts at 0.5, 1.0, 1.5 and 2.0 s. Each repeat raises
        // FileStarted again with the same index.
        Assert.Equal([0, 1, 1, 1, 1], files);
    }

    [Fact]
    public void Seek_shows_the_exact_frame_and_reports_completion_once()
    {
        using var s = new VideoStream();
        s.AddSource(TestMovies.Numbered(seconds: 1.5), VideoStream.Mode.New);
        int done = 0;
        s.SeekCompleted += () => done++;
        Prepare(s);
        for (int i = 0; i < 10; i++) Step(s);
        s.Seek(37 / 30.0);
        // Completion may take more than one update, so the test steps until it is reported, five
        // times at most.
        for (int i = 0; i < 5 && done == 0; i++) Step(s);
        Assert.Equal(1, done);
        Assert.Equal(37, TestMovies.Read(s.Texture!.Pixels!, 64, 48).Frame);
        Step(s);
        Step(s);
        // Two steps at 60 Hz last one picture at 30 fps, so playback goes on from the target to
        // 38.
        Assert.Equal(38, TestMovies.Read(s.Texture!.Pixels!, 64, 48).Frame);
        Assert.Equal(1, done);
        s.Seek(99); // past the end: the last frame
        // The counter still stands at 1 from the first seek, so the loop waits for the second one
        // to finish.
        for (int i = 0; i < 5 && done == 1; i++) Step(s);
        Assert.Equal(44, TestMovies.Read(s.Texture!.Pixels!, 64, 48).Frame);
    }

    [Fact]
    public void Speed_two_shows_every_frame_once_and_paused_time_shows_nothing_new()
    {
        using var s = new VideoStream { Speed = 2 };
        s.AddSource(TestMovies.Numbered(seconds: 1), VideoStream.Mode.New);
        Prepare(s);
        var shown = new List<long>();
        s.FrameShown += f => shown.Add(f.StreamFrame);
        for (int i = 0; i < 10; i++) Step(s);
        for (int i = 0; i < 10; i++) Step(s, playing: false);
        // At speed 2 a step of 1/60 s moves the clock by 1/30 s, one picture per update. The ten
        // steps with playing off add nothing to the list.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), shown);
    }

    [Fact]
    public void A_missing_file_is_reported_and_nothing_is_shown()
    {
        using var s = new VideoStream();
        s.AddSource("/nonexistent/intro.usm", VideoStream.Mode.New);
        var errors = new List<string>();
        s.ErrorReceived += errors.Add;
        // Start is called directly because Prepare would fail the test: this stream never becomes
        // prepared.
        s.Start();
        for (int i = 0; i < 5; i++) Step(s);
        // Five updates follow, yet the error must be reported once and not on each of them.
        Assert.Single(errors);
        Assert.Contains("not found", errors[0]);
        Assert.False(s.IsPrepared);
        Assert.Null(s.Current);
    }

    [Fact]
    public void A_restart_after_the_end_plays_from_the_first_frame()
    {
        using var s = new VideoStream();
        s.AddSource(TestMovies.Numbered(seconds: 0.5), VideoStream.Mode.New);
        Prepare(s);
        for (int i = 0; i < 40 && !s.HasEnded; i++) Step(s);
        Assert.True(s.HasEnded);
        // The source added at the beginning is still in place, so starting again needs no new
        // AddSource.
        Prepare(s);
        Step(s);
        Assert.Equal(0, TestMovies.Read(s.Texture!.Pixels!, 64, 48).Frame);
    }

    /// <summary>
    /// The length is seconds times fps, held within bounds: 1.5 × 29.97 = 44.955 becomes 45, and 3
    /// × 60 = 180 is cut to the maximum. A time or rate that gives no usable number, such as NaN or
    /// 0 fps, falls back to the minimum.
    /// </summary>
    [Theory]
    [InlineData(1.0, 30.0, 64, 48, 30)]
    [InlineData(3.0, 30.0, 64, 48, 90)]
    [InlineData(1.5, 29.97, 64, 48, 45)]
    [InlineData(3.0, 60.0, 64, 48, VideoStream.MaxQueueLength)]   // bounded in pictures
    [InlineData(1.0, 30.0, 720, 1280, 9)]                        // bounded in bytes: 32 MiB of 3.5 MiB pictures
    [InlineData(0.01, 30.0, 64, 48, VideoStream.MinQueueLength)]
    [InlineData(0.0, 30.0, 64, 48, VideoStream.MinQueueLength)]
    [InlineData(double.NaN, 30.0, 64, 48, VideoStream.MinQueueLength)]
    [InlineData(1.0, 0.0, 64, 48, VideoStream.MinQueueLength)]
    public void A_buffer_time_sizes_the_queue_within_its_bounds(double seconds, double fps, int w, int h, int expected)
    {
        Assert.Equal(expected, VideoStream.QueueLengthFor(seconds, fps, w, h));
    }

    [Fact]
    public void The_decoder_runs_a_buffer_time_ahead_and_a_shorter_one_gives_buffers_back_at_the_next_start()
    {
        using var s = new VideoStream { BufferTime = 1 };
        s.AddSource(TestMovies.Numbered(seconds: 2), VideoStream.Mode.New);
        Prepare(s);
        Assert.True(s.WaitDecodedAhead(Patience));
        // One second at 30 fps asks for 30 pictures, and the settled worker has filled them all.
        Assert.Equal(30, s.QueueLength);
        Assert.Equal(30, s.QueuedFrames);
        // The new time takes effect with the restart below, where 0.2 × 30 gives 6.
        s.BufferTime = 0.2;
        Prepare(s);
        Assert.True(s.WaitDecodedAhead(Patience));
        Assert.Equal(6, s.QueueLength);
        Assert.Equal(6, s.QueuedFrames);
        var shown = new List<long>();
        s.FrameShown += f => shown.Add(f.StreamFrame);
        // Twelve pictures pass through a queue of six, so buffers have to be used again; the order
        // shows that none was lost or shown twice.
        for (int i = 0; i < 12; i++) Step(s, 1.0 / 30);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (long)i), shown);
        // A BufferTime of 0 selects the default queue length.
        s.BufferTime = 0;
        Prepare(s);
        Assert.Equal(VideoStream.DefaultQueueLength, s.QueueLength);
    }

    // A 30 fps movie with game frames of 0.2 s: six pictures fall due each update after the first.
    [Theory]
    [InlineData(-1, new long[] { 0, 6, 12, 18 }, 15)]
    [InlineData(0, new long[] { 0, 1, 2, 3 }, 0)]
    [InlineData(2, new long[] { 0, 3, 6, 9 }, 6)]
    [InlineData(10, new long[] { 0, 6, 12, 18 }, 15)]
    public void An_update_passes_over_at_most_the_frame_drop_limit_before_it_shows_a_picture(int limit, long[] expected, long dropped)
    {
        // The one-second buffer holds 30 pictures, so the six due in an update are already queued
        // and only the drop limit decides what is shown.
        using var s = new VideoStream { BufferTime = 1, MaxFrameDrop = limit };
        s.AddSource(TestMovies.Numbered(seconds: 2), VideoStream.Mode.New);
        Prepare(s);
        var shown = new List<long>();
        s.FrameShown += f => shown.Add(f.StreamFrame);
        for (int i = 0; i < 4; i++) Step(s, 0.2);
        Assert.Equal(expected, shown);
        Assert.Equal(dropped, s.DroppedFrames);
        if (limit == 2)
        {
            // It catches up while the game is quicker than the movie: 12 is due at 0.4 s of clock + 0.2 s.
            Step(s, 0.0);
            Assert.Equal(12, shown[^1]);
        }
    }
}
