// PointerInfo: the state of one pointer as handlers see it. Positions are screen pixels from the
// bottom-left.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class PointerInfo : UIEventInfo
{
    public PointerInfo(PointerRouter? router) : base(router) { }

    /// <summary>-1 for the left mouse button or the first touch.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the topmost hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object first hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The drag handler chosen at the press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    public PointerHit CurrentHit { get; set; }
    public PointerHit PressHit { get; set; }

    /// <summary>Objects the pointer is over, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    /// <summary>Presses in quick succession on the same object: 1 for a single click, 2 for a double click.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>The camera of the canvas that was hit (null for overlay canvases).</summary>
    public Rendering.Camera? EnterEventCamera => CurrentHit.HitTester?.EventCamera;

    public Rendering.Camera? PressEventCamera => PressHit.HitTester?.EventCamera;
}
