/*
 * Tests how ChatViewAdaptMobileKeyBoard moves a chat panel for the on-screen keyboard. The first
 * two tests call the pure LiftedPosition calculation directly. The others use ChatPanel to build a
 * canvas with a panel, an input field and the component, then focus the field and follow the chain
 * from field to SoftKeyboard to panel position over a few frames. SoftKeyboard's state is static
 * and shared by these steps.
 */
using System.Numerics;
using Tern.Client.Boot;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// The chat panel above a (simulated) on-screen keyboard on the 450 × 800 headless screen: where it goes,
/// and the focus path through a real tap on the input field.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class ChatKeyboardTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Pixels are scaled to a reference height of 1280. iOS uses the full result, 540 × 1280 / 1920
    /// = 360, and Android half of it. With no keyboard the Android result is still (0, 0), not the
    /// resting position passed in.
    /// </summary>
    [Theory]
    // platform, keyboard px, screen height px, expected y (x is 0 when lifted)
    [InlineData(BuildPlatform.Android, 300f, 800f, 240f)]   // 300 × 1280 / 800 × 0.5
    [InlineData(BuildPlatform.Android, 0f, 800f, 0f)]
    [InlineData(BuildPlatform.iOS, 300f, 800f, 480f)]
    [InlineData(BuildPlatform.iOS, 540f, 1920f, 360f)]
    public void The_panel_rises_by_the_keyboard_in_reference_units(BuildPlatform platform, float keyboard, float screen, float y)
    {
        Assert.Equal(new Vector2(0, y), ChatViewAdaptMobileKeyBoard.LiftedPosition(platform, keyboard, screen, new Vector2(30, -400)));
    }

    /// <summary>
    /// Other platforms ignore the 300 pixel keyboard. A screen height of zero cannot be divided by,
    /// so the resting position comes back on Android too.
    /// </summary>
    [Theory]
    [InlineData(BuildPlatform.Windows, 800f)]
    [InlineData(BuildPlatform.WebGL, 800f)]
    [InlineData(BuildPlatform.Android, 0f)] // no screen yet: stay
    public void Elsewhere_the_panel_stays_where_it_was(BuildPlatform platform, float screen)
    {
        Assert.Equal(new Vector2(30, -400), ChatViewAdaptMobileKeyBoard.LiftedPosition(platform, 300f, screen, new Vector2(30, -400)));
    }

    (InputField Field, UIRect Panel, ChatViewAdaptMobileKeyBoard Chat) ChatPanel()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        var panelObj = new SceneObject("Panel");
        panelObj.Node.SetParent(canvas.Node, false);
        var panel = UIRect.Ensure(panelObj);
        panel.SizeDelta = new Vector2(400, 200);
        panel.AnchoredPosition = new Vector2(10, -250);
        var fieldObj = new SceneObject("Field");
        fieldObj.Node.SetParent(panelObj.Node, false);
        UIRect.Ensure(fieldObj).SizeDelta = new Vector2(300, 60);
        fieldObj.AddComponent<Image>();
        var field = fieldObj.AddComponent<InputField>();
        var label = new SceneObject("Text");
        label.Node.SetParent(fieldObj.Node, false);
        field.TextComponent = label.AddComponent<UIText>();
        var chat = panelObj.AddComponent<ChatViewAdaptMobileKeyBoard>();
        // Both references are set before the first frame, after which the component has recorded
        // the panel's resting position.
        chat._inputField = field;
        chat._adaptPanelRt = panel;
        fx.Frames(1);
        return (field, panel, chat);
    }

    // The field's centre: the panel's centre is (225 + 10, 400 - 250) on the screen; window y runs down.
    static readonly Vector2 FieldWindowPoint = new(235, 800 - 150);

    [Fact]
    public void A_tap_on_the_field_opens_the_keyboard_and_lifts_the_panel_and_ending_the_edit_puts_it_back()
    {
        SoftKeyboard.SimulatedHeight = 300;
        var (field, panel, chat) = ChatPanel();
        Assert.Equal(new Vector2(10, -250), chat._adaptPanelOriginPos);
        // The simulated height counts only while the keyboard is open.
        Assert.Equal(0, SoftKeyboard.Height);
        fx.Backend.InjectPointerDown(FieldWindowPoint);
        // Press and release fall in separate frames, as with a real finger. The two frames after
        // the release give the focus, the keyboard and the panel time to follow one another.
        fx.Frames(1);
        fx.Backend.InjectPointerUp(FieldWindowPoint);
        fx.Frames(2);
        Assert.True(field.IsFocused);
        Assert.Equal(300, SoftKeyboard.Height);
        Assert.Equal(new Vector2(0, 240), panel.AnchoredPosition); // the client runs as Android
        // A tap elsewhere ends the edit: the keyboard closes and the panel returns.
        fx.Backend.InjectPointerDown(new Vector2(20, 20));
        // The panel covers 35 to 435 across and 550 to 750 down in window coordinates, so a tap at
        // (20, 20) misses both it and the field.
        fx.Frames(1);
        fx.Backend.InjectPointerUp(new Vector2(20, 20));
        fx.Frames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(0, SoftKeyboard.Height);
        Assert.Equal(new Vector2(10, -250), panel.AnchoredPosition);
    }

    [Fact]
    public void Without_a_simulated_keyboard_the_panel_stays_low_and_a_destroyed_field_closes_the_keyboard()
    {
        var (field, panel, chat) = ChatPanel();
        // Focus is set directly here, without a tap.
        field.ActivateInputField();
        fx.Frames(2);
        Assert.Equal(0, SoftKeyboard.Height);
        // The panel still leaves (10, -250): on Android a focused field with a keyboard height of
        // 0 puts it at (0, 0).
        Assert.Equal(new Vector2(0, 0), panel.AnchoredPosition);
        SoftKeyboard.SimulatedHeight = 5000; // taller than the screen: capped at it
        fx.Frames(1);
        Assert.Equal(800, SoftKeyboard.Height);
        // The field is destroyed while it has the focus, so no normal end of edit closes the
        // keyboard.
        EngineObject.Destroy(field.SceneObject);
        fx.Frames(1);
        Assert.False(SoftKeyboard.IsVisible);
        // The component now refers to a destroyed field; the frame after its own removal must pass
        // without an exception.
        EngineObject.Destroy(chat);
        fx.Frames(1);
    }
}
