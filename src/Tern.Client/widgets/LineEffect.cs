// LineEffect: animates a line renderer between its object and an end point: width, texture offset, tint
// colour steps and showing/hiding, each from curves over time. Tiling, offset and tint go to the
// renderer's own property block, never to the shared material, so lines sharing one material do not
// overwrite each other.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Tween;

namespace Tern.Client.Widgets;

/// <summary>
/// Update advances three animations by one scaled time step: width with texture offset, tint steps,
/// and showing or hiding. SetEndPosition lays out the points and records the starting width. Until
/// it has run once, ReStartAllAnimation leaves width and tint off, so lay the line out first and
/// restart afterwards. Tiling, offset and tint gather in one property block, which is handed to the
/// renderer again after each change.
/// </summary>
public sealed class TintColorElement
{
    public Color color = Color.White;
    public float delayTime;
    public float durationTime;
    /// <summary>
    /// Blends towards the next element's colour over durationTime; the last element has no next one
    /// and holds its own colour.
    /// </summary>
    public bool isGraident;
    /// <summary>
    /// Scaled time spent in this element, delay included. A restart resets only the first
    /// element's; StepColor sets each later one on entering it.
    /// </summary>
    public float passTime;
}

public sealed class LineEffect : Component
{
    public int SegmentCount = 1;
    public float TimeScale = 1f;
    public EaseCurve WidthCurve = new();
    public EaseCurve ActiveCurve = new();
    public EaseCurve UCurve = new();
    public EaseCurve VCurve = new();
    public string TextureName = "_MainTex";
    public float TilingLengthRatio = 1f;
    public float TilingWidthCount = 1f;
    public string TintColorName = "_TintColor";
    public TintColorElement[] tintColorAry = [];

    LineRenderer? line;
    Material? sharedMaterial;
    readonly PropertyBlock block = new();
    Vector3 endPosition;
    bool lineExists;
    /// <summary>
    /// Base that the width curve multiplies. It is taken once, at the first layout, because Update
    /// then overwrites StartWidth and reading it again would compound the scaling.
    /// </summary>
    float initialWidth;
    Vector2 originOffset;
    int colorIndex;
    float widthTime, activeTime;
    bool widthRunning, colorRunning, activeRunning;

    public LineRenderer? Line => line;
    public bool IsLineCreated => lineExists;
    public Vector3 EndPosition => endPosition;

    /// <summary>The tint colour last given to the renderer; white before any.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    protected override void Wake()
    {
        line = GetComponent<LineRenderer>();
        sharedMaterial = line?.Material;
        if (sharedMaterial is not null)
        {
            originOffset = sharedMaterial.GetTextureOffset(TextureName);
            EngineLog.Log($"line texture offset {originOffset.X} {originOffset.Y}");
        }
        ReStartAllAnimation();
    }

    protected override void OnEnable() => ReStartAllAnimation();

    protected override void OnDisable() => StopAllAnimation();

    public void SetEndPosition(Vector3 endPos)
    {
        if (line is null || line.IsDestroyed) return;
        endPosition = endPos;
        int segments = SegmentCount <= 0 ? 1 : SegmentCount;
        var start = Node.Position;
        line.PositionCount = segments + 1;
        // A SegmentCount of 4 gives five points, at 0, 0.25, 0.5, 0.75 and 1 of the way. Without
        // the cast, integer division would put all but the last on the start.
        for (int i = 0; i <= segments; i++) line.SetPosition(i, Vector3.Lerp(start, endPos, (float)i / segments));
        if (!lineExists)
        {
            initialWidth = line.StartWidth;
            lineExists = true;
        }
        float ratio = TilingLengthRatio != 0f ? TilingLengthRatio : 1f;
        block.SetTextureScale(TextureName, new Vector2(Vector3.Distance(start, endPos) / ratio, TilingWidthCount));
        line.SetPropertyBlock(block);
    }

    public void ReStartAllAnimation()
    {
        widthTime = 0f;
        // The width clock also drives the texture offset, so a material is enough to run it
        // without a width curve.
        widthRunning = lineExists && (WidthCurve.KeyCount > 0 || sharedMaterial is not null);
        colorRunning = false;
        if (tintColorAry.Length > 0 && lineExists && sharedMaterial is not null)
        {
            colorIndex = 0;
            tintColorAry[0].passTime = 0f;
            colorRunning = true;
        }
        activeTime = 0f;
        activeRunning = true;
    }

    public void StopAllAnimation() => widthRunning = colorRunning = activeRunning = false;

    protected override void Update()
    {
        if (line is null || line.IsDestroyed) return;
        float dt = GameTime.DeltaTime * TimeScale;
        if (widthRunning)
        {
            if (WidthCurve.KeyCount > 0)
            {
                float w = WidthCurve.Evaluate(widthTime) * initialWidth;
                line.StartWidth = w;
                line.EndWidth = w;
            }
            if (sharedMaterial is not null && (UCurve.KeyCount > 0 || VCurve.KeyCount > 0))
            {
                // The block sets both axes together, so an axis without a curve is given the
                // material's offset read in Wake.
                var o = new Vector2(UCurve.KeyCount > 0 ? UCurve.Evaluate(widthTime) : originOffset.X,
                    VCurve.KeyCount > 0 ? VCurve.Evaluate(widthTime) : originOffset.Y);
                block.SetTextureOffset(TextureName, o);
                line.SetPropertyBlock(block);
            }
            widthTime += dt;
        }
        if (colorRunning) StepColor(dt);
        // A line without an activity curve stays shown (an empty curve would read 0 and hide it at once).
        if (activeRunning && ActiveCurve.KeyCount > 0)
        {
            bool show = ActiveCurve.Evaluate(activeTime) > 0.5f;
            if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
            activeTime += dt;
        }
    }

    void StepColor(float dt)
    {
        var e = tintColorAry[colorIndex];
        e.passTime += dt;
        if (e.passTime <= e.delayTime) return;
        float over = e.passTime - e.delayTime;
        var c = e.color;
        if (e.isGraident && colorIndex + 1 < tintColorAry.Length)
        {
            // A zero duration goes straight to the next colour instead of dividing by zero.
            float k = e.durationTime > 0f ? Math.Clamp(over / e.durationTime, 0f, 1f) : 1f;
            c = Color.LerpUnclamped(e.color, tintColorAry[colorIndex + 1].color, k);
        }
        CurrentTint = c;
        block.SetColor(TintColorName, c);
        line!.SetPropertyBlock(block);
        if (over < e.durationTime) return;
        if (colorIndex + 1 < tintColorAry.Length)
        {
            colorIndex++;
            // Time past the end carries over, so long frames do not delay later steps: delay 0.5,
            // duration 1 and passTime 1.6 make over 1.1, and the next element starts at 0.1.
            tintColorAry[colorIndex].passTime = over - e.durationTime;
        }
        else colorRunning = false;
    }
}
