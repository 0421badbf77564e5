// GameWebView: a web page inside a UI rectangle, on the process's headless Chromium (BrowserHost). The
// page's frames are drawn by a raw image stretched over the component's rectangle (which follows the
// safe area through the UI manager's notch changes); pointer, wheel and keys go to the page; the page's
// messages reach the scripts as {"action":..,"args":{..}}. Nothing here waits for the browser: the page
// opens in the background and its events are drained once per frame. A page that does not finish within
// PageTimeLimit, a browser that cannot start, or no browser installed gives onPageError and a message
// drawn in the rectangle.
using System.Numerics;
using Tern.Client.Scripting;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;
using EngineText = Tern.Engine.UI.Text;

namespace Tern.Client.Platform;

public sealed class GameWebView : Component, IPressTarget, IReleaseTarget, IDragTarget, IWheelTarget
{
    public const string LOCAL_PAGE_FORMAT = "local_www/{0}";
    public const float HIDE_DURATION = 0.4f;

    public Host2LuaDelegate? onRecievedMessage;
    public Host2LuaDelegate? onPageStarted;
    public Host2LuaDelegate? onPageFinished;
    public Action? onShouldClose;
    /// <summary>Called with the error text when the page cannot be shown (no browser, time limit, browser error).</summary>
    public Host2LuaDelegate? onPageError;
    public string file = "";
    public string html = "";
    public string url = "";
    public bool BackForwardGestures = true;
    public bool bShouldClose;
    public bool fade = true;
    public float duration = 0.4f;

    /// <summary>Seconds a page has from its load to its finish.</summary>
    public static float PageTimeLimit = 20f;

    /// <summary>The surface the page is drawn on (created on demand).</summary>
    public RawImage? webView { get; private set; }

    WebPage? page;
    Task<WebPage>? opening;
    string? queuedAddress;
    EngineText? status;
    Texture? shown;
    bool visible, openExternally;
    float alpha, fadeSpeed;
    double loadStarted = -1;
    string loadingAddress = "";
    Action<float>? notchHandler;
    RectInt lastRect;
    bool focused;

    /// <summary>Frames drawn from the page so far (tests and benchmarks watch it).</summary>
    public int FramesShown { get; private set; }

    public bool IsVisible => visible;
    public string StatusText => status is { IsDestroyed: false } s && s.SceneObject.ActiveSelf ? s.Value : "";

    protected override void Wake()
    {
        CreateView();
        if (string.IsNullOrEmpty(url)) LoadFromText(""); else LoadFromUrl("");
        notchHandler = _ => UpdateFrame();
        if (UIManager.HasInstance) UIManager.Instance.AddNotchDelegate(notchHandler);
    }

    void CreateView()
    {
        if (webView is null || webView.IsDestroyed)
        {
            var surface = new SceneObject("webView");
            surface.Layer = SceneObject.Layer;
            surface.Node.SetParent(Node, worldPositionStays: false);
            UIRect.Ensure(surface).Stretch();
            webView = surface.AddComponent<RawImage>();
            webView.Color = new Color(1, 1, 1, 0);
            webView.RaycastTarget = false;

            var label = new SceneObject("status");
            label.Layer = SceneObject.Layer;
            label.Node.SetParent(Node, worldPositionStays: false);
            UIRect.Ensure(label).Stretch(new Vector2(16, 16), new Vector2(-16, -16));
            status = label.AddComponent<EngineText>();
            status.FontSize = 24;
            status.Color = Color.White;
            status.Alignment = Tern.Engine.Text.TextAlign.MiddleCenter;
            status.Wrap = true;
            label.SetActive(false);
        }
        UpdateFrame();
    }

    public void LoadFromUrl(string url = "")
    {
        if (!string.IsNullOrEmpty(url)) this.url = url;
        if (string.IsNullOrEmpty(this.url) || !IsActiveAndEnabled) return;
        Load(this.url);
    }

    public void LoadFromText(string text = "")
    {
        if (!string.IsNullOrEmpty(text)) html = text;
        if (string.IsNullOrEmpty(html) || !IsActiveAndEnabled) return;
        Load("data:text/html;charset=utf-8;base64," + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(html)));
    }

    public void LoadFromFile(string file_name = "")
    {
        if (!string.IsNullOrEmpty(file_name)) file = file_name;
        if (string.IsNullOrEmpty(file)) return;
        var pagePath = string.Format(LOCAL_PAGE_FORMAT, file);
        string address;
        // A phone's SDK is asked by file name; a desktop package is a folder, where the page's own path decides.
        if (MobileInterface.IsExistStreamingAsset(pagePath) || LocalPages.ExistsInPackage(pagePath)) address = LocalPages.PackageAddress(pagePath);
        else if (LocalPages.ExistsInPersistent(pagePath)) address = LocalPages.PersistentAddress(pagePath);
        else return;
        Load(address);
    }

    void Load(string address)
    {
        CreateView();
        loadingAddress = address;
        loadStarted = GameTime.RealtimeSinceStartup;
        Show(fade, duration);
        if (page is not null)
        {
            page.Navigate(address);
            return;
        }
        queuedAddress = address;
        if (opening is not null) return;
        if (BrowserHost.FindExecutable() is null)
        {
            Fail(BrowserHost.INSTALL_HINT);
            return;
        }
        var (w, h) = (Math.Max(1, lastRect.Width), Math.Max(1, lastRect.Height));
        opening = WebPage.OpenAsync(w, h);
        ShowStatus("loading...");
    }

    public void SetBackForwardGestures(bool bEnable)
    {
        if (BackForwardGestures == bEnable) return;
        BackForwardGestures = bEnable;
    }

    public void SetOpenLinksInExternalBrowser(bool bAllow)
    {
        openExternally = bAllow;
        page?.SetOpenLinksExternally(bAllow);
    }

    public void SetShouldClose(bool bClose) => bShouldClose = bClose;

    /// <summary>
    /// A tap on the shown page at (u, v), fractions of the view's width and height from its top-left, as a finger
    /// would give it: guided tours and scripted checks press the page's own buttons with it.
    /// </summary>
    public void Tap(float u, float v)
    {
        if (page is null || !visible || float.IsNaN(u) || float.IsNaN(v)) return;
        float x = Math.Clamp(u, 0f, 1f) * lastRect.Width, y = Math.Clamp(v, 0f, 1f) * lastRect.Height;
        page.Mouse("mousePressed", x, y);
        page.Mouse("mouseReleased", x, y);
    }

    public void UpdateFrame()
    {
        if (webView is null || UIRect.Get(SceneObject) is not { } rect) return;
        if (!ScreenShotUtil.TryGetScreenRect(rect, out var r, out _)) return;
        if (r.Width == lastRect.Width && r.Height == lastRect.Height) { lastRect = r; return; }
        lastRect = r;
        page?.Resize(r.Width, r.Height);
    }

    public void Hide(bool bCleanCache = false)
    {
        if (webView is null) return;
        visible = false;
        fadeSpeed = 1f / HIDE_DURATION;
        focused = false;
        if (bCleanCache) page?.ClearCache();
    }

    public void Stop()
    {
        if (webView is null) return;
        page?.Stop();
        loadStarted = -1;
        Hide();
    }

    void Show(bool withFade, float seconds)
    {
        visible = true;
        fadeSpeed = withFade && seconds > 0 ? 1f / seconds : float.PositiveInfinity;
    }

    /// <summary>Asks whether the view may close (the back key with no page to go back to).</summary>
    public bool AskShouldClose()
    {
        onShouldClose?.Invoke();
        if (bShouldClose) Hide();
        return bShouldClose;
    }

    protected override void Update()
    {
        if (opening is { IsCompleted: true } o)
        {
            opening = null;
            if (o.IsCompletedSuccessfully)
            {
                page = o.Result;
                if (openExternally) page.SetOpenLinksExternally(true);
                page.Resize(lastRect.Width, lastRect.Height);
                if (queuedAddress is { } a) page.Navigate(a);
                queuedAddress = null;
            }
            else Fail(o.Exception?.GetBaseException().Message ?? "the browser did not start");
        }
        if (page is not null)
        {
            while (page.TryTakeEvent(out var e)) Deliver(e);
            if (page.TakeFrame() is { } png) ShowFrame(png);
        }
        if (loadStarted >= 0 && GameTime.RealtimeSinceStartup - loadStarted > PageTimeLimit)
        {
            loadStarted = -1;
            Fail($"the page did not finish loading within {PageTimeLimit:0.#} s: {AddressForText(loadingAddress)}");
        }
        if (focused && page is not null) ForwardKeys(page);
        StepFade();
    }

    protected override void LateUpdate() => UpdateFrame();

    void Deliver(WebPage.PageEvent e)
    {
        switch (e.Kind)
        {
            case WebPage.Kind.Started:
                onPageStarted?.Invoke(e.Text);
                break;
            case WebPage.Kind.Finished:
                loadStarted = -1;
                if (FramesShown > 0) ShowStatus(null);
                onPageFinished?.Invoke(e.Text);
                break;
            case WebPage.Kind.Message:
                onRecievedMessage?.Invoke(e.Text);
                break;
            case WebPage.Kind.External:
                ExternalBrowser.Open(e.Text);
                break;
            case WebPage.Kind.Error:
                Fail(e.Text);
                break;
        }
    }

    void ShowFrame(byte[] png)
    {
        Texture texture;
        try
        {
            texture = new Texture(png) { Name = "WebView frame" };
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
        {
            return; // a torn frame; the next one replaces it
        }
        if (shown is not null) Destroy(shown);
        shown = texture;
        webView!.Texture = texture;
        FramesShown++;
        if (loadStarted < 0) ShowStatus(null);
    }

    void Fail(string message)
    {
        loadStarted = -1;
        ShowStatus(message);
        Tern.Client.Logging.Logger.Error("web view: " + message);
        onPageError?.Invoke(message);
    }

    void ShowStatus(string? text)
    {
        if (status is null || status.IsDestroyed) return;
        status.SceneObject.SetActive(text is not null);
        if (text is not null) status.Value = text;
    }

    static string AddressForText(string address) => address.StartsWith("data:", StringComparison.Ordinal) ? "(HTML text)" : address;

    void StepFade()
    {
        if (webView is null) return;
        float target = visible ? 1f : 0f;
        if (alpha == target) return;
        float step = float.IsInfinity(fadeSpeed) ? 1f : fadeSpeed * GameTime.DeltaTime;
        alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        webView.Color = new Color(1, 1, 1, alpha);
    }

    // ---- input ----

    bool ToPage(Vector2 screen, out float x, out float y)
    {
        x = screen.X - lastRect.X;
        y = Screen.Height - screen.Y - lastRect.Y;
        return page is not null && visible;
    }

    Vector2 pressAt;

    public void PointerPressed(PointerInfo e)
    {
        focused = true;
        pressAt = e.Position;
        if (ToPage(e.Position, out var x, out var y)) page!.Mouse("mousePressed", x, y);
    }

    public void PointerReleased(PointerInfo e)
    {
        if (ToPage(e.Position, out var x, out var y)) page!.Mouse("mouseReleased", x, y);
        // A long sideways swipe goes back (to the right) or forward (to the left).
        var dx = e.Position.X - pressAt.X;
        if (BackForwardGestures && page is not null && lastRect.Width > 0 && MathF.Abs(dx) > lastRect.Width * 0.35f
            && MathF.Abs(e.Position.Y - pressAt.Y) < MathF.Abs(dx) * 0.5f)
            _ = page.GoAsync(dx > 0 ? -1 : 1);
    }

    public void Dragged(PointerInfo e)
    {
        if (ToPage(e.Position, out var x, out var y)) page!.Mouse("mouseMoved", x, y);
    }

    public void WheelScrolled(PointerInfo e)
    {
        if (ToPage(e.Position, out var x, out var y)) page!.Mouse("mouseWheel", x, y, -e.ScrollDelta.X * 100f, -e.ScrollDelta.Y * 100f);
    }

    static readonly (KeyCode Code, string Key, int Vk)[] Keys =
    [
        (KeyCode.Backspace, "Backspace", 8), (KeyCode.Tab, "Tab", 9), (KeyCode.Return, "Enter", 13), (KeyCode.Delete, "Delete", 46),
        (KeyCode.LeftArrow, "ArrowLeft", 37), (KeyCode.UpArrow, "ArrowUp", 38), (KeyCode.RightArrow, "ArrowRight", 39), (KeyCode.DownArrow, "ArrowDown", 40),
    ];

    void ForwardKeys(WebPage p)
    {
        var typed = Input.InputString;
        if (!string.IsNullOrEmpty(typed))
        {
            var text = new string(typed.Where(c => !char.IsControl(c)).ToArray());
            if (text.Length > 0) p.InsertText(text);
        }
        foreach (var (code, key, vk) in Keys)
            if (Input.GetKeyDown(code)) p.Key(key, vk);
        if (Input.GetKeyDown(KeyCode.Escape) && visible)
        {
            if (!BackForwardGestures) { AskShouldClose(); return; }
            _ = p.GoAsync(-1).ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && !t.Result) Scheduling.MainThread.RunTask(() => AskShouldClose());
            }, TaskScheduler.Default);
        }
    }

    protected override void OnDestroy()
    {
        if (page is not null) page.ClearCache();
        page?.Close();
        page = null;
        onRecievedMessage = null;
        if (shown is not null) Destroy(shown);
        shown = null;
        webView = null;
        if (notchHandler is not null && UIManager.HasInstance) UIManager.Instance.DelNotchDelegate(notchHandler);
        // A page still opening is closed as soon as it arrives.
        opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Close(); }, TaskScheduler.Default);
        opening = null;
    }
}

/// <summary>Opens an address in the desktop's browser; tests replace it.</summary>
public static class ExternalBrowser
{
    public static Action<string> Open = OpenWithDesktop;

    static void OpenWithDesktop(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")) return;
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(u.AbsoluteUri);
            System.Diagnostics.Process.Start(info)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Tern.Client.Logging.Logger.Error("web view: the desktop browser could not be opened: " + e.Message);
        }
    }
}
