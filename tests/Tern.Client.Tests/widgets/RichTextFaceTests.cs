/*
 * Checks that a styled text draws through a private copy of its material, and that the material it
 * came with is neither written to nor lost. Label builds a text on a canvas shared by name, each
 * test adds a RichTextFace to it, and the results are read from the face's mat, the text's
 * Material, the draw commands from Frame, or the fixture's log. The face shader has to be
 * registered before the face is added, because without it there is no copy to write to; the last
 * test relies on that.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Tests.Widgets;

/// <summary>Face, outline and underlay values on a text's own material copy, and what the draw list gets.</summary>
[Collection(ClientStatics.Name)]
public sealed class RichTextFaceTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reuses the canvas when one exists, so two labels in a test end up in the same overlay, drawn
    /// in the order they were made. With no material passed, the text's Material stays null until a
    /// face is added.
    /// </summary>
    static UIText Label(string name, Material? material = null)
    {
        var canvas = SceneObject.Find("Canvas") ?? new SceneObject("Canvas");
        if (canvas.GetComponent<Canvas>() is null) canvas.AddComponent<Canvas>();
        var o = new SceneObject(name);
        o.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(o).SizeDelta = new Vector2(300, 60);
        var t = o.AddComponent<UIText>();
        t.Value = "Tern";
        t.Material = material;
        return t;
    }

    /// <summary>
    /// Builds the draw list directly from the scene as it stands, without stepping the fixture.
    /// </summary>
    static FrameData Frame()
    {
        var f = new FrameData();
        FrameBuilder.Build(f);
        return f;
    }

    [Fact]
    public void Each_styled_text_draws_through_its_own_copy_and_the_font_material_stays_as_it_was()
    {
        var shader = EffectsFixture.RegisterShader(RichTextFace.FACE_SHADER);
        var font = new Material(shader) { Name = "FontMat" };
        font.SetColor("_FaceColor", Color.White);
        var a = Label("A", font).AddComponent<RichTextFace>();
        var b = Label("B", font).AddComponent<RichTextFace>();
        a.OutLineWidth = 0.4f;
        a.OutLineFaceColor = Color.Black;
        b.FaceColor = Color.Red;
        Assert.NotSame(a.mat, b.mat);
        Assert.Equal(0.4f, a.mat!.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Black, a.mat.GetColor("_OutlineColor"));
        // The outline width was never set on b, yet its copy holds 0, while the font material
        // below does not even have the property: the face writes its defaults too, but only to its
        // copy.
        Assert.Equal(0f, b.mat!.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Red, b.mat.GetColor("_FaceColor"));
        Assert.Equal(Color.White, font.GetColor("_FaceColor"));
        Assert.False(font.HasProperty("_OutlineWidth"));
        var texts = Frame().OverlayList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        // The order follows creation, A before B, so this also shows that each text got its own
        // copy and not the other's.
        Assert.Same(a.mat, texts[0].Material);
        Assert.Same(b.mat, texts[1].Material);
    }

    public static TheoryData<RichTextFace.EUnderlay, string, bool> Underlays => new()
    {
        // state, keywords on, underlay values written
        { RichTextFace.EUnderlay.None, "", false },
        { RichTextFace.EUnderlay.Normal, "UNDERLAY_ON", true },
        { RichTextFace.EUnderlay.Inner, "UNDERLAY_INNER", true },
    };

    [Theory]
    [MemberData(nameof(Underlays))]
    public void The_underlay_state_switches_its_keyword_and_writes_its_values_only_when_on(RichTextFace.EUnderlay state, string keywords, bool values)
    {
        EffectsFixture.RegisterShader(RichTextFace.FACE_SHADER);
        var face = Label("A").AddComponent<RichTextFace>();
        // Created with no underlay: no keyword, no underlay value.
        Assert.Empty(face.mat!.EnabledKeywords);
        Assert.False(face.mat.HasProperty("_UnderlayColor"));
        // The new underlay reaches the material through the FaceColor setter here, and through an
        // explicit Apply in the loop below.
        face.underlay = new RichTextFace.Underlay { state = state, color = new Color(0, 0, 1, 0.7f), offestx = 0.5f, offesty = -0.25f, dilate = 0.2f, softness = 0.3f };
        face.FaceColor = Color.White; // a setter re-applies everything
        Assert.Equal(keywords, string.Join(",", face.mat.EnabledKeywords));
        Assert.Equal(values, face.mat.HasProperty("_UnderlayOffsetX"));
        if (values)
        {
            Assert.Equal(new Color(0, 0, 1, 0.7f), face.mat.GetColor("_UnderlayColor"));
            Assert.Equal((0.5f, -0.25f, 0.2f, 0.3f), (face.mat.GetFloat("_UnderlayOffsetX"), face.mat.GetFloat("_UnderlayOffsetY"),
                face.mat.GetFloat("_UnderlayDilate"), face.mat.GetFloat("_UnderlaySoftness")));
        }
        // Every other state turns this one's keyword off again.
        foreach (var other in Enum.GetValues<RichTextFace.EUnderlay>().Where(o => o != state))
        {
            // Going back to the tested state before each switch means its keyword is on when the
            // other state takes over. Normal, for instance, is tried as Normal to None and then as
            // Normal to Inner.
            face.underlay.state = state;
            face.Apply();
            face.underlay.state = other;
            face.Apply();
            Assert.DoesNotContain(keywords, face.mat.EnabledKeywords);
        }
    }

    [Fact]
    public void Textures_say_whether_they_are_set_and_destroying_the_face_gives_the_text_its_material_back()
    {
        var shader = EffectsFixture.RegisterShader(RichTextFace.FACE_SHADER);
        var own = new Material(shader);
        var text = Label("A", own);
        var face = text.AddComponent<RichTextFace>();
        Assert.Equal(0f, face.mat!.GetFloat("_FaceTexOn"));
        var tex = new Texture(PngEncoder.Encode(new byte[4 * 4 * 4], 4, 4));
        face.FaceTexture = tex;
        Assert.Same(tex, face.mat.GetTexture("_FaceTex"));
        Assert.Equal(1f, face.mat.GetFloat("_FaceTexOn"));
        // Kept in a local so that the copy itself can be checked once the face is gone: the copy
        // is destroyed with the face, while the caller's own material goes back on the text.
        var copy = face.mat;
        Assert.Same(copy, text.Material);
        EngineObject.Destroy(face);
        fx.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(own, text.Material);
    }

    [Fact]
    public void Without_the_face_shader_a_text_keeps_its_look_and_the_error_says_what_is_missing()
    {
        var text = Label("A");
        var face = text.AddComponent<RichTextFace>();
        // No shader was registered, so there is no copy; the setter has to cope with that without
        // throwing.
        face.OutLineWidth = 0.5f;
        Assert.Null(face.mat);
        Assert.Null(text.Material);
        Assert.Contains(fx.Log, l => l.Type == LogType.Error && l.Text.Contains("'UI/RichTextFace' is not loaded"));
    }
}
