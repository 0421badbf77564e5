// ScreenShotUtil: pictures for the scripts — the whole screen into a PNG file, a UI element's screen
// rectangle into a texture / file / picture element, and a model drawn alone by the off-screen shot camera.
// Every capture reads after the frame has been presented (ScreenCapture.AfterPresent), so it sees what
// that frame drew. Every capture calls back exactly once, also when it gives up (no read-back, nothing
// on screen, a failed write); a model capture always puts the model and the shot camera back.
// Files are written to a temporary file beside the target and then moved over it, so a failed write
// leaves the old file as it was.
using System.Collections;
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Storage;

namespace Tern.Client.UI;

public static class ScreenShotUtil
{
    public const string SHOT_ROOT_NAME = "ShotUI";
    public const string SHOT_CAMERA_NAME = "ShotCamera";
    public const string SHOT_CANVAS_NAME = "UI_Shot";
    public const string SHOT_PANEL_NAME = "panel";
    public const int SHOT_CAMERA_DEPTH = -2;

    public static bool isInitilized { get; private set; }
    public static Camera? shotCamera { get; private set; }
    public static UIRect? shotPanel { get; private set; }

    /// <summary>Builds the shot camera, its canvas and the panel models are put on; later calls do nothing.</summary>
    public static void Init()
    {
        if (isInitilized && EngineObject.IsAlive(shotCamera)) return;
        if (!UIManager.HasInstance) return;
        var root = new SceneObject(SHOT_ROOT_NAME);
        root.Node.SetParent(UIManager.Instance.Node, worldPositionStays: false);
        root.Node.LocalPosition = new Vector3(1000f, 0f, 0f);

        var camObj = new SceneObject(SHOT_CAMERA_NAME);
        camObj.Node.SetParent(root.Node, worldPositionStays: false);
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 200f;
        cam.FieldOfView = 60f;
        cam.ClearMode = ClearMode.SolidColor;
        cam.ClearColor = new Color(0f, 0f, 0f, 0f);
        cam.Depth = SHOT_CAMERA_DEPTH;
        cam.CullingMask = LayerMasks.UI;
        cam.Enabled = false;
        if (Layers.UI >= 0) camObj.Layer = Layers.UI;

        var canvasObj = new SceneObject(SHOT_CANVAS_NAME);
        canvasObj.Node.SetParent(root.Node, worldPositionStays: false);
        if (Layers.UI >= 0) canvasObj.Layer = Layers.UI;
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var scaler = canvasObj.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = CanvasMatchMode.Expand;
        scaler.ReferenceResolution = new Vector2(UIManager.DESIGN_WIDTH, UIManager.DESIGN_HEIGHT);
        scaler.ReferencePixelsPerUnit = 100f;
        canvasObj.AddComponent<CanvasHitTester>();

        var panel = new SceneObject(SHOT_PANEL_NAME);
        panel.Node.SetParent(canvasObj.Node, worldPositionStays: false);
        if (Layers.UI >= 0) panel.Layer = Layers.UI;
        panel.Node.LocalPosition = Vector3.Zero;
        shotPanel = UIRect.Ensure(panel);
        panel.AddComponent<SafeArea>();

        shotCamera = cam;
        isInitilized = true;
    }

    // ---- whole screen ----

    /// <summary>The whole screen into a PNG file at <paramref name="sz_path"/>; the callback gets the texture (null when it failed).</summary>
    public static void TakeShot(string? sz_path, Action<Texture?>? onComplete)
    {
        if (string.IsNullOrEmpty(sz_path))
        {
            onComplete?.Invoke(null);
            return;
        }
        ScreenCapture.AfterPresent(() =>
        {
            Texture? texture = null;
            try
            {
                if (!ScreenCapture.TryReadScreen(out var rgba, out var w, out var h))
                {
                    Logger.Error("screenshot: the screen cannot be read back here (no window)");
                    return;
                }
                var png = PngEncoder.Encode(rgba, w, h);
                if (WriteReplacing(sz_path, png)) texture = new Texture(png) { Name = "ScreenShot" };
            }
            finally
            {
                onComplete?.Invoke(texture);
            }
        });
    }

    // ---- UI element ----

    /// <summary>The screen rectangle of <paramref name="area"/> into a texture; also written as PNG when a path is given.</summary>
    public static void TakeShotUIElement(string? path, SceneObject? area, Action<Texture?>? onComplete)
    {
        if (area is null || area.IsDestroyed)
        {
            onComplete?.Invoke(null);
            return;
        }
        ScreenCapture.AfterPresent(() =>
        {
            Texture? texture = null;
            try
            {
                var png = CaptureArea(area);
                if (png is null) return;
                if (!string.IsNullOrEmpty(path) && !WriteReplacing(path, png)) return;
                texture = new Texture(png) { Name = "ScreenShot " + area.Name };
            }
            finally
            {
                onComplete?.Invoke(texture);
            }
        });
    }

    /// <summary>The screen rectangle of <paramref name="area"/> shown in the picture element of <paramref name="image"/>.</summary>
    public static void TakeShotArea(SceneObject? area, SceneObject? image, Action? onComplete)
    {
        if (area is null || area.IsDestroyed || image is null || image.IsDestroyed)
        {
            Logger.Error("pass valid gameObject");
            onComplete?.Invoke();
            return;
        }
        ScreenCapture.AfterPresent(() =>
        {
            try
            {
                var png = CaptureArea(area);
                if (png is not null && !image.IsDestroyed) ShowOn(image, new Texture(png) { Name = "ScreenShot " + area.Name });
            }
            finally
            {
                onComplete?.Invoke();
            }
        });
    }

    static byte[]? CaptureArea(SceneObject area)
    {
        if (area.IsDestroyed || UIRect.Get(area) is not { } rect) return null;
        if (!TryGetScreenRect(rect, out var r, out _)) return null;
        if (!ScreenCapture.TryReadScreen(out var rgba, out var w, out var h))
        {
            Logger.Error("screenshot: the screen cannot be read back here (no window)");
            return null;
        }
        var clamped = Clamp(r, w, h);
        if (clamped.Width <= 0 || clamped.Height <= 0) return null;
        return PngEncoder.Encode(Crop(rgba, w, clamped), clamped.Width, clamped.Height);
    }

    // ---- model ----

    /// <summary><paramref name="model"/> drawn alone by the shot camera, shown in the picture element of <paramref name="image"/>.</summary>
    public static void TakeShotModel(SceneObject? model, SceneObject? image, Action? onComplete)
    {
        if (model is null || model.IsDestroyed || image is null || image.IsDestroyed)
        {
            onComplete?.Invoke();
            return;
        }
        Init();
        if (shotCamera is not { IsDestroyed: false } cam || shotPanel is not { IsDestroyed: false } panel)
        {
            Logger.Error("screenshot: the shot camera is not built (the UI manager is not initialised)");
            onComplete?.Invoke();
            return;
        }
        var oldParent = model.Node.Parent;
        model.Node.SetParent(panel.Node, worldPositionStays: false);
        cam.Enabled = true;

        RenderTexture? target = null;
        bool restored = false;
        void Restore()
        {
            if (restored) return;
            restored = true;
            if (!cam.IsDestroyed)
            {
                cam.TargetTexture = null;
                cam.Enabled = false;
            }
            if (target is not null) RenderTexture.ReleaseTemporary(target);
            // Back under its parent only when both still exist; else it stays on the panel.
            // A model that was a root object goes back to being one.
            if (!model.IsDestroyed && (oldParent is null || !oldParent.SceneObject.IsDestroyed))
                model.Node.SetParent(oldParent, worldPositionStays: true);
        }

        try
        {
            if (!TryGetScreenRect(panel, out var r, out _) || r.Width <= 0 || r.Height <= 0)
            {
                Restore();
                onComplete?.Invoke();
                return;
            }
            target = RenderTexture.GetTemporary(r.Width, r.Height);
            RenderTexture.KeepTemporary(target);
            cam.TargetTexture = target;
        }
        catch
        {
            Restore();
            onComplete?.Invoke();
            throw;
        }

        ScreenCapture.AfterPresent(() =>
        {
            try
            {
                if (ScreenCapture.TryReadTarget(target, out var rgba, out var w, out var h))
                {
                    if (!image.IsDestroyed) ShowOn(image, new Texture(PngEncoder.Encode(rgba, w, h)) { Name = "ModelShot " + model.Name });
                }
                else Logger.Error("screenshot: the shot camera's picture cannot be read back here (no window)");
            }
            finally
            {
                Restore();
                onComplete?.Invoke();
            }
        });
    }

    // ---- helpers ----

    static void ShowOn(SceneObject image, Texture texture)
    {
        var raw = image.GetComponent<RawImage>() ?? image.AddComponent<RawImage>();
        // The picture it replaces was one of ours or the content's; only ours is freed.
        if (raw.Texture is { } old && old.Name is { } n && (n.StartsWith("ScreenShot", StringComparison.Ordinal) || n.StartsWith("ModelShot", StringComparison.Ordinal)))
            EngineObject.Destroy(old);
        raw.Texture = texture;
    }

    static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>
    /// The screen rectangle of a UI element (x from the left, y from the top, in pixels), each edge rounded to
    /// the nearest integer with halves to even; false when the element has no root canvas to measure it by.
    /// </summary>
    public static bool TryGetScreenRect(UIRect area, out RectInt rect, out Camera? camera)
    {
        rect = default;
        camera = null;
        Canvas? root = null;
        for (var node = area.Node; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<Canvas>() is { IsDestroyed: false } c && c.IsRootCanvas)
            {
                root = c;
                break;
            }
        }
        if (root is null) return false;
        // Main thread only; a shared buffer keeps a per-frame caller (the web view's frame fit) allocation-free.
        var corners = s_corners;
        area.GetWorldCorners(corners);
        Vector3 tl = corners[1], br = corners[3];
        if (root.RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
        {
            if (root.WorldCamera is not { IsDestroyed: false } cam) return false;
            camera = cam;
            tl = cam.WorldToScreenPoint(tl);
            br = cam.WorldToScreenPoint(br);
        }
        rect = Round(tl.X, Screen.Height - tl.Y, br.X - tl.X, tl.Y - br.Y);
        return true;
    }

    /// <summary>Each value rounded to the nearest integer, halves to the even one.</summary>
    public static RectInt Round(float x, float y, float width, float height) =>
        new((int)MathF.Round(x, MidpointRounding.ToEven), (int)MathF.Round(y, MidpointRounding.ToEven),
            (int)MathF.Round(width, MidpointRounding.ToEven), (int)MathF.Round(height, MidpointRounding.ToEven));

    /// <summary>The part of <paramref name="r"/> that lies on a screen of this size (empty when none).</summary>
    public static RectInt Clamp(RectInt r, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp(r.X, 0, screenWidth), y0 = Math.Clamp(r.Y, 0, screenHeight);
        int x1 = Math.Clamp(r.X + Math.Max(0, r.Width), 0, screenWidth), y1 = Math.Clamp(r.Y + Math.Max(0, r.Height), 0, screenHeight);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    internal static byte[] Crop(byte[] rgba, int stride, RectInt r)
    {
        var output = new byte[r.Width * r.Height * 4];
        for (int row = 0; row < r.Height; row++)
            Buffer.BlockCopy(rgba, ((r.Y + row) * stride + r.X) * 4, output, row * r.Width * 4, r.Width * 4);
        return output;
    }

    /// <summary>Writes beside the target first, then moves over it: a failed write keeps the old file. False (logged) on failure.</summary>
    internal static bool WriteReplacing(string path, byte[] bytes)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp is not null)
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static void Forget()
    {
        isInitilized = false;
        shotCamera = null;
        shotPanel = null;
    }
}

/// <summary>An integer rectangle: x and y its top-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
