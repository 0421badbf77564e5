// ProfilerOverlay: development builds' frame profiler (F2, or --profiler at launch). A graph of the
// last GRAPH_FRAMES frame times against the frame budget, and the figures a game team asks first: draw
// commands, batches and texture switches, bridge crossings each way, managed bytes allocated per frame,
// Lua memory, live tweens and particles, bundles open. While hidden it samples nothing and the Lua
// environment's call counting is off (a test of one flag per call).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tern.Client.Logging;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Boot;

public sealed class ProfilerOverlay : Component
{
    public const KeyCode TOGGLE_KEY = KeyCode.F2;
    public const int GRAPH_FRAMES = 120;
    public const int SORTING_ORDER = LogDisplay.SORTING_ORDER - 2;
    /// <summary>Seconds between refreshes of the figures' text (the graph moves every frame).</summary>
    public const float TEXT_SECONDS = 0.25f;
    const float GraphWidth = 600f, GraphHeight = 110f, GraphMs = 50f;

    public static ProfilerOverlay? ins { get; private set; }

    /// <summary>Set before the game starts to open the overlay at once.</summary>
    public static bool ShowAtStart { get; set; }

    /// <summary>What the last sampled frame cost; the overlay's text is made from it.</summary>
    public readonly record struct Sample(
        float FrameMs, int Commands, int Batches, int TextureSwitches, long LuaToHost, long HostToLua,
        long AllocatedBytes, int LuaKb, int Tweens, int Particles, int BundlesOpen);

    SceneObject? panel;
    Text? figures;
    readonly Image[] bars = new Image[GRAPH_FRAMES];
    readonly float[] frameMs = new float[GRAPH_FRAMES];
    readonly long[] allocated = new long[GRAPH_FRAMES];
    int head, filled;
    long lastStamp, lastAllocated, lastToHost, lastToLua;
    object? lastEnv;
    float nextText;
    readonly StringBuilder text = new(512);

    /// <summary>The figures of the newest sampled frame.</summary>
    public Sample Last { get; private set; }

    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>Makes the overlay once (development builds only); null otherwise.</summary>
    public static ProfilerOverlay? Create()
    {
        if (!ClientBuild.DevelopmentTools) return null;
        if (ins is { IsDestroyed: false, IsDestroyPending: false }) return ins;
        var obj = new SceneObject(nameof(ProfilerOverlay));
        SceneObject.SurviveSceneChanges(obj);
        return obj.AddComponent<ProfilerOverlay>();
    }

    protected override void Wake()
    {
        ins = this;
        if (ShowAtStart) Show(true);
    }

    protected override void OnDestroy()
    {
        if (ins != this) return;
        ins = null;
        Tern.Lua.LuaEnv.CountCalls = false;
    }

    public void Toggle() => Show(!IsShown);

    public void Show(bool show)
    {
        // Built on first use: most development runs never open it, and each restart in place would build it again.
        if (panel is null)
        {
            if (!show) return;
            Build();
        }
        panel!.SetActive(show);
        Tern.Lua.LuaEnv.CountCalls = show;
        if (!show) return;
        head = filled = 0;
        lastStamp = 0;
        nextText = 0f;
    }

    // Late, so the frame's scripts, tweens and particles have run when it counts them.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(TOGGLE_KEY)) Toggle();
        if (!IsShown) return;
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var env = GameManager.LuaEnvironment;
        long toHost = env?.CallsToHost ?? 0, toLua = env?.CallsToLua ?? 0;
        // A restart in place brings a new environment whose counts start again.
        if (!ReferenceEquals(env, lastEnv)) (lastToHost, lastToLua, lastEnv) = (toHost, toLua, env);
        if (lastStamp == 0) (lastToHost, lastToLua) = (toHost, toLua);
        if (lastStamp != 0)
        {
            float ms = (float)((now - lastStamp) * 1000.0 / Stopwatch.Frequency);
            var stats = RenderStats.LastFrame;
            Last = new Sample(ms, stats.Commands, stats.Batches, stats.TextureSwitches, toHost - lastToHost, toLua - lastToLua,
                bytes - lastAllocated, env?.MemoryKb ?? 0, Tern.Engine.Tween.Tweens.ActiveCount,
                ParticleSimulation.AliveInProcess, ResourceManager.AssetBundles.Count);
            Record(Last);
        }
        lastStamp = now;
        lastToHost = toHost;
        lastToLua = toLua;
        // The text is made after this frame's allocation figure was taken, so it is counted in the next
        // frame; the steady figure is the lowest of the graph's frames.
        if (GameTime.UnscaledTime >= nextText)
        {
            nextText = GameTime.UnscaledTime + TEXT_SECONDS;
            if (figures is not null) figures.Value = Describe();
        }
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    void Record(in Sample s)
    {
        frameMs[head] = s.FrameMs;
        allocated[head] = s.AllocatedBytes;
        head = (head + 1) % GRAPH_FRAMES;
        if (filled < GRAPH_FRAMES) filled++;
        // Oldest bar on the left; green within the 60 fps budget, yellow within 30 fps, red beyond.
        for (int i = 0; i < GRAPH_FRAMES; i++)
        {
            var bar = bars[i];
            int age = GRAPH_FRAMES - 1 - i;
            if (age >= filled)
            {
                bar.Color = Color.Clear;
                continue;
            }
            float ms = frameMs[(head - 1 - age + GRAPH_FRAMES * 2) % GRAPH_FRAMES];
            bar.RectTransform.SizeDelta = new Vector2(GraphWidth / GRAPH_FRAMES - 1f, MathF.Min(ms, GraphMs) / GraphMs * GraphHeight);
            bar.Color = ms <= 1000f / 60f + 0.5f ? new Color(0.3f, 0.85f, 0.4f, 0.9f)
                : ms <= ProfilerTools.FRAME_BUDGET_MS ? new Color(0.95f, 0.8f, 0.2f, 0.9f) : new Color(0.95f, 0.3f, 0.25f, 0.9f);
        }
    }

    /// <summary>The overlay's text for the frames sampled so far.</summary>
    public string Describe()
    {
        var s = Last;
        float worst = 0f, sum = 0f;
        long steady = long.MaxValue;
        for (int i = 0; i < filled; i++)
        {
            worst = MathF.Max(worst, frameMs[i]);
            sum += frameMs[i];
            steady = Math.Min(steady, allocated[i]);
        }
        if (filled == 0) steady = 0;
        var c = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(c, $"frame {s.FrameMs:0.0} ms  avg {(filled > 0 ? sum / filled : 0f):0.0}  worst {worst:0.0} ({filled} frames)\n");
        text.Append(c, $"draws {s.Commands}  batches {s.Batches}  texture switches {s.TextureSwitches}\n");
        text.Append(c, $"bridge per frame: Lua->C# {s.LuaToHost}  C#->Lua {s.HostToLua}\n");
        text.Append(c, $"allocated {s.AllocatedBytes} B this frame, {steady} B steady\n");
        text.Append(c, $"Lua {s.LuaKb} KB  tweens {s.Tweens}  particles {s.Particles}  bundles {s.BundlesOpen}");
        return text.ToString();
    }

    void Build()
    {
        var canvas = AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SORTING_ORDER;
        LogDisplay.ConfigureScaler(AddComponent<CanvasScale>());

        panel = LogDisplay.Panel(SceneObject, "profiler", new Color(0.02f, 0.03f, 0.06f, 0.84f));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        LogDisplay.Place(panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(330f, -285f), new Vector2(640f, 360f));

        var graph = new SceneObject("graph");
        graph.Node.SetParent(panel.Node, false);
        LogDisplay.Place(graph, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(320f, -75f), new Vector2(GraphWidth, GraphHeight));
        var budget = LogDisplay.Panel(graph, "budget", new Color(1f, 1f, 1f, 0.35f));
        budget.GetComponent<Image>()!.RaycastTarget = false;
        LogDisplay.Place(budget, new Vector2(0f, 0f), new Vector2(1f, 0f),
            new Vector2(0f, 1000f / 60f / GraphMs * GraphHeight), new Vector2(0f, 1f));
        for (int i = 0; i < GRAPH_FRAMES; i++)
        {
            var bar = new SceneObject("bar");
            bar.Node.SetParent(graph.Node, false);
            var img = bar.AddComponent<Image>();
            img.RaycastTarget = false;
            img.Color = Color.Clear;
            var r = img.RectTransform;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0f, 0f);
            r.AnchoredPosition = new Vector2(i * GraphWidth / GRAPH_FRAMES, 0f);
            r.SizeDelta = new Vector2(GraphWidth / GRAPH_FRAMES - 1f, 0f);
            bars[i] = img;
        }

        var label = new SceneObject("figures");
        label.Node.SetParent(panel.Node, false);
        figures = label.AddComponent<Text>();
        figures.RichText = false;
        figures.FontSize = 21f;
        figures.RaycastTarget = false;
        figures.Color = new Color(0.9f, 0.95f, 1f, 1f);
        LogDisplay.Place(label, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 115f), new Vector2(-30f, 210f));
    }
}
