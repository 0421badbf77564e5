/*
 * Checks the text input filter and the two components that present a toggle's state. The filter is
 * called directly with text and caret passed by reference, then exercised through a focused field
 * that is fed keys. The toggle tests build their object inactive, assign the presenter's
 * references, activate it and flip the toggle, reading back active flags, colours or alpha. The
 * shared fixture steps the frames and is disposed after each test case.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>The input filter and the toggle presenters.</summary>
[Collection(ClientStatics.Name)]
public sealed class TextAndToggleTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    // text, caret, typed, answer ('\0' refused), text after, caret after
    [InlineData("ab", 1, 'x', 'x', "axb", 2)]
    [InlineData("ab", 2, '!', '\0', "ab", 2)]
    [InlineData("ab", 0, '\t', '\0', "ab", 0)]
    [InlineData("ab", 0, '\n', '\0', "ab", 0)]
    [InlineData("", 0, '\uFF1F', '\0', "", 0)]
    [InlineData("", 0, ' ', '\0', "", 0)]
    public void Validate_refuses_separators_and_listed_characters_and_inserts_the_rest(string text, int caret, char ch, char answer, string after, int caretAfter)
    {
        var v = new SceneObject("Field").AddComponent<InputValidator>();
        // A refusal must leave both by-ref arguments untouched, so text and caret are checked
        // along with the answer. Typing 'x' at caret 1 of "ab" gives "axb" and moves the caret to
        // 2.
        Assert.Equal(answer, v.Validate(ref text, ref caret, ch));
        Assert.Equal(after, text);
        Assert.Equal(caretAfter, caret);
    }

    [Fact]
    public void Typing_a_letter_then_an_exclamation_mark_keeps_only_the_letter()
    {
        var obj = new SceneObject("Field");
        var field = obj.AddComponent<InputField>();
        obj.AddComponent<InputValidator>();
        fx.Frames(1);
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        // The '!' and the tab are dropped, yet 'b' still lands after them, so a refused character
        // does not end the input.
        field.ProcessKeys("a!\tb");
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void ToggleView_shows_the_on_or_off_object_with_the_state()
    {
        var obj = new SceneObject("Toggle");
        // Kept inactive until both state objects are assigned, so that activation alone brings
        // them in line with a toggle that starts off.
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        var view = obj.AddComponent<ToggleView>();
        view.m_on_obj = new SceneObject("On");
        view.m_off_obj = new SceneObject("Off");
        obj.SetActive(true);
        Assert.Equal((false, true), (view.m_on_obj.ActiveSelf, view.m_off_obj.ActiveSelf));
        toggle.IsOn = true;
        Assert.Equal((true, false), (view.m_on_obj.ActiveSelf, view.m_off_obj.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleSupport_fades_the_marks_pictures_or_swaps_objects_and_colours_the_label(bool direct)
    {
        var obj = new SceneObject("Toggle");
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        var target = new SceneObject("Back");
        target.Node.SetParent(obj.Node, false);
        toggle.TargetGraphic = target.AddComponent<Image>();
        var mark = new SceneObject("Mark");
        mark.Node.SetParent(obj.Node, false);
        toggle.Graphic = mark.AddComponent<Image>();
        var glow = new SceneObject("Glow");
        glow.Node.SetParent(mark.Node, false);
        var glowImage = glow.AddComponent<Image>();
        var label = new SceneObject("Label").AddComponent<Text>();
        var support = obj.AddComponent<ToggleSupport>();
        support.DirectDisable = direct;
        support.ChangeTextColor = true;
        support.text = label;
        support.FocusColor = Color.Red;
        support.LostFocusColor = Color.Blue;
        obj.SetActive(true);
        fx.Frames(1);
        // Only the picture below the mark is collected; the mark's own image and the target
        // graphic are left out.
        Assert.Equal([glowImage], support.m_Graphics);
        Assert.Equal(Color.Blue, label.Color);
        toggle.IsOn = true;
        fx.Frames(3);
        Assert.Equal(Color.Red, label.Color);
        // Direct mode swaps whole objects, so the mark replaces the background; otherwise the
        // alpha must have reached its end value within the three frames.
        if (direct) Assert.Equal((true, false), (mark.ActiveSelf, target.ActiveSelf));
        else Assert.Equal(1f, glowImage.Alpha);
        toggle.IsOn = false;
        fx.Frames(3);
        if (direct) Assert.Equal((false, true), (mark.ActiveSelf, target.ActiveSelf));
        else Assert.Equal(0f, glowImage.Alpha);
    }
}
