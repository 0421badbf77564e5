/*
 * Checks how events injected into the headless backend turn into the state shown by Input, Screen
 * and Application. A test injects first, then calls Frames, and only then reads, because events
 * are applied as a frame runs. Presses, releases, text and scrolling last for one frame, while
 * held state stays until a release or a loss of focus. Where a press and its release arrive
 * together, the later event waits for a following frame, so the number of frames run is part of
 * each expectation.
 */
using System.Numerics;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests.Platform;

public class HeadlessInputTests : EngineTest
{
    [Fact]
    public void Pointer_down_held_up_follow_the_frames_and_y_points_up()
    {
        Backend.InjectPointerDown(new Vector2(10, 700));
        Frames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 100), Input.MousePosition); // 800 - 700

        // No event arrives before this frame: the press edge has to vanish while the button stays
        // held.
        Frames(1);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        // In the release frame the up edge is set and the held state is already off. That the
        // touch is gone is asserted one frame later.
        Backend.InjectPointerUp(new Vector2(12, 700));
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));

        Frames(1);
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_and_text_last_one_frame_and_repeats_are_not_presses()
    {
        // The second key-down arrives before any release and counts as a repeat. It must not be
        // kept back as another press for the next frame, which the check after the second frame
        // would catch.
        Backend.InjectKeyDown(KeyCode.Escape);
        Backend.InjectKeyDown(KeyCode.Escape);
        Backend.InjectText("hé");
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal("hé", Input.InputString);

        // A repeat while the key is held leaves GetKey true without a new GetKeyDown. The text of
        // the previous frame is gone by now.
        Backend.InjectKeyDown(KeyCode.Escape);
        Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.InputString);

        Backend.InjectKeyUp(KeyCode.Escape);
        Frames(1);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
    }

    // Events polled together (P/R pointer press/release, k/K Return press/release, t text "x", m a move to
    // y 300) and what each following frame shows: D/U pointer down/up, H held, kD/kU Return, t:text, y:pointer y.
    [Theory]
    [InlineData("PR", "D,U,-")]
    [InlineData("PRPR", "D,U,D,U,-")]
    [InlineData("kK", "kD,kU,-")]
    [InlineData("kKkK", "kD,kU,kD,kU,-")]
    [InlineData("PkRK", "D kD,U kU,-")]
    [InlineData("PRt", "D,U t:x,-")]
    [InlineData("Pm", "D,y:300 H,H")]
    [InlineData("P", "D,H,H")]
    public void Every_press_and_release_polled_together_gets_a_frame_in_order(string events, string frames)
    {
        // Settles the pointer at y = 100 (800 - 700) in a frame of its own. Otherwise the first
        // recorded frame could show a "y:" part that no row expects.
        Backend.InjectPointerMove(new Vector2(10, 700));
        Frames(1);
        // All events are injected before the next frame. For "PkRK" the press and the key-down
        // share frame one, and both releases wait for frame two: "D kD,U kU". In "PRt" the text
        // was typed after the release, so it waits along with it. In "Pm" the move waits, so the
        // press is seen at the old position.
        foreach (char c in events)
        {
            switch (c)
            {
                case 'P': Backend.InjectPointerDown(new Vector2(10, 700)); break;
                case 'R': Backend.InjectPointerUp(new Vector2(10, 700)); break;
                case 'm': Backend.InjectPointerMove(new Vector2(10, 500)); break;
                case 'k': Backend.InjectKeyDown(KeyCode.Return); break;
                case 'K': Backend.InjectKeyUp(KeyCode.Return); break;
                case 't': Backend.InjectText("x"); break;
            }
        }
        var seen = new List<string>();
        float y = Input.MousePosition.Y;
        // Runs one frame per expected entry. The trailing "-" or "H" entries prove that nothing is
        // left over after the last event.
        foreach (var _ in frames.Split(','))
        {
            Frames(1);
            var parts = new List<string>();
            if (Input.MousePosition.Y != y) parts.Add("y:" + Input.MousePosition.Y);
            y = Input.MousePosition.Y;
            // GetMouseButton is also true in the press frame, so the edges are asked first and "H"
            // stands for a frame that is held without an edge.
            if (Input.GetMouseButtonDown(0)) parts.Add("D");
            else if (Input.GetMouseButtonUp(0)) parts.Add("U");
            else if (Input.GetMouseButton(0)) parts.Add("H");
            if (Input.GetKeyDown(KeyCode.Return)) parts.Add("kD");
            if (Input.GetKeyUp(KeyCode.Return)) parts.Add("kU");
            if (Input.InputString.Length > 0) parts.Add("t:" + Input.InputString);
            seen.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
        Assert.Equal(frames, string.Join(",", seen));
    }

    [Fact]
    public void A_release_and_a_new_press_polled_together_keep_their_order()
    {
        // Two frames take the pointer past its press edge, so it is merely held when the release
        // and the new press arrive together. Were both applied in one frame, the pointer would
        // look held throughout and the second press would be lost.
        Backend.InjectPointerDown(new Vector2(10, 700));
        Frames(2);
        Backend.InjectPointerUp(new Vector2(10, 700));
        Backend.InjectPointerDown(new Vector2(10, 700));
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Frames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Losing_focus_drops_what_waits_for_the_next_frame()
    {
        // Without the loss of focus these events would show down, up, down, as in the "PRPR" row.
        // With it, the first press still gets its frame and its release, but the second press is
        // discarded.
        Backend.InjectPointerDown(new Vector2(10, 700));
        Backend.InjectPointerUp(new Vector2(10, 700));
        Backend.InjectPointerDown(new Vector2(10, 700));
        Backend.InjectFocus(false);
        Frames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Frames(1);
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Scroll_adds_up_within_a_frame_lasts_one_frame_and_ignores_broken_values()
    {
        // The valid deltas add up to (0 - 0.5, 1 + 0.25) = (-0.5, 1.25). An event with a NaN or
        // infinite part is dropped whole: adding its good half would make y 2.25 or x differ.
        Backend.InjectScroll(new Vector2(10, 700), new Vector2(0, 1));
        Backend.InjectScroll(new Vector2(20, 700), new Vector2(-0.5f, 0.25f));
        Backend.InjectScroll(new Vector2(20, 700), new Vector2(float.NaN, 1));
        Backend.InjectScroll(new Vector2(20, 700), new Vector2(0, float.PositiveInfinity));
        Frames(1);
        Assert.Equal(new Vector2(-0.5f, 1.25f), Input.MouseScrollDelta);
        Assert.Equal(new Vector2(20, 100), Input.MousePosition);

        Frames(1);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void Losing_focus_releases_held_input_and_raises_the_event()
    {
        var focus = new List<bool>();
        Application.FocusChanged += focus.Add;
        // No key-up is ever injected. The loss of focus has to produce it, so that a key let go
        // while another window is active does not stay held.
        Backend.InjectKeyDown(KeyCode.Home);
        Frames(1);
        Backend.InjectFocus(false);
        Frames(1);
        Assert.Equal([false], focus);
        Assert.False(Input.GetKey(KeyCode.Home));
        Assert.True(Input.GetKeyUp(KeyCode.Home));
    }

    [Fact]
    public void Application_events_arrive_on_the_main_thread_in_order()
    {
        var events = new List<string>();
        Application.PauseChanged += p => events.Add($"pause {p} main={EngineRuntime.IsMainThread}");
        Application.LowMemory += () => events.Add("low memory");
        // Injects from another thread. Join makes sure both events are queued before the frame
        // runs, and the handlers then record that they were called on the main thread, in the
        // order of injection.
        var worker = new Thread(() =>
        {
            Backend.InjectPause(true);
            Backend.InjectLowMemory();
        });
        worker.Start();
        worker.Join();
        Frames(1);
        Assert.Equal(["pause True main=True", "low memory"], events);
    }

    [Fact]
    public void Close_request_quits_with_code_zero()
    {
        // A close request sets the quit flag and leaves the exit code at 0, the value for a normal
        // end.
        Backend.InjectClose();
        Frames(1);
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, Application.ExitCode);
    }

    [Theory]
    [InlineData(450, 800, 0, ScreenOrientation.Portrait, 800f)]
    [InlineData(1080, 2400, 85, ScreenOrientation.Portrait, 2315f)]
    [InlineData(1280, 720, 0, ScreenOrientation.LandscapeLeft, 720f)]
    public void Screen_size_notch_and_safe_area(int w, int h, int notch, ScreenOrientation orientation, float safeHeight)
    {
        // The notch is set before the resize, so the frame that applies the new size can work out
        // orientation, safe area and cutouts together.
        Screen.SimulatedNotch = notch;
        Backend.InjectResize(w, h);
        Frames(1);
        Assert.Equal((w, h, orientation), (Screen.Width, Screen.Height, Screen.Orientation));
        // The safe area starts at y = 0, the bottom, and loses height only at the top: 2400 - 85 =
        // 2315. The cutout fills exactly that strip, so its YMax equals the screen height.
        Assert.Equal(new Rect(0, 0, w, safeHeight), Screen.SafeArea);
        if (notch == 0)
        {
            Assert.Empty(Screen.Cutouts);
        }
        else
        {
            var cut = Assert.Single(Screen.Cutouts);
            Assert.Equal((float)notch, cut.Height);
            Assert.Equal((float)h, cut.YMax); // at the top edge
        }
    }

    [Fact]
    public void Present_gets_the_main_cameras_clear_colour_and_screenshots_fail_clearly()
    {
        var cam = new SceneObject("cam") { Tag = Tern.Engine.Rendering.Camera.MainCameraTag }.AddComponent<Tern.Engine.Rendering.Camera>();
        cam.ClearColor = Color.Red;
        Frames(1);
        Assert.Equal(Color.Red, Backend.LastFrame!.ClearColor);
        Assert.Equal(1, Backend.PresentCount);
        // The headless backend refuses a screenshot with an exception that names the cause,
        // instead of writing a file.
        var ex = Assert.Throws<NotSupportedException>(() => Backend.SaveScreenshot("x.png"));
        Assert.Contains("headless", ex.Message);
    }

    [Fact]
    public void Before_and_after_hooks_run_around_the_first_scene()
    {
        // Starts the runtime afresh, because the hooks have to be registered before Boot builds
        // the first scene.
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        var order = new List<string>();
        // The after-hook is registered first on purpose: the phase, not the order of registration,
        // decides when a hook runs. Each hook looks up "first", which proves whether the scene
        // existed at that moment.
        StartupHooks.AddAfterFirstScene(() => order.Add("after:" + SceneObject.Find("first")?.Name));
        StartupHooks.AddBeforeFirstScene(() => order.Add("before:" + (SceneObject.Find("first") is null)));
        EngineRuntime.Initialize(new Engine.Platform.HeadlessBackend());
        EngineRuntime.Boot(() =>
        {
            order.Add("build");
            new SceneObject("first");
        });
        // Once the first scene exists, a hook added late runs at once; no frame passes before the
        // assertion.
        StartupHooks.AddAfterFirstScene(() => order.Add("late hook"));
        Assert.Equal(["before:True", "build", "after:first", "late hook"], order);
    }
}
