// RoundSelectorListEx: a carousel of cards cloned from one template, laid out around a centre by a
// position curve and a scale curve, moved by drags, clicks on side cards, script calls and an optional
// timer. With looping it wraps; in infinite mode a small pool of card objects is recycled over any number
// of data entries, and only the cards that come into the window are handed to the scripts to fill.
// Halves round to even everywhere (MathF.Round's default).
// Infinite mode keeps the window within the pool: positions wrap modulo the card count and the window
// never holds more positions than there are card objects (so 1 or 2 entries, or an even number of shown
// cards, never ask the empty spare queue for a card, nor hand a negative position to the scripts).
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class RoundSelectorListEx : Component, IDragStartTarget, IDragTarget, IDragEndTarget, IClickTarget
{
    public enum Mode { Horizontal = 0, Vertical = 1 }

    public enum ScaleMode { Center = 0, All = 1 }

    // Named as the scripts know it; the component's own scene node is base.Node here.
    public new sealed class Node
    {
        public SceneObject? obj;
        public UIRect? trans;
        public int idx = -1;
        public int pos = -1;
        public bool _IsCanCast;

        /// <summary>Whether the card needs filling; reading it clears it.</summary>
        public bool IsCanCast
        {
            get
            {
                bool b = _IsCanCast;
                _IsCanCast = false;
                return b;
            }
        }

        public void SetPos(int p)
        {
            if (p != pos)
            {
                if (obj is { IsDestroyed: false } o) o.Name = PositionName(p);
                _IsCanCast = true;
            }
            pos = p;
        }

        public void SetIndexAndPos(int i, int p)
        {
            _IsCanCast = true;
            if (p != pos && obj is { IsDestroyed: false } o) o.Name = PositionName(p);
            idx = i;
            pos = p;
        }
    }

    // A card is named by its position each time it moves to a new one: the names are made once (for the
    // first 65,536 positions), so scrolling makes no garbage.
    private static string?[] s_positionNames = [];

    private static string PositionName(int p)
    {
        if ((uint)p >= 65536u) return p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var names = s_positionNames;
        if (p >= names.Length)
        {
            Array.Resize(ref names, Math.Min(65536, Math.Max(p + 1, names.Length * 2)));
            s_positionNames = names;
        }
        return names[p] ??= p.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // authored layout
    public SceneObject? template;
    public Mode touchMode = Mode.Horizontal;
    public ScaleMode scaleMode = ScaleMode.Center;
    public bool isLoop;
    public bool InfinateMode;
    public float space;
    public int showCardCount = 3;
    public int centerOffest;
    public Vector2 PositionOffest;
    public bool reverseOrder;
    public EaseCurve? positionCurve;
    public EaseCurve? scaleCurve;
    public float scale = 0.5f;

    // authored behaviour
    public bool EnableDrag = true;
    public bool clickBringup = true;
    public bool DontCastClickTop = true;
    public bool ReportEndDrag;
    public float BringupInternal;
    public float speed = 0.01f;
    public float animationTime = 0.2f;

    // derived
    public float offset;
    public Vector2 center;
    public int PoolSize = 5;
    public int halfRenderCount;
    public int centerCardIdx;
    public float p = 1f;
    public int cardCount;
    public UIRect? m_Viewport;
    public RectClip? mask;

    // state
    public float current;
    public int curTop = -1;
    public bool isDraging, isBringup, isFocusDirty, bInited;
    public float elapsed;
    public int step;

    public readonly List<Node> nodes = new();
    public readonly Queue<Node> useless = new();
    public readonly Queue<int> freeIdxs = new();
    public readonly Dictionary<int, Node> pos2Node = new();
    public List<int> cur_indexs = new();
    public List<int> new_indexs = new();

    public Action<SceneObject, bool>? onFocusCell;
    public Action<int, SceneObject>? onCellValid;

    private TweenHandle _tween;
    private int _bringTarget, _bringSteps;
    private readonly Action<float> _setCurrent;
    private readonly Func<float> _getCurrent;
    private readonly Action _refresh, _dragTweenDone, _clickTweenDone, _bringUpTweenDone, _nextTweenDone;
    private bool _bringImmediately;

    public RoundSelectorListEx()
    {
        _setCurrent = v => current = v;
        _getCurrent = () => current;
        _refresh = Refresh;
        _dragTweenDone = DragTweenDone;
        _clickTweenDone = ClickTweenDone;
        _bringUpTweenDone = BringUpTweenDone;
        _nextTweenDone = NextTweenDone;
    }

    private int Axis => touchMode == Mode.Horizontal ? 0 : 1;

    /// <summary>The focused position is the first or the last one.</summary>
    public bool IsReachEnd => curTop == 0 || curTop == cardCount - 1;

    private bool Draggable => nodes.Count > 0 && !isBringup && EnableDrag;

    protected override void Wake()
    {
        Setup();
        mask = SceneObject.GetComponent<RectClip>() ?? SceneObject.AddComponent<RectClip>();
    }

    protected override void OnEnable() => elapsed = 0f;

    protected override void OnDestroy() => Clear();

    private void Setup()
    {
        if (bInited || template is not { IsDestroyed: false } tpl) return;
        if (InfinateMode) isLoop = true;
        PoolSize = showCardCount + 2;
        halfRenderCount = Math.Max(1, (int)MathF.Floor(showCardCount * 0.5f));
        m_Viewport = tpl.Node.Parent is { } parent ? UIRect.Get(parent.SceneObject) : null;
        int axis = Axis;
        float s = (UIRect.Get(tpl)?.Size ?? Vector2.Zero)[axis];
        if (showCardCount < 2)
        {
            offset = s;
            if (touchMode == Mode.Horizontal) center.Y = 0f;
        }
        else
        {
            if (space <= 0f)
            {
                float view = m_Viewport is { IsDestroyed: false } v ? v.Size[axis] : 0f;
                space = (view - s * showCardCount) / (showCardCount - 1);
            }
            offset = s + space;
            if (axis == 0) center.X = offset * centerOffest;
            else center.Y = offset * centerOffest;
        }
        tpl.SetActive(false);
        bInited = true;
    }

    private Node Spawn()
    {
        var tpl = template!;
        var o = SceneObject.Instantiate(tpl, tpl.Node.Parent, false);
        o.Node.LocalPosition = Vector3.Zero;
        o.Node.LocalScale = tpl.Node.LocalScale;
        o.Node.LocalRotation = tpl.Node.Rotation;
        o.SetActive(false);
        return new Node { obj = o, trans = UIRect.Ensure(o) };
    }

    /// <summary>Shows <paramref name="len"/> data entries, centred on <paramref name="cur"/>.</summary>
    public void LoadData(int len, int cur = 0)
    {
        KillTween();
        cardCount = Math.Max(0, len);
        Setup();
        isBringup = false;
        isFocusDirty = false;
        current = 0f;
        curTop = -1;
        if (!bInited)
        {
            EngineLog.LogError($"RoundSelectorListEx '{SceneObject.Name}': no card template, nothing to show");
            return;
        }
        int count = InfinateMode ? Math.Min(PoolSize, cardCount) : cardCount;

        foreach (var n in nodes)
        {
            n.obj?.SetActive(false);
            useless.Enqueue(n);
        }
        nodes.Clear();
        while (useless.Count < count) useless.Enqueue(Spawn());
        freeIdxs.Clear();
        pos2Node.Clear();
        cur_indexs.Clear();

        for (int i = 0; i < count; i++)
        {
            var n = useless.Dequeue();
            n.obj!.SetActive(true);
            n.SetIndexAndPos(i, i);
            nodes.Add(n);
            freeIdxs.Enqueue(i);
            if (!InfinateMode) onCellValid?.Invoke(i, n.obj);
        }

        if (InfinateMode) centerCardIdx = 0;
        else
        {
            centerCardIdx = cardCount / 2 + centerOffest;
            if (cardCount % 2 == 0) centerCardIdx--;
            centerCardIdx = Math.Clamp(centerCardIdx, 0, Math.Max(0, showCardCount - 1));
        }
        p = !InfinateMode && centerCardIdx >= 2 ? 1f / (centerCardIdx - 1) : 1f;
        current = cur;
        Refresh();
    }

    private float PositionValue(float v)
    {
        if (MathF.Abs(v) > 1f) return v;
        float c = positionCurve?.Evaluate(MathF.Abs(v)) ?? MathF.Abs(v);
        return v < 0f ? -c : c;
    }

    private float ScaleValue(float v) => 1f - (scaleCurve?.Evaluate(MathF.Abs(v)) ?? MathF.Abs(v));

    private Vector2 PlacePosition(float w)
    {
        var pos = center + PositionOffest;
        if (Axis == 0) pos.X += offset * PositionValue(w);
        else pos.Y += offset * PositionValue(w);
        return pos;
    }

    private Vector3 CardScale(float v) => (template?.Node.LocalScale ?? Vector3.One) * (scale + (1f - scale) * ScaleValue(v));

    private void Place(Node n, float w) => n.trans!.AnchoredPosition = PlacePosition(w);

    private void ScaleCard(Node n, float v) => n.obj!.Node.LocalScale = CardScale(v);

    private static int Wrap(int v, int count) => ((v % count) + count) % count;

    // How far after from lies to (both 0..cardCount - 1), going forwards round the lap.
    private int Distance(int from, int to) => to >= from ? to - from : to - from + cardCount;

    /// <summary>Lays the cards out for the current position; fills the cards that came into the window.</summary>
    public void Refresh()
    {
        if (nodes.Count == 0) return;
        int n = nodes.Count;
        if (!isLoop)
        {
            current = Math.Clamp(current, 0f, n - 1);
            for (int i = 0; i < n; i++)
            {
                var node = nodes[i];
                if (!node.obj!.ActiveSelf) node.obj.SetActive(true);
                if (current == i && i != curTop)
                {
                    curTop = i;
                    if (!ReportEndDrag) onFocusCell?.Invoke(node.obj, false);
                }
                node.obj.Node.SetSiblingIndex(n - (int)MathF.Round(MathF.Abs(i - current)));
                Place(node, i - current);
                ScaleCard(node, i - current);
            }
            return;
        }

        // A fast flick can carry the position several entries past an end: wrap it, not just one lap.
        if (cardCount > 1 && (current >= cardCount || current < 0f))
        {
            current %= cardCount;
            if (current < 0f) current += cardCount;
            if (current >= cardCount) current = 0f;
        }
        int t = (int)MathF.Round(current);
        if (t >= cardCount) t = 0;

        if (InfinateMode && t != curTop) RebuildWindow(t);
        // In infinite mode a slot's place, size and draw order depend only on the slot offset and the layout,
        // so they are kept per slot: a scroll by whole cards hands each card a slot worked out before.
        bool table = InfinateMode;
        if (table) KeepSlotTable();
        float f = current - t;

        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            float c = centerCardIdx + node.pos - current;
            if (InfinateMode)
            {
                // The nearest lap: window members lie within step of the top.
                // (Within half a lap the rounding is 0: the division is skipped there.)
                if (cardCount > 1 && MathF.Abs(c) > cardCount * 0.5f) c -= cardCount * MathF.Round(c / cardCount);
                if (node.IsCanCast && onCellValid is { } fill) fill(node.pos, node.obj!);
            }
            else
            {
                if (c <= -1f) c += cardCount;
                else if (cardCount > 1 && c >= cardCount - 1) c -= cardCount;
            }
            int slot = table ? (int)MathF.Round(c + f) + step : -1;
            if ((uint)slot < (uint)_slots.Length && _slots[slot].Known && _slots[slot].C == c)
            {
                ref var known = ref _slots[slot];
                var cardNode = node.obj!.Node;
                node.trans!.AnchoredPosition = known.Position;
                cardNode.LocalScale = known.Scale;
                cardNode.SetSiblingIndex(known.Sibling);
            }
            else
            {
                float w = p * (c - centerCardIdx);
                if (reverseOrder) w = -w;
                var at = PlacePosition(w);
                float v;
                if (InfinateMode) v = scaleMode == ScaleMode.All ? (step > 0 ? c / step : 0f) : (c - centerCardIdx) * p;
                else v = node.idx - current;
                var size = CardScale(v);
                // Nearer cards draw over farther ones.
                int sibling = n - (int)MathF.Round(MathF.Abs(w));
                node.trans!.AnchoredPosition = at;
                var cardNode = node.obj!.Node;
                cardNode.LocalScale = size;
                cardNode.SetSiblingIndex(sibling);
                if ((uint)slot < (uint)_slots.Length) _slots[slot] = new SlotPlace(true, c, at, size, sibling);
            }
            if (node.pos == t && t != curTop)
            {
                curTop = t;
                if (!isBringup)
                {
                    if (isDraging && ReportEndDrag) isFocusDirty = true;
                    else onFocusCell?.Invoke(node.obj, false);
                }
            }
        }
    }

    // One slot of the infinite window as last worked out: the slot offset it was worked out for and the
    // card's anchored position, scale and sibling index there.
    private readonly record struct SlotPlace(bool Known, float C, Vector2 Position, Vector3 Scale, int Sibling);

    private readonly record struct SlotLayout(Vector2 Center, Vector2 Offset, float Spacing, float P, bool Reverse, float Scale,
        ScaleMode Mode, int Step, int CenterIdx, int Nodes, Vector3 TemplateScale, EaseCurve? PositionCurve, EaseCurve? ScaleCurve, int Axis);

    private SlotPlace[] _slots = [];
    private SlotLayout _slotLayout;

    // The kept slots hold while nothing they were worked out from has changed (curves are immutable).
    private void KeepSlotTable()
    {
        var now = new SlotLayout(center, PositionOffest, offset, p, reverseOrder, scale, scaleMode, step, centerCardIdx, nodes.Count,
            template?.Node.LocalScale ?? Vector3.One, positionCurve, scaleCurve, Axis);
        int size = 2 * step + 1;
        if (_slots.Length != size) _slots = new SlotPlace[size];
        else if (now == _slotLayout) return;
        _slotLayout = now;
        Array.Clear(_slots);
    }

    // Only when the top card changes: the positions around it, each card that leaves giving its slot to one
    // that arrives. Windows are runs of consecutive positions (mod the count), so whether a position is in
    // one is a distance from its first position.
    private void RebuildWindow(int t)
    {
        int cap = Math.Min(nodes.Count, Math.Max(1, cardCount));
        // Filled as front, back, front, back…: cap / 2 before the top, the rest after it.
        int before = cap / 2;
        step = before;
        int first = Wrap(t - before, cardCount);
        var old = cur_indexs;
        // A scroll by one card: one position leaves at one end and one arrives at the other.
        if (old.Count == cap && cap < cardCount)
        {
            int oldFirst = old[0], oldLast = old[cap - 1];
            if (first == Step(oldFirst, 1))
            {
                Shift(old, oldFirst, Step(oldLast, 1), atEnd: true);
                return;
            }
            if (first == Step(oldFirst, -1))
            {
                Shift(old, oldLast, first, atEnd: false);
                return;
            }
        }
        var next = new_indexs;
        next.Clear();
        for (int k = 0, pos = first; k < cap; k++, pos = pos + 1 == cardCount ? 0 : pos + 1) next.Add(pos);

        int firstOld = old.Count > 0 ? old[0] : 0;
        foreach (int pos in old)
        {
            if (Distance(first, pos) < cap || !pos2Node.Remove(pos, out var node)) continue;
            freeIdxs.Enqueue(node.idx);
        }
        foreach (int pos in next)
        {
            // A position of the old window kept its card (every position of a window has one).
            if (old.Count > 0 && Distance(firstOld, pos) < old.Count) continue;
            if (pos2Node.ContainsKey(pos) || freeIdxs.Count == 0) continue;
            var node = nodes[freeIdxs.Dequeue()];
            pos2Node[pos] = node;
            node.SetPos(pos);
        }
        new_indexs = cur_indexs;
        cur_indexs = next;
    }

    private int Step(int pos, int by)
    {
        pos += by;
        return pos >= cardCount ? pos - cardCount : pos < 0 ? pos + cardCount : pos;
    }

    // The window moved by one position: `leaving` gives its card to `arriving`, at the end or the front.
    private void Shift(List<int> window, int leaving, int arriving, bool atEnd)
    {
        if (atEnd)
        {
            window.RemoveAt(0);
            window.Add(arriving);
        }
        else
        {
            window.RemoveAt(window.Count - 1);
            window.Insert(0, arriving);
        }
        if (pos2Node.Remove(leaving, out var node)) freeIdxs.Enqueue(node.idx);
        if (pos2Node.ContainsKey(arriving) || freeIdxs.Count == 0) return;
        var card = nodes[freeIdxs.Dequeue()];
        pos2Node[arriving] = card;
        card.SetPos(arriving);
    }

    private void KillTween()
    {
        if (_tween.IsAlive) _tween.Kill();
        _tween = default;
    }

    private void TweenCurrent(float to, Action done)
    {
        KillTween();
        _tween = Tweens.Float(_getCurrent, _setCurrent, to, animationTime).WhenStepped(_refresh).WhenCompleted(done);
    }

    private Node? NodeShowing(int pos)
    {
        foreach (var n in nodes)
            if (n.pos == pos) return n;
        return null;
    }

    // --- dragging ---

    public void DragStarted(PointerInfo eventData)
    {
        if (!Draggable) return;
        KillTween();
        isFocusDirty = false;
        isDraging = true;
    }

    public void Dragged(PointerInfo eventData)
    {
        if (!Draggable || !isDraging) return;
        float a = eventData.Delta[Axis] * speed;
        if (cardCount == 1 && isLoop) a *= 2f * GameTime.DeltaTime;
        if (reverseOrder) current += a;
        else current -= a;
        Refresh();
    }

    public void DragEnded(PointerInfo eventData)
    {
        if (!isDraging) return;
        elapsed = 0f;
        float target = cardCount < 2 ? 0f : Math.Clamp(MathF.Round(current), 0f, cardCount);
        TweenCurrent(target, _dragTweenDone);
    }

    private void DragTweenDone()
    {
        if (ReportEndDrag && isFocusDirty && NodeShowing(curTop) is { obj: { } o }) onFocusCell?.Invoke(o, false);
        isDraging = false;
    }

    // --- clicking ---

    public void PointerClicked(PointerInfo eventData)
    {
        if (isDraging || isBringup) return;
        Node? card = null;
        for (var at = (eventData.RawPointerPress ?? eventData.PointerPress)?.Node; at is not null && card is null; at = at.Parent)
        {
            foreach (var n in nodes)
                if (n.obj == at.SceneObject) { card = n; break; }
            if (at == base.Node) break;
        }
        if (card is null) return;
        if (card.pos == curTop)
        {
            if (!DontCastClickTop) onFocusCell?.Invoke(card.obj!, true);
            return;
        }
        if (!clickBringup) return;
        int axis = Axis;
        int a = 1;
        float cardAt = card.trans!.AnchoredPosition[axis];
        if (InfinateMode || (centerCardIdx != 0 && centerCardIdx != showCardCount - 1))
        {
            float size = card.trans.Size[axis];
            float steps = MathF.Floor((MathF.Abs(cardAt) - size / 2f + MathF.Abs(PositionOffest[axis])) / (space + size / 2f));
            a = float.IsFinite(steps) ? (int)Math.Clamp(steps, 0f, halfRenderCount) : 0;
        }
        if (reverseOrder) a = -a;
        bool before = center[axis] >= cardAt;
        float target = before ? current - a : current + a;
        if (target < 0f || target > cardCount)
        {
            current = target < 0f ? cardCount : 0f;
            float lap = before ? cardCount : -cardCount;
            if (axis == 0 && reverseOrder) lap = -lap;
            target += lap;
        }
        _bringSteps = a;
        _bringTarget = (int)MathF.Round(target);
        if (a != 0) isBringup = true;
        TweenCurrent(target, _clickTweenDone);
    }

    private void ClickTweenDone()
    {
        if (_bringSteps != 0)
        {
            foreach (var n in nodes)
                if (n.pos == curTop || n.pos == _bringTarget)
                {
                    onFocusCell?.Invoke(n.obj!, false);
                    break;
                }
        }
        isBringup = false;
        Refresh();
    }

    // --- script calls ---

    /// <summary>Brings the card showing <paramref name="idx"/> to the centre.</summary>
    public void BringUp(int idx, bool bAnimation = false, bool bImmediately = false)
    {
        var card = NodeShowing(idx);
        if (card?.obj is not { } o) return;
        if (idx == curTop)
        {
            onFocusCell?.Invoke(o, false);
            return;
        }
        if (!bAnimation)
        {
            KillTween();
            isBringup = false;
            current = idx;
            Refresh();
            onFocusCell?.Invoke(o, false);
            return;
        }
        isBringup = true;
        _bringTarget = idx;
        _bringImmediately = bImmediately;
        if (bImmediately) onFocusCell?.Invoke(o, false);
        TweenCurrent(idx, _bringUpTweenDone);
    }

    private void BringUpTweenDone()
    {
        if (!_bringImmediately && NodeShowing(_bringTarget) is { obj: { } o }) onFocusCell?.Invoke(o, false);
        isBringup = false;
        isFocusDirty = false;
        Refresh();
        current = _bringTarget;
    }

    /// <summary>Moves one card to the right (or left).</summary>
    public void BringUpNext(bool bRight = true)
    {
        if (nodes.Count == 0) return;
        isBringup = true;
        TweenCurrent(curTop + (bRight ? 1 : -1), _nextTweenDone);
    }

    private void NextTweenDone()
    {
        if (NodeShowing(curTop) is { obj: { } o }) onFocusCell?.Invoke(o, false);
        isBringup = false;
    }

    protected override void Update()
    {
        if (isDraging || nodes.Count < 2 || BringupInternal <= 0f) return;
        elapsed += GameTime.DeltaTime;
        if (elapsed >= BringupInternal)
        {
            elapsed -= BringupInternal;
            BringUpNext(true);
        }
    }

    /// <summary>Whether <paramref name="obj"/> is the card at the centre.</summary>
    public bool IsOnTop(SceneObject? obj)
    {
        if (nodes.Count == 0 || obj is null) return false;
        if (cardCount == 1) return true;
        int i = (int)MathF.Round(current);
        if (isLoop && cardCount > 0) i = Wrap(i, cardCount);
        if (InfinateMode)
        {
            if (!pos2Node.TryGetValue(i, out var shown)) return false;
            i = shown.idx;
        }
        return i >= 0 && i < nodes.Count && nodes[i].obj == obj;
    }

    public void SetViewCenter(float x, float y)
    {
        center = new Vector2(x, y);
        Refresh();
    }

    /// <summary>The clipper's padding: left, bottom, right, top.</summary>
    public void SetRectMaskSize(float x, float y, float z = 0f, float w = 0f)
    {
        if (mask is { IsDestroyed: false } m) m.Padding = new Vector4(x, y, z, w);
    }

    public void SetPositionOffest(float x, float y) => PositionOffest = reverseOrder ? new Vector2(-x, -y) : new Vector2(x, y);

    /// <summary>Destroys every card and forgets the callbacks.</summary>
    public void Clear()
    {
        KillTween();
        foreach (var n in nodes)
            if (n.obj is { IsDestroyed: false } o) Destroy(o);
        while (useless.TryDequeue(out var spare))
            if (spare.obj is { IsDestroyed: false } o) Destroy(o);
        nodes.Clear();
        freeIdxs.Clear();
        pos2Node.Clear();
        cur_indexs.Clear();
        current = 0f;
        isDraging = false;
        onFocusCell = null;
        onCellValid = null;
        elapsed = 0f;
    }
}
