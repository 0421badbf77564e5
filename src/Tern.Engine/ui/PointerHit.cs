using System.Numerics;
using Tern.Engine.Physics2D;

namespace Tern.Engine.UI;

/// <summary>
/// One graphic, or one 2D shape, under a screen point. <see cref="PointerRouter.HitTestAll"/> sorts
/// results topmost first. A UI hit has a graphic and a sorting canvas; a world hit has a shape instead.
/// </summary>
public readonly record struct PointerHit
{
    public SceneObject SceneObject { get; init; }
    public Graphic? Graphic { get; init; }
    public CanvasHitTester? HitTester { get; init; }
    /// <summary>The canvas the graphic draws with (a root canvas or one that overrides sorting).</summary>
    public Canvas? SortingCanvas { get; init; }
    public Shape? Shape { get; init; }
    public ShapeHitTester? HitTester2D { get; init; }
    public Vector3 WorldPosition { get; init; }
    public Vector2 ScreenPosition { get; init; }
    /// <summary>Distance from the camera along its view; 0 on overlay canvases.</summary>
    public float Distance { get; init; }
    public int SortingLayer { get; init; }
    public int SortingOrder { get; init; }
    /// <summary>Drawing order within the sorting canvas: higher draws later (on top).</summary>
    public int Depth { get; init; }

    public bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;
}
