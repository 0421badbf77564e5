// The card carousel (RoundSelectorListEx) in infinite mode over 10,000 entries, five card objects (three
// shown), each card an image with a name and a number text filled from precomputed strings:
//   Refresh: one refresh after a scroll by one card (the top card changes each time), against a peer that
//            rebuilds the visible window from scratch each time (every card re-assigned, renamed, filled
//            and laid out) with the carousel's own layout rules; the setup checks that both show the same
//            entries at the same places and sizes, with the same names and texts, after the same scrolls.
//            Goal: ≥ 5× the peer, 0 B. A floor row shows the work no refresh can skip (one card filled,
//            every card moved to its new slot).
//   Frames:  whole headless frames (EngineRuntime.Step: input, updates, tweens, layout, text, draw list) of
//            the same screen: idle (pointer resting on the carousel), with the carousel's settle tween
//            running (idle plus the tween cost), and a continuous drag through the engine's pointer events
//            (the pointer sweeps across the carousel and back every 600 frames, never released).
//            Goal: the drag frame ≤ 1.2 × the tween frame, 0 B per frame.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Carousel*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine.UI;
using EngineColor = Tern.Engine.Color;

namespace Tern.Bench.Widgets;

/// <summary>The screen both carousel benchmarks use.</summary>
sealed class CarouselScreen
{
    public const int Entries = 10_000;
    public const float Dt = 1f / 60f;
    public static readonly string[] Names = Enumerable.Range(0, Entries).Select(i => "Card " + (i + 1)).ToArray();
    public static readonly string[] Numbers = Enumerable.Range(0, Entries).Select(i => (i + 1).ToString()).ToArray();

    public readonly HeadlessBackend Backend = new(450, 800);
    public readonly SceneObject Canvas;

    public CarouselScreen()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(Backend, new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = Dt });
        EngineRuntime.Boot(null);
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        Canvas = new SceneObject("ui");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasHitTester>();
        var scaler = Canvas.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
    }

    /// <summary>A viewport with a card template: an image with a name and a number.</summary>
    public (SceneObject view, SceneObject card) Viewport(string name, float y)
    {
        var view = new SceneObject(name);
        view.Node.SetParent(Canvas.Node, false);
        var vr = UIRect.Ensure(view);
        vr.SizeDelta = new Vector2(720, 420);
        vr.AnchoredPosition = new Vector2(0, y);
        view.AddComponent<Image>().Color = new EngineColor(0.1f, 0.15f, 0.2f);
        var card = new SceneObject("Card");
        card.Node.SetParent(view.Node, false);
        UIRect.Ensure(card).SizeDelta = new Vector2(200, 300);
        card.AddComponent<Image>().Color = new EngineColor(0.9f, 0.8f, 0.5f);
        Label(card, "Name", 100);
        Label(card, "Number", -60);
        return (view, card);
    }

    static void Label(SceneObject card, string name, float y)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(card.Node, false);
        var r = UIRect.Ensure(o);
        r.SizeDelta = new Vector2(180, 60);
        r.AnchoredPosition = new Vector2(0, y);
        o.AddComponent<Text>().FontSize = 28;
    }

    /// <summary>The sample's fill: the card's name and number.</summary>
    public static void Fill(int pos, SceneObject card)
    {
        card.Node.FindChild("Name")!.SceneObject.GetComponent<Text>()!.Value = Names[pos];
        card.Node.FindChild("Number")!.SceneObject.GetComponent<Text>()!.Value = Numbers[pos];
    }

    public static RoundSelectorListEx Carousel(SceneObject view, SceneObject card)
    {
        var list = view.AddComponent<RoundSelectorListEx>();
        list.template = card;
        list.InfinateMode = true;
        list.showCardCount = 3;
        list.scaleMode = RoundSelectorListEx.ScaleMode.All;
        list.onCellValid = Fill;
        list.LoadData(Entries, 0);
        return list;
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }
}

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class CarouselRefreshBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    CarouselScreen screen = null!;
    RoundSelectorListEx list = null!;
    WindowPeer peer = null!;

    /// <summary>
    /// The same carousel done the plain way: on every refresh the window of positions around the top is
    /// worked out anew and every card is given its position, its name, its content and its place.
    /// </summary>
    sealed class WindowPeer
    {
        readonly SceneObject[] cards;
        readonly UIRect[] rects;
        readonly int[] shown;
        readonly float offset;
        readonly Vector3 baseScale;
        readonly float scale;
        public float Current;

        public WindowPeer(SceneObject card, int count, float offset, float scale)
        {
            cards = new SceneObject[count];
            rects = new UIRect[count];
            shown = new int[count];
            for (int i = 0; i < count; i++)
            {
                var o = SceneObject.Instantiate(card, card.Node.Parent, false);
                o.Node.LocalPosition = Vector3.Zero;
                o.SetActive(true);
                cards[i] = o;
                rects[i] = UIRect.Ensure(o);
            }
            card.SetActive(false);
            this.offset = offset;
            this.scale = scale;
            baseScale = card.Node.LocalScale;
        }

        public SceneObject? CardShowing(int pos)
        {
            for (int i = 0; i < shown.Length; i++)
                if (shown[i] == pos) return cards[i];
            return null;
        }

        public void Refresh()
        {
            int n = CarouselScreen.Entries;
            Current %= n;
            if (Current < 0f) Current += n;
            int top = (int)MathF.Round(Current);
            if (top >= n) top = 0;
            int half = cards.Length / 2;
            for (int i = 0; i < cards.Length; i++)
            {
                int pos = ((top - half + i) % n + n) % n;
                var card = cards[i];
                shown[i] = pos;
                card.Name = Names[pos];
                CarouselScreen.Fill(pos, card);
                float c = pos - Current;
                c -= n * MathF.Round(c / n);
                rects[i].AnchoredPosition = new Vector2(offset * c, 0f);
                float v = c / half;
                card.Node.LocalScale = baseScale * (scale + (1f - scale) * (1f - MathF.Abs(v)));
                card.Node.SetSiblingIndex(cards.Length - (int)MathF.Round(MathF.Abs(c)));
            }
        }

        // As the carousel names its cards: by position.
        static readonly string[] Names = Enumerable.Range(0, CarouselScreen.Entries).Select(i => i.ToString()).ToArray();
    }

    /// <summary>
    /// The least any refresh after a one-card scroll can do: the one card that comes into view renamed and
    /// filled, and every card put in its new slot from a ready table (no window, no look-ups, no checks).
    /// Not a peer: it shows how near the carousel comes to the work that cannot be skipped.
    /// </summary>
    sealed class Floor
    {
        readonly SceneObject[] cards;
        readonly UIRect[] rects;
        readonly Vector2[] places;
        readonly Vector3[] scales;
        readonly int[] siblings;
        int first, top;

        public Floor(SceneObject card, RoundSelectorListEx shape)
        {
            int count = shape.nodes.Count, half = count / 2;
            cards = new SceneObject[count];
            rects = new UIRect[count];
            places = new Vector2[count];
            scales = new Vector3[count];
            siblings = new int[count];
            // The slots as the carousel lays them out at a whole position.
            foreach (var node in shape.nodes)
            {
                int slot = ((node.pos - shape.curTop) % CarouselScreen.Entries + CarouselScreen.Entries + half) % CarouselScreen.Entries;
                places[slot] = node.trans!.AnchoredPosition;
                scales[slot] = node.obj!.Node.LocalScale;
                siblings[slot] = count - Math.Abs(slot - half);
            }
            for (int i = 0; i < count; i++)
            {
                var o = SceneObject.Instantiate(card, card.Node.Parent, false);
                o.SetActive(true);
                cards[i] = o;
                rects[i] = UIRect.Ensure(o);
            }
            card.SetActive(false);
            top = shape.curTop;
            for (int i = 0; i < count; i++) Show(i, Wrap(top - half + i));
            Place();
        }

        static int Wrap(int pos) => (pos % CarouselScreen.Entries + CarouselScreen.Entries) % CarouselScreen.Entries;

        void Show(int card, int pos)
        {
            cards[card].Name = Names[pos];
            CarouselScreen.Fill(pos, cards[card]);
        }

        void Place()
        {
            for (int i = 0; i < cards.Length; i++)
            {
                int c = first + i < cards.Length ? first + i : first + i - cards.Length;
                rects[c].AnchoredPosition = places[i];
                cards[c].Node.LocalScale = scales[i];
                cards[c].Node.SetSiblingIndex(siblings[i]);
            }
        }

        public SceneObject? CardShowing(int pos)
        {
            foreach (var c in cards)
                if (c.Name == Names[pos]) return c;
            return null;
        }

        public void Forward()
        {
            top = top + 1 == CarouselScreen.Entries ? 0 : top + 1;
            // The card of the first slot leaves and comes back in the last one.
            int half = cards.Length / 2;
            Show(first, Wrap(top + half));
            first = first + 1 == cards.Length ? 0 : first + 1;
            Place();
        }

        static readonly string[] Names = Enumerable.Range(0, CarouselScreen.Entries).Select(i => i.ToString()).ToArray();
    }

    Floor floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        screen = new CarouselScreen();
        var (view, card) = screen.Viewport("Carousel", 200);
        list = CarouselScreen.Carousel(view, card);
        var (peerView, peerCard) = screen.Viewport("Peer", -250);
        peer = new WindowPeer(peerCard, list.nodes.Count, list.offset, list.scale);
        peer.Refresh();
        CarouselScreen.Frames(2);
        // Both sides: the same scrolls (forwards, backwards, across the wrap), then the same cards.
        foreach (int steps in new[] { 1, 1, 1, -1, -1, -1, -1, -1, 1, 7, -3, 9_998, 5, -9_999 })
        {
            for (int s = 0; s < Math.Abs(steps); s++)
            {
                list.current += Math.Sign(steps);
                list.Refresh();
                peer.Current += Math.Sign(steps);
                peer.Refresh();
            }
            Compare();
        }
        // The floor starts where the carousel stands and only goes forwards: the carousel goes on forwards
        // beside it, across the wrap.
        var (_, floorCard) = screen.Viewport("Floor", 650);
        floor = new Floor(floorCard, list);
        CarouselScreen.Frames(2);
        Compare(pos => floor.CardShowing(pos));
        for (int s = 0; s < CarouselScreen.Entries + 3; s++)
        {
            list.current += 1f;
            list.Refresh();
            floor.Forward();
        }
        Compare(pos => floor.CardShowing(pos));
    }

    void Compare() => Compare(peer.CardShowing);

    void Compare(Func<int, SceneObject?> showing)
    {
        foreach (var node in list.nodes)
        {
            var other = showing(node.pos) ?? throw new InvalidOperationException($"the other side shows no card {node.pos}");
            var a = node.obj!;
            string Texts(SceneObject o) => o.Node.FindChild("Name")!.SceneObject.GetComponent<Text>()!.Value + "/" +
                o.Node.FindChild("Number")!.SceneObject.GetComponent<Text>()!.Value;
            if (Texts(a) != Texts(other) || a.Name != other.Name)
                throw new InvalidOperationException($"card {node.pos}: '{a.Name}' {Texts(a)} against '{other.Name}' {Texts(other)}");
            if (Vector2.Distance(UIRect.Get(a)!.AnchoredPosition, UIRect.Get(other)!.AnchoredPosition) > 1e-3f ||
                Vector3.Distance(a.Node.LocalScale, other.Node.LocalScale) > 1e-5f)
                throw new InvalidOperationException($"card {node.pos}: placed {UIRect.Get(a)!.AnchoredPosition} x {a.Node.LocalScale.X}, " +
                    $"the other side's {UIRect.Get(other)!.AnchoredPosition} x {other.Node.LocalScale.X}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true, Description = "peer: the window rebuilt from scratch")]
    public void Peer()
    {
        peer.Current += 1f;
        peer.Refresh();
    }

    [Benchmark(Description = "RoundSelectorListEx.Refresh after one card")]
    public void Carousel()
    {
        list.current += 1f;
        list.Refresh();
    }

    [Benchmark(Description = "floor: one card filled, five placed from a table")]
    public void Least() => floor.Forward();
}

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class CarouselFrameBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int Sweep = 600;
    CarouselScreen screen = null!;
    RoundSelectorListEx list = null!;
    int frame;
    Vector2 left, right;

    void Build()
    {
        screen = new CarouselScreen();
        var (view, card) = screen.Viewport("Carousel", 0);
        list = CarouselScreen.Carousel(view, card);
        // One card's spacing of pointer movement moves the carousel by one card, as in the sample.
        list.speed = 1f / (list.offset * 450f / 720f);
        // Window pixels, top-left origin: across the middle of the carousel.
        left = new Vector2(40, 400);
        right = new Vector2(410, 400);
        frame = 0;
        screen.Backend.InjectPointerMove(left);
        CarouselScreen.Frames(3);
    }

    Vector2 SweepAt(int f)
    {
        int k = f % Sweep;
        float t = k < Sweep / 2 ? k / (Sweep / 2f) : 2f - k / (Sweep / 2f);
        return Vector2.Lerp(left, right, t);
    }

    void Measure(string what, Action frameStep)
    {
        for (int i = 0; i < 2 * Sweep; i++) frameStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Sweep; i++) frameStep();
        Console.WriteLine($"// CarouselFrame {what}: {(GC.GetAllocatedBytesForCurrentThread() - before) / Sweep} B per frame on the main thread over {Sweep} frames");
    }

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        Build();
        Measure("idle", Idle);
    }

    [GlobalSetup(Target = nameof(Settling))]
    public void SetupSettling()
    {
        Build();
        // A drag released between two cards starts the settle tween; made endless so every frame runs it.
        list.animationTime = 1e9f;
        screen.Backend.InjectPointerDown(left);
        CarouselScreen.Frames(1);
        for (int i = 1; i <= 30; i++)
        {
            screen.Backend.InjectPointerMove(left + new Vector2(i * 3, 0));
            CarouselScreen.Frames(1);
        }
        screen.Backend.InjectPointerUp(left + new Vector2(90, 0));
        CarouselScreen.Frames(1);
        if (!list.isDraging) throw new InvalidOperationException("the settle tween did not start");
        Measure("settling", Settling);
        if (!list.isDraging) throw new InvalidOperationException("the settle tween ended");
    }

    [GlobalSetup(Target = nameof(Drag))]
    public void SetupDrag()
    {
        Build();
        screen.Backend.InjectPointerDown(left);
        CarouselScreen.Frames(1);
        Measure("drag", Drag);
        if (!list.isDraging) throw new InvalidOperationException("the pointer events did not drag the carousel");
        // Over a whole sweep the pointer came back: the carousel went round and came back by as much.
        float before = list.current;
        for (int i = 0; i < Sweep / 2; i++) Drag();
        if (MathF.Abs(list.current - before) < 1f) throw new InvalidOperationException($"half a sweep moved the carousel by {list.current - before} cards only");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true, Description = "idle frame")]
    public void Idle() => EngineRuntime.Step();

    [Benchmark(Description = "frame with the settle tween running")]
    public void Settling() => EngineRuntime.Step();

    [Benchmark(Description = "drag frame (pointer events)")]
    public void Drag()
    {
        screen.Backend.InjectPointerMove(SweepAt(++frame));
        EngineRuntime.Step();
    }
}
