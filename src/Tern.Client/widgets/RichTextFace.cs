// RichTextFace: face, outline and underlay (drop shadow or inner shadow) of a rich text, through a
// material of its own so that styling one text never restyles every text of the font. The text's
// material is copied (a text without one starts from the face shader "UI/RichTextFace"); the copy goes
// with the component and the text gets back the material it had.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Widgets;

public sealed class RichTextFace : Component
{
    public const string FACE_SHADER = "UI/RichTextFace";

    public enum EUnderlay { None = 0, Normal = 1, Inner = 2 }

    public sealed class Underlay
    {
        public EUnderlay state = EUnderlay.None;
        public Color color = new(0f, 0f, 0f, 0.5f);
        public float offestx;
        public float offesty;
        public float dilate;
        public float softness;
    }

    public Texture? _faceTexture;
    public Color _faceColor = Color.White;
    public Texture? _outlineTexture;
    public Color _outlineColor = Color.White;
    public float _outlineWidth;
    public Underlay underlay = new();
    public Material? mat;

    UIText? text;
    Material? textOwn;

    public Texture? FaceTexture { get => _faceTexture; set { _faceTexture = value; Apply(); } }
    public Color FaceColor { get => _faceColor; set { _faceColor = value; Apply(); } }
    public Texture? OutLineTexture { get => _outlineTexture; set { _outlineTexture = value; Apply(); } }
    public Color OutLineFaceColor { get => _outlineColor; set { _outlineColor = value; Apply(); } }
    public float OutLineWidth { get => _outlineWidth; set { _outlineWidth = value; Apply(); } }

    protected override void Wake()
    {
        text = GetComponent<UIText>();
        if (text is null) return;
        textOwn = text.Material;
        mat = textOwn is { IsDestroyed: false } own ? new Material(own) : ShaderManager.newMat(FACE_SHADER);
        if (mat is null)
        {
            EngineLog.LogError($"RichTextFace on '{Name}': the shader '{FACE_SHADER}' is not loaded; the text keeps its look");
            return;
        }
        mat.Name = (textOwn?.Name ?? FACE_SHADER) + " (face)";
        text.Material = mat;
        Apply();
    }

    /// <summary>Writes every attribute, the underlay's included, to the text's material.</summary>
    public void Apply()
    {
        if (text is not { IsDestroyed: false } || mat is not { IsDestroyed: false } m) return;
        m.SetTexture("_FaceTex", _faceTexture);
        m.SetColor("_FaceColor", _faceColor);
        m.SetTexture("_OutlineTex", _outlineTexture);
        m.SetColor("_OutlineColor", _outlineColor);
        m.SetFloat("_OutlineWidth", _outlineWidth);
        // A shader cannot ask whether a sampler has a texture: these say so.
        m.SetFloat("_FaceTexOn", _faceTexture is { IsDestroyed: false } ? 1f : 0f);
        m.SetFloat("_OutlineTexOn", _outlineTexture is { IsDestroyed: false } ? 1f : 0f);
        var u = underlay ?? new Underlay();
        switch (u.state)
        {
            case EUnderlay.Normal:
                m.DisableKeyword("UNDERLAY_INNER");
                m.EnableKeyword("UNDERLAY_ON");
                break;
            case EUnderlay.Inner:
                m.DisableKeyword("UNDERLAY_ON");
                m.EnableKeyword("UNDERLAY_INNER");
                break;
            default:
                m.DisableKeyword("UNDERLAY_ON");
                m.DisableKeyword("UNDERLAY_INNER");
                return;
        }
        m.SetColor("_UnderlayColor", u.color);
        m.SetFloat("_UnderlayOffsetX", u.offestx);
        m.SetFloat("_UnderlayOffsetY", u.offesty);
        m.SetFloat("_UnderlayDilate", u.dilate);
        m.SetFloat("_UnderlaySoftness", u.softness);
    }

    protected override void OnDestroy()
    {
        if (text is { IsDestroyed: false } t && ReferenceEquals(t.Material, mat)) t.Material = textOwn;
        if (mat is { IsDestroyed: false } m) DestroyImmediate(m);
        mat = null;
        text = null;
        textOwn = null;
    }
}
