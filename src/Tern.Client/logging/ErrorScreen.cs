// ErrorScreen: what a development build shows instead of a game whose boot failed: the message with
// its file and line, the Lua traceback, and how to go on (F5 reloads; in development mode saving a
// fixed file does too). It covers the half-started game, stays below the console so the LOG button
// still opens the whole log, and goes away when the next boot starts.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Logging;

public sealed class ErrorScreen : Component
{
    public const string RELOAD_HINT = "press F5 to reload";
    public const int SORTING_ORDER = LogDisplay.SORTING_ORDER - 1;

    public static ErrorScreen? Current { get; private set; }

    public static bool IsShown => Current is { IsDestroyed: false, IsDestroyPending: false };

    public string title = "", message = "", trace = "";
    public Text? titleText, bodyText, hintText;

    /// <summary>Shows (or replaces) the screen; null in distribution builds, which have no such screen.</summary>
    public static ErrorScreen? Show(string title, string message, string trace)
    {
        if (!ClientBuild.DevelopmentTools) return null;
        var screen = IsShown ? Current! : Create();
        screen.Set(title, message, trace);
        LogDisplay.ins?.HideToast();
        return screen;
    }

    public static void Hide()
    {
        if (IsShown) EngineObject.Destroy(Current!.SceneObject);
        Current = null;
    }

    static ErrorScreen Create()
    {
        var obj = new SceneObject(nameof(ErrorScreen));
        SceneObject.SurviveSceneChanges(obj);
        return obj.AddComponent<ErrorScreen>();
    }

    void Set(string title, string message, string trace)
    {
        this.title = title;
        this.message = message;
        this.trace = trace;
        titleText!.Value = title;
        bodyText!.Value = trace.Length == 0 ? message : message + "\n\n" + trace.TrimEnd();
        hintText!.Value = ClientBuild.ContentFolder is null ? RELOAD_HINT : RELOAD_HINT + ", or save a fixed file";
    }

    protected override void Wake()
    {
        Current = this;
        var canvas = AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SORTING_ORDER;
        LogDisplay.ConfigureScaler(AddComponent<CanvasScale>());
        // Takes every click: the half-built game behind it must not be played.
        AddComponent<CanvasHitTester>();
        var back = LogDisplay.Panel(SceneObject, "background", new Color(0.09f, 0.16f, 0.38f, 1f));
        LogDisplay.Stretch(back, Vector2.Zero, Vector2.Zero);
        titleText = Label(back, "title", 34f, new Color(1f, 1f, 1f, 1f), new Vector2(40f, -150f), new Vector2(-40f, -70f));
        bodyText = Label(back, "message", 22f, new Color(1f, 0.88f, 0.88f, 1f), new Vector2(40f, 120f), new Vector2(-40f, -170f), stretch: true);
        hintText = Label(back, "hint", 26f, new Color(1f, 1f, 1f, 1f), new Vector2(40f, 40f), new Vector2(-40f, 100f), bottom: true);
    }

    // Rows top-down under the top edge (offsets from it), the traceback between them and the hint, the hint on the bottom edge.
    static Text Label(SceneObject parent, string name, float size, Color color, Vector2 min, Vector2 max, bool stretch = false, bool bottom = false)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        var r = UIRect.Ensure(o);
        r.AnchorMin = new Vector2(0f, bottom ? 0f : stretch ? 0f : 1f);
        r.AnchorMax = new Vector2(1f, bottom ? 0f : 1f);
        r.OffsetMin = min;
        r.OffsetMax = max;
        var t = o.AddComponent<Text>();
        t.RichText = false;
        t.Wrap = true;
        t.FontSize = size;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
