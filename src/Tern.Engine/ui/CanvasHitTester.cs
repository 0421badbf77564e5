// CanvasHitTester: makes the graphics of its canvas (and of nested canvases without a hit tester of
// their own) hittable by pointers. A hit needs an enabled raycast-target graphic whose rectangle holds
// the point, inside every mask above it, with no canvas group above it blocking raycasts.
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

public sealed class CanvasHitTester : Component
{
    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The camera pointer rays go through; null for overlay canvases.</summary>
    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>Adds the hits of graphics this hit tester is responsible for (unsorted).</summary>
    public void Raycast(Vector2 screenPosition, List<PointerHit> results) => UIHitTest.Raycast(screenPosition, this, results);

    protected override void Wake()
    {
        UIRect.Ensure(SceneObject);
    }
}
