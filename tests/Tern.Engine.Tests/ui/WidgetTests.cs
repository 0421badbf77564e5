/*
 * Exercises the input field, slider and toggle widgets, both by calling them directly and by
 * sending pointer and keyboard input through the engine. Small builders assemble each widget from
 * its parts on a fresh canvas. Tests of real input also create a PointerRouter, inject events into
 * Backend and run a frame so that they are delivered; the order of injections and frames is
 * therefore part of what is tested. Tests of plain value rules skip the router and set properties
 * or call ProcessKeys.
 */
using System.Numerics;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Engine.Tests.UI;

public class InputFieldTests : EngineTest
{
    /// <summary>
    /// Builds a 300 × 60 field in the middle of the screen with a label for the text and a hint as
    /// placeholder. A limit of 0 means no limit, as the unlimited typing cases show. The filter
    /// settings come last, while the field is still empty.
    /// </summary>
    private static InputField Field(InputKind type = InputKind.Standard, int limit = 0)
    {
        var canvas = Ui.Canvas("Canvas");
        var img = Ui.Image(canvas.Node, "field", Vector2.Zero, new Vector2(300, 60));
        var field = img.SceneObject.AddComponent<InputField>();
        var label = Ui.Rect(img.Node, "label", Vector2.Zero, new Vector2(280, 50)).SceneObject.AddComponent<UIText>();
        var hint = Ui.Rect(img.Node, "hint", Vector2.Zero, new Vector2(280, 50)).SceneObject.AddComponent<UIText>();
        hint.Value = "Name…";
        field.TextComponent = label;
        field.Placeholder = hint;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Refused characters are skipped and typing goes on after them. A minus counts only at the
    /// front, so "-12a3-4" gives "-1234" and "7-" gives "7"; a second decimal point is dropped, so
    /// "-1.2.5x" gives "-1.25". A backspace removes the character before it and does nothing on an
    /// empty field.
    /// </summary>
    [Theory]
    [InlineData(InputKind.Standard, 0, "Hi there!", "Hi there!")]
    [InlineData(InputKind.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputKind.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputKind.IntegerNumber, 0, "7-", "7")]
    [InlineData(InputKind.DecimalNumber, 0, "-1.2.5x", "-1.25")]
    [InlineData(InputKind.Alphanumeric, 0, "a b_c9", "abc9")]
    [InlineData(InputKind.Standard, 0, "ab\bc", "ac")]
    [InlineData(InputKind.Standard, 0, "\b\bx", "x")]
    public void Typing_keeps_what_the_content_type_and_limit_allow(InputKind type, int limit, string typed, string expected)
    {
        var field = Field(type, limit);
        field.ActivateInputField();
        field.ProcessKeys(typed);
        Assert.Equal(expected, field.Value);
        // The caret must follow the characters that were kept, not the keys that were pressed:
        // after "abcdef" with limit 4 it stands at 4.
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    /// <summary>
    /// Masking touches only the label: Value keeps the real text while the label gets one asterisk
    /// per character. The four backspaces empty the field again, which must bring the placeholder
    /// back.
    /// </summary>
    [Fact]
    public void Password_shows_asterisks_and_placeholder_only_while_empty()
    {
        var field = Field(InputKind.Password);
        Assert.True(field.Placeholder!.Enabled);
        field.ActivateInputField();
        field.ProcessKeys("s3cr");
        Assert.Equal("s3cr", field.Value);
        Assert.Equal("****", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);
        field.ProcessKeys("\b\b\b\b");
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void Typed_markup_stays_literal()
    {
        var field = Field();
        field.ActivateInputField();
        field.ProcessKeys("<color=#FF0000>x</color>");
        // With rich text off the label draws the tags as plain characters, so a user can't colour
        // or restyle the field by typing markup.
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal("<color=#FF0000>x</color>", field.TextComponent.Value);
    }

    [Fact]
    public void Click_focuses_keyboard_text_goes_in_and_return_submits_and_ends_editing()
    {
        // The router must exist before the frames run, since it turns the injected pointer events
        // into focus and selection.
        var es = new SceneObject("events").AddComponent<PointerRouter>();
        var field = Field();
        var events = new List<string>();
        field.OnValueChanged.AddListener(v => events.Add("changed:" + v));
        field.OnSubmit.AddListener(v => events.Add("submit:" + v));
        field.OnEndEdit.AddListener(v => events.Add("end:" + v));

        Backend.InjectPointerDown(Ui.Window(Ui.Centre));
        // Press and release get a frame each, so the router sees a full click rather than both
        // events at once.
        Frames(1);
        Backend.InjectPointerUp(Ui.Window(Ui.Centre));
        Frames(1);
        Assert.True(field.IsFocused);
        Assert.Same(field.SceneObject, es.CurrentSelected);

        Backend.InjectText("ok");
        Frames(1);
        // The arrow key and the text arrive in the same frame, and the key must act first: the
        // caret moves from after "ok" to between the letters, and "!" lands there, giving "o!k".
        Backend.InjectKeyDown(KeyCode.LeftArrow);
        Backend.InjectText("!");
        Frames(1);
        Assert.Equal("o!k", field.Value);

        Backend.InjectText("\n");
        Frames(1);
        Assert.False(field.IsFocused);
        Assert.Null(es.CurrentSelected);
        // Two characters injected together still raise one change each. The newline is not added
        // to the text and raises no change; it submits first and ends editing second, both with
        // the final value.
        Assert.Equal(["changed:o", "changed:ok", "changed:o!k", "submit:o!k", "end:o!k"], events);

        // Not focused: typing goes nowhere.
        Backend.InjectText("zz");
        Frames(1);
        Assert.Equal("o!k", field.Value);
    }

    /// <summary>
    /// Losing focus by a press outside must report the text through OnEndEdit, without a return
    /// key.
    /// </summary>
    [Fact]
    public void Pressing_elsewhere_ends_editing()
    {
        new SceneObject("events").AddComponent<PointerRouter>();
        var field = Field();
        string? ended = null;
        field.OnEndEdit.AddListener(v => ended = v);
        Backend.InjectPointerDown(Ui.Window(Ui.Centre));
        Frames(1);
        Backend.InjectPointerUp(Ui.Window(Ui.Centre));
        // The release and the text share a frame; the field must already hold focus from the press
        // for "a" to reach it.
        Backend.InjectText("a");
        Frames(1);
        // The field covers x 75..375 and y 370..430, so (10, 10) misses it.
        Backend.InjectPointerDown(Ui.Window(new Vector2(10, 10)));
        Frames(1);
        Assert.False(field.IsFocused);
        Assert.Equal("a", ended);
    }

    [Fact]
    public void Focused_field_draws_a_caret_after_the_text_before_the_caret()
    {
        var field = Field();
        field.Value = "abc";
        field.ActivateInputField();
        // A rate of 0 keeps the caret from blinking, so it is drawn whatever the time at which the
        // frame is built.
        field.CaretBlinkRate = 0f;
        var frame = new Tern.Engine.Rendering.FrameData();
        Tern.Engine.Rendering.FrameBuilder.Build(frame);
        // Copied to an array because the same FrameData is built again below. The caret is taken
        // as the last command, which holds only while nothing is drawn after it on the overlay.
        var cmds = frame.OverlayList.Commands.ToArray();
        var caretAtEnd = cmds[^1];
        Assert.Equal(Tern.Engine.Rendering.DrawCommandKind.Quad, caretAtEnd.Kind);

        field.CaretPosition = 0;
        Tern.Engine.Rendering.FrameBuilder.Build(frame);
        var caretAtStart = frame.OverlayList.Commands.ToArray()[^1];
        float width = field.TextComponent!.PreferredWidth;
        // Moving the caret from the end to index 0 must shift it by the width of the whole text
        // "abc". The canvas has no CanvasScale, so the text width and the drawn positions are
        // compared without conversion.
        Assert.Equal(width, caretAtEnd.P0.X - caretAtStart.P0.X, 2);

        field.DeactivateInputField();
        Tern.Engine.Rendering.FrameBuilder.Build(frame);
        // The caret is recognised by its colour here, since without it the last command is
        // something else.
        Assert.DoesNotContain(frame.OverlayList.Commands.ToArray(), c => c.Color == field.CaretColor);
    }

    [Fact]
    public void Setting_the_value_filters_it_too()
    {
        var field = Field(InputKind.IntegerNumber, 3);
        // Refused characters must not use up the limit: the x goes first and the digits 12345 are
        // then cut to "123". Cutting to three characters before filtering would leave "12".
        field.Value = "12x345";
        Assert.Equal("123", field.Value);
    }
}

public class SliderAndToggleTests : EngineTest
{
    /// <summary>
    /// Builds a slider 200 wide at the screen centre. Fill and handle sit in areas stretched over
    /// the whole slider, so their anchors, moved by the slider, run from 0 at the left end to 1 at
    /// the right. FillRect and HandleRect are assigned last, once both rects have their parents.
    /// </summary>
    private static Slider Slider(out UIRect fill, out UIRect handle)
    {
        var canvas = Ui.Canvas("Canvas");
        var root = Ui.Rect(canvas.Node, "slider", Vector2.Zero, new Vector2(200, 20));
        root.SceneObject.AddComponent<Image>(); // the track: what the pointer hits
        var slider = root.SceneObject.AddComponent<Slider>();
        var area = Ui.Rect(root.Node, "area", Vector2.Zero, Vector2.Zero);
        area.Stretch();
        fill = Ui.Rect(area.Node, "fill", Vector2.Zero, Vector2.Zero);
        var handleArea = Ui.Rect(root.Node, "handleArea", Vector2.Zero, Vector2.Zero);
        handleArea.Stretch();
        handle = Ui.Rect(handleArea.Node, "handle", Vector2.Zero, new Vector2(10, 0));
        handle.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// The normalised value is (value - min) / (max - min), taken after clamping and rounding. For
    /// 10..20 with whole numbers, 14.5 becomes 14 and then (14 - 10) / 10 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 2.5f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, true, 2.6f, 3f, 0.3f)]
    [InlineData(0f, 10f, false, 12f, 10f, 1f)]
    [InlineData(-5f, 5f, false, -10f, -5f, 0f)]
    [InlineData(10f, 20f, true, 14.5f, 14f, 0.4f)] // rounds half to even
    public void Value_is_clamped_rounded_and_shown(float min, float max, bool whole, float set, float value, float normalised)
    {
        var s = Slider(out var fill, out var handle);
        // The range and rounding are set before the value, so that the value is judged by the
        // final limits and not by the defaults.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(value, s.Value, 4);
        Assert.Equal(normalised, s.NormalizedValue, 4);
        // The fill grows by its right anchor and the handle moves with its left anchor; both must
        // equal the normalised value.
        Assert.Equal(normalised, fill.AnchorMax.X, 4);
        Assert.Equal(normalised, handle.AnchorMin.X, 4);
    }

    [Fact]
    public void Listeners_hear_changes_only()
    {
        var s = Slider(out _, out _);
        var heard = new List<float>();
        s.OnValueChanged.AddListener(heard.Add);
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.SetValueWithoutNotify(0.1f);
        s.Value = 2f;
        // The repeated 0.5 is silent, and so is SetValueWithoutNotify. Setting 2 is heard as 1,
        // because listeners get the clamped value.
        Assert.Equal([0.5f, 1f], heard);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_slider_sets_the_value()
    {
        new SceneObject("events").AddComponent<PointerRouter>();
        var s = Slider(out _, out _);
        // The slider spans x 125..325 on screen.
        Backend.InjectPointerDown(Ui.Window(new Vector2(275, 400)));
        Frames(1);
        // A press jumps straight to the pointer: (275 - 125) / 200 = 0.75. The drag then gives
        // (145 - 125) / 200 = 0.1, and x 500 lies past the right end, so the value stops at 1
        // while the drag goes on.
        Assert.Equal(0.75f, s.Value, 3);
        Backend.InjectPointerMove(Ui.Window(new Vector2(145, 400)));
        Frames(1);
        Assert.Equal(0.1f, s.Value, 3);
        Backend.InjectPointerMove(Ui.Window(new Vector2(500, 400)));
        Frames(1);
        Assert.Equal(1f, s.Value, 3);
        Backend.InjectPointerUp(Ui.Window(new Vector2(500, 400)));
        Frames(1);
    }

    /// <summary>
    /// Makes three toggles 100 wide, centred at x 105, 225 and 345, in one group, with a log that
    /// all of them write to. Listeners are added after the group is set, so the log starts with
    /// what happens once the builder has joined them.
    /// </summary>
    private static (ToggleGroup group, Toggle[] toggles, List<string> log) Group(bool allowSwitchOff)
    {
        var canvas = Ui.Canvas("Canvas");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var img = Ui.Image(canvas.Node, "t" + i, new Vector2(-120 + 120 * i, 0), new Vector2(100, 100));
            var t = img.SceneObject.AddComponent<Toggle>();
            var check = Ui.Image(img.Node, "check" + i, Vector2.Zero, new Vector2(50, 50));
            t.Graphic = check;
            t.Group = group;
            // The lambda needs its own copy: a for loop has one i for all its rounds, and captured
            // directly it would read 3 in every listener.
            int n = i;
            t.OnValueChanged.AddListener(on => log.Add($"t{n}:{on}"));
            toggles[i] = t;
        }
        return (group, toggles, log);
    }

    [Fact]
    public void Group_keeps_one_toggle_on_and_refuses_to_turn_the_last_one_off()
    {
        var (group, t, log) = Group(allowSwitchOff: false);
        Frames(1); // the group's start turns the first one on
        Assert.True(t[0].IsOn);
        Assert.True(t[0].Graphic!.Enabled);
        Assert.False(t[1].Graphic!.Enabled);

        // Turning one on turns the previous one off, and the old toggle reports before the new
        // one, as the log below shows.
        t[2].IsOn = true;
        Assert.Equal([false, false, true], t.Select(x => x.IsOn));
        // The refused switch-off leaves the toggle on and adds nothing to the log.
        t[2].IsOn = false;
        Assert.True(t[2].IsOn);
        Assert.Equal(["t0:True", "t0:False", "t2:True"], log);
        Assert.Single(group.ActiveToggles());

        // This call gets past the rule that one toggle stays on: afterwards none is, even though
        // the group doesn't allow switching off.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Clicks_switch_toggles_and_may_switch_off_when_allowed()
    {
        new SceneObject("events").AddComponent<PointerRouter>();
        // With switching off allowed the group may start with nothing on, so the first click is
        // what turns on the third toggle.
        var (_, t, _) = Group(allowSwitchOff: true);
        void Click(Vector2 p)
        {
            Backend.InjectPointerDown(Ui.Window(p));
            Frames(1);
            Backend.InjectPointerUp(Ui.Window(p));
            Frames(1);
        }
        Click(Ui.Centre + new Vector2(120, 0));
        Assert.Equal([false, false, true], t.Select(x => x.IsOn));
        Click(Ui.Centre);
        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
        // A second click on the same toggle turns it off and leaves the group empty.
        Click(Ui.Centre);
        Assert.Equal([false, false, false], t.Select(x => x.IsOn));
    }
}
