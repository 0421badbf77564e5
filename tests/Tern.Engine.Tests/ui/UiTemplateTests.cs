/*
 * Checks that a UI prefab written as JSON becomes a working window, and that a misspelt field is
 * refused while parsing. The good template goes through SceneFormat.Parse and Instantiate, then
 * the test reads back component fields, forces a layout pass and advances the animator by hand. No
 * frames are run, so layout and animation happen just where the test asks for them.
 */
using System.Numerics;
using Tern.Engine.Animation;
using Tern.Engine.Serialization;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Engine.Tests.UI;

public class UiTemplateTests : EngineTest
{
    /// <summary>
    /// The template mixes the value forms the format accepts: enum names, arrays for vectors, a hex
    /// colour, nested objects and a reference by id. Button is given by its full type name, the
    /// others by short names. The expected numbers in the test below come from this text, so change
    /// the two together.
    /// </summary>
    private const string Window = """
        { "objects": [ {
            "name": "Window", "layer": "UI",
            "components": [
              { "type": "Canvas", "fields": { "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 3 } },
              { "type": "CanvasScale", "fields": { "UiScaleMode": "ScaleWithScreenSize", "ScreenMatchMode": "Expand",
                                                    "ReferenceResolution": [720, 1280] } },
              { "type": "CanvasHitTester" },
              { "type": "Animator", "fields": { "Clips": [ { "Name": "open", "Length": 0.25,
                  "Tracks": [ { "Path": "Panel", "Property": "Alpha", "Keys": [ { "Time": 0, "Value": [0] }, { "Time": 0.25, "Value": [1] } ] } ] } ] } }
            ],
            "children": [ {
              "name": "Panel", "id": 1,
              "components": [
                { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, -40] } },
                { "type": "Image", "fields": { "Color": "#FF000080", "Type": "Filled", "FillMethod": "Radial360", "FillAmount": 0.5 } },
                { "type": "Tern.Engine.UI.Button", "fields": { "Interactable": false, "TargetGraphic": { "ref": 1 } } },
                { "type": "VerticalLayout", "fields": { "Spacing": 4, "Padding": { "Left": 8, "Top": 2 }, "ChildAlignment": "MiddleCenter", "ChildForceExpandHeight": false } }
              ],
              "children": [ { "name": "Label", "components": [
                { "type": "UIRect", "fields": { "SizeDelta": [200, 40] } },
                { "type": "Text", "fields": { "Value": "hello", "FontSize": 22, "Alignment": "MiddleCenter", "LineSpacing": 1.5 } },
                { "type": "LayoutElement", "fields": { "PreferredHeight": 50 } }
              ] } ]
            } ]
        } ] }
        """;

    [Fact]
    public void A_window_template_builds_with_every_field_set_by_name()
    {
        var roots = SceneFormat.Instantiate(SceneFormat.Parse(Window, "window.prefab"));
        var window = Assert.Single(roots);
        var canvas = window.GetComponent<Canvas>()!;
        Assert.Equal(3, canvas.SortingOrder);
        Assert.Equal(CanvasMatchMode.Expand, window.GetComponent<CanvasScale>()!.ScreenMatchMode);

        var panel = window.Node.FindChild("Panel")!.SceneObject;
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(0.5f, image.FillAmount);
        Assert.Equal(FillMethod.Radial360, image.FillMethod);
        // The last two hex digits of #FF000080 are the alpha: 0x80 is 128, so 128 / 255, about
        // 0.502.
        Assert.Equal(128f / 255f, image.Color.A, 4);
        var button = panel.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // The reference names the object with id 1, which is the panel itself; since TargetGraphic
        // needs a graphic, it resolves to the Image component on that object.
        Assert.Same(image, button.TargetGraphic);
        var group = panel.GetComponent<VerticalLayout>()!;
        Assert.Equal(8f, group.Padding.Left);
        Assert.Equal(4f, group.Spacing);

        var label = panel.Node.FindChild("Label")!.SceneObject.GetComponent<UIText>()!;
        Assert.Equal("hello", label.Value);
        Assert.Equal(1.5f, label.LineSpacing);

        // Sizes are read straight after this call, so the layout must be brought up to date here;
        // no frame runs that would do it.
        Canvas.ForceUpdateCanvases();
        // 450 × 800 expanded from 720 × 1280 at 0.625: the canvas is 720 × 1280, the panel 40 smaller.
        Ui.AssertNear(new Vector2(680, 1240), UIRect.Get(panel)!.Size, 0.01f);
        // The label's own SizeDelta says 40 high, but the vertical layout gives it the
        // LayoutElement's preferred height of 50.
        Assert.Equal(50f, UIRect.Get(label.SceneObject)!.Size.Y, 3);

        var animator = window.GetComponent<Animator>()!;
        Assert.Equal(0.25f, animator.GetClipLength("open"));
        animator.Play("open");
        animator.Advance(0.125f);
        // The template gives the panel no CanvasGroup, yet the Alpha track needs one, so it must
        // exist once the clip has played. Halfway through the clip, 0.125 of 0.25 s, the alpha
        // between keys 0 and 1 is 0.5.
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.Alpha, 4);
    }

    [Fact]
    public void An_unknown_ui_field_names_the_file_and_the_field()
    {
        // The doubled m in the field name is deliberate: it must match no field of Image.
        const string bad = """{ "objects": [ { "name": "x", "components": [ { "type": "Image", "fields": { "FillAmmount": 1 } } ] } ] }""";
        // The error has to come from Parse, before any object is built, and carry the file name
        // passed in.
        var e = Assert.Throws<SceneFormatException>(() => SceneFormat.Parse(bad, "bad.prefab"));
        Assert.Contains("bad.prefab", e.Message);
        Assert.Contains("FillAmmount", e.Message);
    }
}
