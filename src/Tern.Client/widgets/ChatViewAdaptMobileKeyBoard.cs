// ChatViewAdaptMobileKeyBoard: lifts a chat panel above the on-screen keyboard while its input field is
// being typed into, and puts it back when editing ends. The keyboard height comes from the platform
// layer (SoftKeyboard): on the desktop that is the keyboard a run simulates with --keyboard-height.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class ChatViewAdaptMobileKeyBoard : Component
{
    public InputField? _inputField;
    public UIRect? _adaptPanelRt;
    public Vector2 _adaptPanelOriginPos;

    Action<string>? endEdit, valueChanged;
    InputField? listened;

    protected override void Start()
    {
        if (_inputField is { IsDestroyed: false } field)
        {
            endEdit = OnEndEdit;
            valueChanged = static _ => { };
            field.OnEndEdit.AddListener(endEdit);
            field.OnValueChanged.AddListener(valueChanged);
            listened = field;
        }
        if (_adaptPanelRt is { IsDestroyed: false } panel) _adaptPanelOriginPos = panel.AnchoredPosition;
    }

    /// <summary>The open keyboard's height in screen pixels; 0 when there is none.</summary>
    public static int GetKeyboardHeight() => SoftKeyboard.Height;

    /// <summary>Where the panel goes for a keyboard <paramref name="keyboard"/> pixels high on a screen <paramref name="screenHeight"/> high.</summary>
    public static Vector2 LiftedPosition(BuildPlatform platform, float keyboard, float screenHeight, Vector2 origin)
    {
        if (!(screenHeight > 0f)) return origin;
        return platform switch
        {
            BuildPlatform.Android => new Vector2(0f, keyboard * ClientBuild.STANDARD_HEIGHT / screenHeight * 0.5f),
            BuildPlatform.iOS => new Vector2(0f, keyboard * ClientBuild.STANDARD_HEIGHT / screenHeight),
            _ => origin,
        };
    }

    protected override void Update()
    {
        if (_inputField is not { IsDestroyed: false, IsFocused: true } || _adaptPanelRt is not { IsDestroyed: false } panel) return;
        panel.AnchoredPosition = LiftedPosition(Util.RuntimePlatform, GetKeyboardHeight(), Screen.Height, _adaptPanelOriginPos);
    }

    void OnEndEdit(string _)
    {
        if (_adaptPanelRt is { IsDestroyed: false } panel) panel.AnchoredPosition = _adaptPanelOriginPos;
    }

    protected override void OnDestroy()
    {
        if (listened is { IsDestroyed: false } field)
        {
            if (endEdit is not null) field.OnEndEdit.RemoveListener(endEdit);
            if (valueChanged is not null) field.OnValueChanged.RemoveListener(valueChanged);
        }
        listened = null;
        endEdit = valueChanged = null;
    }
}
