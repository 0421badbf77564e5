// RectClip: clips its children to its rectangle without needing a graphic, less a padding on each side.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class RectClip : Component
{
    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    /// <summary>Space cut off the clipping rectangle: left, bottom, right, top (negative widens it).</summary>
    public Vector4 Padding { get; set; }

    protected override void Wake() => UIRect.Ensure(SceneObject);
}
