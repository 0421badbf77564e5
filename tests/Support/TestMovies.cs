// TestMovies: small movies made once per test run with the ffmpeg command line (through the content
// builder's MovieMaker, linked in as source). Every picture carries its frame number in its colour:
// red = 8 x (n mod 32), green = 32 x (n / 32), blue = the clip's own shade, so a test can read back
// which frame of which clip it sees. Without ffmpeg, the test fails saying what to install.
using System.Collections.Concurrent;
using Tern.ContentBuilder;

namespace Tern.Tests.Support;

public static class TestMovies
{
    static readonly ConcurrentDictionary<string, string> s_made = new();
    static readonly string s_dir = Path.Combine(Path.GetTempPath(), "tern-test-movies-" + Environment.ProcessId);

    /// <summary>A numbered movie: `seconds` long at `fps`, w x h, with a 440 Hz tone when `audio`.</summary>
    public static string Numbered(string ext = "usm", double seconds = 1, int fps = 30, int w = 64, int h = 48, int shade = 100, bool audio = true, int gop = 15)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var key = string.Format(inv, "n-{0}-{1}-{2}-{3}x{4}-{5}-{6}-{7}", ext, seconds, fps, w, h, shade, audio, gop);
        return s_made.GetOrAdd(key, k =>
        {
            var video = string.Format(inv, "color=c=black:s={0}x{1}:r={2}:d={3},format=rgb24,geq=r='mod(N*8\\,256)':g='trunc(N/32)*32':b={4}", w, h, fps, seconds, shade);
            var sound = audio ? string.Format(inv, "sine=frequency=440:sample_rate=44100:duration={0}", seconds) : null;
            return Write(k + "." + ext, MovieMaker.Make(new MovieMaker.Recipe(video, sound, null, fps, gop, ext), "."));
        });
    }

    public static string Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(s_dir);
        var path = Path.Combine(s_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The frame number and shade a numbered picture shows (its centre pixel).</summary>
    public static (int Frame, int Shade) Read(byte[] rgba, int w, int h)
    {
        int at = ((h / 2) * w + w / 2) * 4;
        int r = rgba[at], g = rgba[at + 1], b = rgba[at + 2];
        return ((int)Math.Round(r / 8.0) % 32 + 32 * (int)Math.Round(g / 32.0), b);
    }
}
