// MovieMaker: makes the content's movies with the ffmpeg command line (a build-time tool): a recipe
// (ffmpeg test sources or an ordinary video file) is encoded to H.264 + AAC in Matroska, then wrapped as
// a ".usm" movie with its frame index read back with ffprobe; or encoded as a plain ".mp4".
// Same recipe, same bytes: single-threaded bit-exact encoding, no metadata.
// NOTE: also compiled into the test projects (linked source), so it names only Tern.Engine.Video.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tern.Engine.Video;

namespace Tern.ContentBuilder;

/// <summary>
/// Raised for a bad recipe, a missing source file, and a tool that is missing or fails. It derives
/// straight from Exception, so a handler for ContentBuildException does not catch it.
/// </summary>
public sealed class MovieToolException(string message) : Exception(message);

public static class MovieMaker
{
    public const string InstallHint = "movies are made with the ffmpeg command line: apt-get install ffmpeg";

    /// <summary>A recipe: `video` and `audio` are ffmpeg lavfi graphs, or `source` names a video file.</summary>
    public sealed record Recipe(string? Video, string? Audio, string? Source, int Fps, int Gop, string Output)
    {
        /// <summary>
        /// The movie's name alone picks the container, and case matters: "intro.mp4" gives "mp4",
        /// while "intro.MP4" or "intro.usm" gives "usm". Malformed JSON surfaces as a
        /// JsonException, not as a MovieToolException.
        /// </summary>
        public static Recipe Parse(string json, string name)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // A missing key and a value of another type both read as null, so "video": 5 counts as
            // no video.
            string? S(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Falls back to the default when the key is missing or not a number: "fps": "60" in
            // quotes yields 30. A fractional number such as 29.97 makes GetInt32 throw.
            int I(string k, int d) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : d;
            var recipe = new Recipe(S("video"), S("audio"), S("source"), I("fps", 30), I("gop", 30), name.EndsWith(".mp4", StringComparison.Ordinal) ? "mp4" : "usm");
            // The two null tests are equal when both fields are given or neither is, so this one
            // comparison rejects both cases.
            if ((recipe.Video is null) == (recipe.Source is null))
                throw new MovieToolException($"{name}: a movie recipe names either \"video\" (an ffmpeg lavfi graph) or \"source\" (a video file)");
            if (recipe.Fps is < 1 or > 240 || recipe.Gop is < 1 or > 1000)
                throw new MovieToolException($"{name}: fps 1..240 and gop 1..1000");
            return recipe;
        }
    }

    /// <summary>The movie's bytes for a recipe; `folder` is where a `source` file is looked up.</summary>
    public static byte[] Make(Recipe recipe, string folder)
    {
        // A fresh GUID per call keeps concurrent builds out of each other's scratch files.
        var work = Path.Combine(Path.GetTempPath(), "tern-movie-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // "-y" and "-nostdin" stop ffmpeg from waiting for an answer, and the "error" log
            // level keeps stderr down to the text that Run quotes on failure.
            var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-nostdin" };
            if (recipe.Source is not null)
            {
                var src = Path.GetFullPath(Path.Combine(folder, recipe.Source));
                if (!File.Exists(src)) throw new MovieToolException($"movie source '{recipe.Source}' not found in {folder}");
                args.AddRange(["-i", src]);
            }
            else
            {
                args.AddRange(["-f", "lavfi", "-i", recipe.Video!]);
                // The audio graph becomes input 1 because the video graph was added first; the
                // "1:a:0" mapping below relies on that order.
                if (recipe.Audio is not null) args.AddRange(["-f", "lavfi", "-i", recipe.Audio]);
            }
            args.AddRange(["-map", "0:v:0"]);
            // The trailing "?" makes audio optional, so a silent source file still encodes. A
            // generated audio graph is mapped without it and must deliver a stream.
            if (recipe.Source is not null) args.AddRange(["-map", "0:a:0?"]);
            else if (recipe.Audio is not null) args.AddRange(["-map", "1:a:0"]);
            // "-bf 0" turns B-frames off, so pictures are stored in display order. "-g" caps the
            // distance between key frames: fps 30 with gop 30 gives at least one per second. The
            // single thread and the bitexact flags keep the bytes repeatable.
            args.AddRange(["-r", recipe.Fps.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-bf", "0", "-g", recipe.Gop.ToString(CultureInfo.InvariantCulture), "-threads", "1",
                "-c:a", "aac", "-b:a", "64k", "-ac", "2", "-ar", "44100", "-shortest",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact"]);
            var output = Path.Combine(work, recipe.Output == "mp4" ? "movie.mp4" : "movie.mkv");
            // Moves the MP4 index to the front of the file, so a player can start without reading
            // to the end.
            if (recipe.Output == "mp4") args.AddRange(["-movflags", "+faststart"]);
            args.Add(output);
            Run("ffmpeg", args);
            if (recipe.Output == "mp4") return File.ReadAllBytes(output);
            return Wrap(output);
        }
        finally
        {
            // Runs on success and failure alike; swallowing IOException keeps a busy scratch file
            // from hiding the real result or error.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A ".usm" movie around an H.264/AAC Matroska file, its frame index read with ffprobe.</summary>
    public static byte[] Wrap(string matroska)
    {
        // Expects one line such as "1280,720,30/1". Empty output splits into a single element,
        // which the length test below turns into an error.
        var stream = Run("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate", "-of", "csv=p=0", matroska]).Trim().Split(',');
        if (stream.Length < 3) throw new MovieToolException($"ffprobe found no video stream in {matroska}");
        int width = int.Parse(stream[0], CultureInfo.InvariantCulture), height = int.Parse(stream[1], CultureInfo.InvariantCulture);
        // The rate stays a fraction to remain exact: "30000/1001" gives 30000 and 1001, and a bare
        // "25" gets denominator 1.
        var rate = stream[2].Split('/');
        int num = int.Parse(rate[0], CultureInfo.InvariantCulture), den = rate.Length > 1 ? int.Parse(rate[1], CultureInfo.InvariantCulture) : 1;
        // Each line is a packet's time stamp and flags, such as "33,K__". Lines without a numeric
        // time stamp ("N/A") are dropped, and sorting by time makes a packet's list position its
        // frame number.
        var packets = Run("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts,flags", "-of", "csv=p=0", matroska])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(','))
            .Where(p => p.Length >= 2 && long.TryParse(p[0], CultureInfo.InvariantCulture, out _))
            .Select(p => (Pts: long.Parse(p[0], CultureInfo.InvariantCulture), Key: p[1].Contains('K')))
            .OrderBy(p => p.Pts).ToList();
        if (packets.Count == 0) throw new MovieToolException($"ffprobe found no pictures in {matroska}");
        var keys = packets.Select((p, i) => (p.Key, i)).Where(x => x.Key).Select(x => x.i).ToList();
        // Frame 0 is forced into the index so that it starts at the first picture: 30, 60 becomes
        // 0, 30, 60.
        if (keys.Count == 0 || keys[0] != 0) keys.Insert(0, 0);
        var audio = Run("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries", "stream=sample_rate,channels", "-of", "csv=p=0", matroska]).Trim().Split(',');
        // Both stay 0 when the file has no audio stream, since empty ffprobe output fails the
        // length test.
        int arate = 0, achannels = 0;
        if (audio.Length >= 2 && int.TryParse(audio[0], CultureInfo.InvariantCulture, out var ar) && int.TryParse(audio[1], CultureInfo.InvariantCulture, out var ac))
            (arate, achannels) = (ar, ac);
        var container = new MovieContainer
        {
            Width = width, Height = height, FrameRateNumerator = num, FrameRateDenominator = den, FrameCount = packets.Count,
            KeyFrames = keys.Distinct().ToArray(), AudioRate = arate, AudioChannels = achannels,
        };
        using var ms = new MemoryStream();
        container.Write(ms, File.ReadAllBytes(matroska));
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the tool's stdout and throws on a non-zero exit code. Arguments go through
    /// ArgumentList, so paths with spaces need no quoting.
    /// </summary>
    static string Run(string tool, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new MovieToolException($"{tool} did not start; {InstallHint}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new MovieToolException($"{tool} not found; {InstallHint}");
        }
        using (p)
        {
            // Stderr is drained in the background while stdout is read; reading them one after the
            // other could deadlock once the tool fills the pipe nobody is reading.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new MovieToolException($"{tool} failed ({p.ExitCode}): {stderr.Result.Trim()}");
            return stdout;
        }
    }
}
