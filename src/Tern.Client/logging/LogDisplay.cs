// LogDisplay: the on-screen console of development builds. It receives every record the logger
// captures (Logger.OnCaptured), keeps the newest MAX_LOGS, and lists those that pass the kind filter in
// a fixed set of ROW_COUNT reused rows; errors show red with their (Lua) tracebacks; a row click shows
// the whole record. Exception and assertion records are kept but never listed. A small "LOG" button and TOGGLE_KEY show and hide it. An error record also raises a
// toast for TOAST_SECONDS, so a runtime error is seen without the console open; tapping it opens the record.
// WARNING: this runs inside the log path: nothing here may throw or log, or every log line would
// recurse into it. Failures are counted in `droppedRecords` instead.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Logging;

public sealed class LogDisplay : Component
{
    public const int MAX_LOGS = 1000;
    public const int ROW_COUNT = 16;
    public const KeyCode TOGGLE_KEY = KeyCode.F1;
    public const int SORTING_ORDER = 30000;
    public static readonly Vector2 REFERENCE_RESOLUTION = new(720f, 1280f);
    const float RowHeight = 62f;
    const float TopBar = 60f;

    public static LogDisplay? ins { get; private set; }

    public readonly List<FLog> logs = [];
    public readonly List<FLog> renders = [];
    public readonly List<LogType> types = [];
    public bool bShowLog = true, bShowWarning = true, bShowError = true;
    public readonly Dictionary<int, FListItem> grids = [];
    public SceneObject? panel;
    public SceneObject? detail;
    public UIRect? DetailRect;
    public Text? txt_detail;
    /// <summary>Number of items the list shows (the filtered records).</summary>
    public int itemCount;
    /// <summary>Index in <see cref="renders"/> of the first visible row.</summary>
    public int firstRow;
    public int droppedRecords;

    readonly List<SceneObject> rows = [];
    bool inLogPath;

    public const float TOAST_SECONDS = 10f;
    public const string TOAST_LINK = "tap to open it in the console (LOG, F1)";
    SceneObject? toast;
    Text? toastText;
    FLog? toastLog;
    int toastErrors;
    float toastUntil;
    /// <summary>The text the error toast shows; "" when it is hidden.</summary>
    public string ToastText => IsToastShown ? toastText?.Value ?? "" : "";

    /// <summary>One reused row: its kind icons, its text, its button and the record it shows.</summary>
    public sealed class FListItem
    {
        public SceneObject obj = null!;
        public SceneObject icon_1 = null!, icon_2 = null!, icon_3 = null!;
        public Text text = null!;
        public Button button = null!;
        public FLog? log;
        public Action? onClick;
    }

    /// <summary>Makes the console on a new object under the hub's "Managers" (once); null in distribution builds.</summary>
    public static LogDisplay? Create()
    {
        if (!ClientBuild.DevelopmentTools) return null;
        if (ins is { IsDestroyed: false, IsDestroyPending: false }) return ins;
        var obj = new SceneObject(nameof(LogDisplay));
        SceneObject.SurviveSceneChanges(obj);
        return obj.AddComponent<LogDisplay>();
    }

    public bool IsDisplay => panel is { ActiveSelf: true };

    protected override void Wake()
    {
        Build();
        if (detail is not null) detail.SetActive(false);
        panel?.SetActive(false);
        Refresh();
        ins = this;
        Logger.OnCaptured -= OnReceivedLog;
        Logger.OnCaptured += OnReceivedLog;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(TOGGLE_KEY)) OnClickDisplay();
        if (toastLog is not null && (GameTime.UnscaledTime >= toastUntil || IsDisplay)) HideToast();
    }

    public void OnReceivedLog(FLog log)
    {
        if (inLogPath || log is null) return;
        inLogPath = true;
        try
        {
            // The logger reuses its records: keep a copy.
            var copy = new FLog { content = log.content, track = log.track, logType = log.logType };
            logs.Add(copy);
            if (logs.Count > MAX_LOGS)
            {
                var gone = logs[0];
                logs.RemoveAt(0);
                if (renders.Count > 0 && ReferenceEquals(renders[0], gone)) renders.RemoveAt(0);
            }
            if (Passes(copy.logType))
            {
                renders.Add(copy);
                itemCount = renders.Count;
                if (IsDisplay) RefillFromEnd();
            }
            // only what the console can list: the toast opens the record there
            if (copy.logType == LogType.Error) RaiseToast(copy);
        }
        catch (Exception)
        {
            droppedRecords++;
        }
        finally
        {
            inLogPath = false;
        }
    }

    bool Passes(LogType t) => types.Contains(t);

    public void OnClickHideLog() { bShowLog = !bShowLog; Refresh(); }
    public void OnClickHideWarning() { bShowWarning = !bShowWarning; Refresh(); }
    public void OnClickHideError() { bShowError = !bShowError; Refresh(); }

    public void OnClickClear()
    {
        logs.Clear();
        renders.Clear();
        itemCount = 0;
        RefillFromEnd();
        OnClickHideDetail();
    }

    public void OnClickDisplay() => OnDisplayLogs(!IsDisplay);

    public void OnDisplayLogs(bool bDisplay)
    {
        if (panel is null || IsDisplay == bDisplay) return;
        panel.SetActive(bDisplay);
        OnClickHideDetail();
        if (bDisplay) Refresh();
    }

    public void OnClickHideDetail()
    {
        if (txt_detail is not null) txt_detail.Value = "";
        detail?.SetActive(false);
    }

    public void Refresh()
    {
        types.Clear();
        if (bShowLog) types.Add(LogType.Log);
        // Exceptions and assertions stay in `logs` only; a Lua error from a handler is an error record.
        if (bShowError) types.Add(LogType.Error);
        if (bShowWarning) types.Add(LogType.Warning);
        renders.Clear();
        foreach (var l in logs)
            if (Passes(l.logType)) renders.Add(l);
        itemCount = renders.Count;
        RefillFromEnd();
    }

    /// <summary>Moves the visible window by <paramref name="delta"/> rows (negative: older records).</summary>
    public void ScrollBy(int delta) => Fill(firstRow + delta);

    void RefillFromEnd() => Fill(itemCount - rows.Count);

    void Fill(int first)
    {
        firstRow = Math.Max(0, Math.Min(first, itemCount - rows.Count));
        for (int i = 0; i < rows.Count; i++) OnRowVisible(firstRow + i, rows[i]);
    }

    /// <summary>A row comes into view: bind it on first sight and show the record at <paramref name="index"/>.</summary>
    public void OnRowVisible(int index, SceneObject rowObj)
    {
        if (!grids.TryGetValue(rowObj.InstanceId, out var item))
        {
            item = Bind(rowObj);
            grids[rowObj.InstanceId] = item;
        }
        var log = index >= 0 && index < renders.Count ? renders[index] : null;
        item.log = log;
        if (log is null)
        {
            rowObj.SetActive(false);
            return;
        }
        rowObj.SetActive(true);
        item.icon_1.SetActive(log.logType == LogType.Log);
        item.icon_2.SetActive(log.logType == LogType.Warning);
        item.icon_3.SetActive(log.logType == LogType.Error);
        item.text.Color = KindColor(log.logType);
        item.text.Value = log.content + "\n" + log.track;
    }

    FListItem Bind(SceneObject rowObj)
    {
        var item = new FListItem
        {
            obj = rowObj,
            icon_1 = Child(rowObj, "icon_1"),
            icon_2 = Child(rowObj, "icon_2"),
            icon_3 = Child(rowObj, "icon_3"),
            text = Child(rowObj, "text").GetComponent<Text>()!,
            button = rowObj.GetComponent<Button>()!,
        };
        item.onClick = () => ShowDetail(item.log);
        item.button.OnClick.AddListener(item.onClick);
        return item;
    }

    void ShowDetail(FLog? log)
    {
        if (log is null || detail is null || txt_detail is null) return;
        if (DetailRect is not null) DetailRect.AnchoredPosition = Vector2.Zero;
        txt_detail.Value = log.content + "\n" + log.track;
        detail.SetActive(true);
    }

    static Color KindColor(LogType t) => t switch
    {
        LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.35f, 0.35f, 1f),
        LogType.Warning => new Color(1f, 0.85f, 0.3f, 1f),
        _ => new Color(0.9f, 0.9f, 0.9f, 1f),
    };

    static SceneObject Child(SceneObject parent, string name)
    {
        foreach (var c in parent.Node.Children)
            if (c.SceneObject.Name == name) return c.SceneObject;
        throw new InvalidOperationException($"log row has no child \"{name}\"");
    }

    public void Dispose() => EngineObject.Destroy(SceneObject);

    protected override void OnDestroy()
    {
        Logger.OnCaptured -= OnReceivedLog;
        if (ins == this) ins = null;
    }

    // ---- the console's objects (no template ships with the sample content) ----

    void Build()
    {
        var canvas = AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SORTING_ORDER;
        ConfigureScaler(AddComponent<CanvasScale>());
        AddComponent<CanvasHitTester>();

        var toggle = MakeButton(SceneObject, "btn_log", "LOG", OnClickDisplay);
        Place(toggle, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-50f, -30f), new Vector2(90f, 50f));

        panel = Panel(SceneObject, "panel", new Color(0f, 0f, 0f, 0.85f));
        Stretch(panel, new Vector2(0f, 0f), new Vector2(0f, -TopBar - 10f));
        var bar = new (string Name, string Label, Action Click)[]
        {
            ("btn_hide_log", "Log", OnClickHideLog), ("btn_hide_warning", "Warn", OnClickHideWarning),
            ("btn_hide_error", "Error", OnClickHideError), ("btn_clear", "Clear", OnClickClear),
            ("btn_up", "Up", () => ScrollBy(-ROW_COUNT / 2)), ("btn_down", "Down", () => ScrollBy(ROW_COUNT / 2)),
        };
        for (int i = 0; i < bar.Length; i++)
        {
            var b = MakeButton(panel, bar[i].Name, bar[i].Label, bar[i].Click);
            Place(b, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(60f + i * 105f, -30f), new Vector2(100f, 50f));
        }
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var row = Row(panel, i);
            Place(row, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -TopBar - RowHeight * (i + 0.5f)), new Vector2(-10f, RowHeight - 4f));
            rows.Add(row);
        }

        detail = Panel(SceneObject, "detail", new Color(0.1f, 0.1f, 0.15f, 0.95f));
        Stretch(detail, new Vector2(20f, 20f), new Vector2(-20f, -TopBar - 30f));
        var content = new SceneObject("content");
        content.Node.SetParent(detail.Node, false);
        DetailRect = UIRect.Ensure(content);
        DetailRect.AnchorMin = Vector2.Zero;
        DetailRect.AnchorMax = Vector2.One;
        DetailRect.OffsetMin = new Vector2(10f, 10f);
        DetailRect.OffsetMax = new Vector2(-10f, -70f);
        txt_detail = content.AddComponent<Text>();
        txt_detail.RichText = false;
        txt_detail.Wrap = true;
        txt_detail.FontSize = 20f;
        txt_detail.RaycastTarget = false;
        var close = MakeButton(detail, "btn_hide_detail", "Close", OnClickHideDetail);
        Place(close, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70f, -35f), new Vector2(120f, 50f));
        BuildToast();
    }

    /// <summary>
    /// The development overlays' scale: the design resolution fitted into the screen, as the game's own
    /// UI is, so that in a landscape window they shrink with the game instead of growing past it.
    /// </summary>
    internal static void ConfigureScaler(CanvasScale scaler)
    {
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;
        scaler.ScreenMatchMode = CanvasMatchMode.Expand;
    }

    // ---- the error toast: a runtime error says so on screen, and a tap opens it in the console ----

    void BuildToast()
    {
        toast = MakeButton(SceneObject, "toast", "", OnClickToast);
        toast.GetComponent<Image>()!.Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);
        Place(toast, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 70f), new Vector2(-20f, 100f));
        toastText = toast.Node.Children[0].SceneObject.GetComponent<Text>();
        if (toastText is not null)
        {
            toastText.Wrap = true;
            toastText.FontSize = 20f;
            
        }
        toast.SetActive(false);
    }

    void RaiseToast(FLog log)
    {
        if (toast is null || toastText is null) return;
        toastErrors++;
        toastLog = log;
        toastUntil = GameTime.UnscaledTime + TOAST_SECONDS;
        string first = log.content;
        int nl = first.IndexOf('\n');
        if (nl >= 0) first = first[..nl];
        string more = toastErrors > 1 ? $" (+{toastErrors - 1} more)" : "";
        toastText.Value = first + more + "\n" + TOAST_LINK;
        // The error screen already says it, in full.
        toast.SetActive(!ErrorScreen.IsShown && !IsDisplay);
    }

    /// <summary>Opens the console on the error the toast shows.</summary>
    public void OnClickToast()
    {
        var log = toastLog;
        HideToast();
        OnDisplayLogs(true);
        ShowDetail(log);
    }

    internal void HideToast()
    {
        toastErrors = 0;
        toastLog = null;
        toast?.SetActive(false);
    }

    public bool IsToastShown => toast is { ActiveSelf: true };

    static SceneObject Row(SceneObject parent, int i)
    {
        var row = new SceneObject("row_" + i);
        row.Node.SetParent(parent.Node, false);
        var bg = row.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.1f);
        row.AddComponent<Button>();
        var kinds = new[] { new Color(0.8f, 0.8f, 0.8f, 1f), new Color(1f, 0.85f, 0.3f, 1f), new Color(1f, 0.3f, 0.3f, 1f) };
        for (int k = 0; k < 3; k++)
        {
            var icon = new SceneObject("icon_" + (k + 1));
            icon.Node.SetParent(row.Node, false);
            var img = icon.AddComponent<Image>();
            img.Color = kinds[k];
            img.RaycastTarget = false;
            Place(icon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(16f, 16f));
        }
        var text = new SceneObject("text");
        text.Node.SetParent(row.Node, false);
        var t = text.AddComponent<Text>();
        t.RichText = false;
        t.FontSize = 18f;
        t.RaycastTarget = false;
        var r = UIRect.Ensure(text);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(36f, 2f);
        r.OffsetMax = new Vector2(-4f, -2f);
        return row;
    }

    internal static SceneObject Panel(SceneObject parent, string name, Color color)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    internal static SceneObject MakeButton(SceneObject parent, string name, string label, Action click)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        o.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f, 0.9f);
        o.AddComponent<Button>().OnClick.AddListener(click);
        var txt = new SceneObject("label");
        txt.Node.SetParent(o.Node, false);
        var t = txt.AddComponent<Text>();
        t.Value = label;
        t.RichText = false;
        t.FontSize = 20f;
        t.Alignment = Tern.Engine.Text.TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        Stretch(txt, Vector2.Zero, Vector2.Zero);
        return o;
    }

    internal static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var r = UIRect.Ensure(o);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

    internal static void Stretch(SceneObject o, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = UIRect.Ensure(o);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
    }
}
