/*
 * Sends real pointer and key input to the shared window with xdotool and compares what the backend
 * reports with an expected sequence. Each case first moves the pointer to a known spot, then runs
 * one xdotool script whose events should be waiting together when polling starts. The recorder
 * turns callbacks into short strings, so order, button and position are checked in a single
 * comparison.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tern.Engine.Platform;

namespace Tern.Engine.Desktop.Tests;

/// <summary>
/// Real X input (xdotool through the XTEST extension) into the window: presses and releases sent together
/// arrive in one event poll, where raylib's once-a-frame button states cannot tell them apart.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopInputTests
{
    private const int W = 200, H = 200;

    private sealed class Recorder : IPlatformEvents
    {
        public readonly List<string> Seen = new();
        public Vector2 Pointer;
        public void ScreenChanged(int width, int height, float dpi) { }
        public void PointerMoved(Vector2 windowPosition) => Pointer = windowPosition;
        public void PointerButton(int button, bool down) => Seen.Add($"b{button}{(down ? "+" : "-")}@{Pointer.X:0},{Pointer.Y:0}");
        public void PointerScrolled(Vector2 delta) { }
        public void Key(KeyCode key, bool down) => Seen.Add($"{key}{(down ? "+" : "-")}");
        public void TextTyped(string text) { }
        public void FocusChanged(bool focused) { }
        public void PauseChanged(bool paused) { }
        public void LowMemory() { }
        public void CloseRequested() { }
    }

    private static void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the executable can't be found; the rethrow
            // tells the reader what to install.
            throw new InvalidOperationException("xdotool is needed for the window input tests: apt-get install xdotool (.ci/run installs it)");
        }
        // Drained before waiting, since a child blocked on a full error pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    // Polls until the recorder has `count` entries; a bound on the wait, not a measure of anything.
    private static void PollUntil(DesktopBackend backend, Recorder rec, int count)
    {
        // Running out of time doesn't fail here; the caller's comparison then shows which entries
        // are missing.
        var clock = Stopwatch.StartNew();
        while (rec.Seen.Count < count && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Raylib's poll fires the window callbacks, and the backend then passes what they
            // gathered to the recorder, so the order of these two calls matters.
            Raylib.PollInputEvents();
            backend.PollEvents(rec);
            if (rec.Seen.Count < count) Thread.Sleep(5);
        }
    }

    private static void MoveTo(DesktopBackend backend, Recorder rec, Vector2 inWindow)
    {
        // xdotool takes screen coordinates, so the window's position is added to the point inside
        // it.
        Vector2 origin = Raylib.GetWindowPosition();
        Xdotool("mousemove", ((int)(origin.X + inWindow.X)).ToString(), ((int)(origin.Y + inWindow.Y)).ToString());
        var clock = Stopwatch.StartNew();
        while (rec.Pointer != inWindow && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Raylib.PollInputEvents();
            backend.PollEvents(rec);
            Thread.Sleep(5);
        }
        // Also catches a timeout, so no test goes on with the pointer somewhere else.
        Assert.Equal(inWindow, rec.Pointer);
    }

    /// <summary>
    /// xdotool's buttons 1 and 3 arrive as 0 and 1. In the relative move the press is recorded at x
    /// 50 and the release at 50 + 30 = 80, which fails if moves and buttons are delivered out of
    /// order.
    /// </summary>
    [WindowTheory]
    [InlineData("mousedown 1 mouseup 1", "b0+@50,60 b0-@50,60")]
    [InlineData("mousedown 1 mouseup 1 mousedown 1 mouseup 1", "b0+@50,60 b0-@50,60 b0+@50,60 b0-@50,60")]
    [InlineData("mousedown 3 mouseup 3 mousedown 1 mouseup 1", "b1+@50,60 b1-@50,60 b0+@50,60 b0-@50,60")]
    [InlineData("mousedown 1 mousemove_relative 30 0 mouseup 1", "b0+@50,60 b0-@80,60")]
    [InlineData("keydown Return keyup Return", "Return+ Return-")]
    [InlineData("keydown a keydown Return keyup Return keyup a", "A+ Return+ Return- A-")]
    public void Presses_and_releases_sent_together_all_arrive_in_order(string script, string expected)
    {
        SharedWindow.Open(W, H);
        var backend = SharedWindow.Inner;
        Assert.True(backend.HearsEveryInputEvent, "the GLFW input callbacks were not chained onto the window");
        var rec = new Recorder();

        // From elsewhere in the window first, so the recorder hears the pointer arrive.
        MoveTo(backend, rec, new Vector2(20, 20));
        MoveTo(backend, rec, new Vector2(50, 60));
        // Drops anything recorded during the moves, so the count and the comparison cover the
        // script alone.
        rec.Seen.Clear();

        // Everything lands in the X queue before the next poll takes it in one go.
        Xdotool(script.Split(' '));
        // Gives the events time to reach the window's queue, so that the first poll finds them
        // together.
        Thread.Sleep(100);
        // The expected text has one word per event, so its word count is the number of entries to
        // wait for.
        PollUntil(backend, rec, expected.Split(' ').Length);
        Assert.Equal(expected, string.Join(" ", rec.Seen));
        // Holds for the single and the double click; raylib's own button state must also end
        // released.
        if (script.StartsWith("mousedown 1 mouseup 1", StringComparison.Ordinal))
            Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
