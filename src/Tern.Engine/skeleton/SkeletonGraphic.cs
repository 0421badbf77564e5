// SkeletonGraphic: a skeleton on a UI canvas, drawn as one mesh through the canvas (so masks clip it and
// it batches with images of the same atlas). One skeleton unit is one unit of its rectangle's space,
// with the skeleton's origin at the rectangle's pivot.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Engine.Skeleton;

public class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            Pose = value is null ? null : new SkeletonPose(value);
            Pose?.Refresh();
        }
    }

    public Texture? Atlas { get; set; }
    public SkeletonPose? Pose { get; private set; }
    public Skeleton? Skeleton => Pose?.Skeleton;
    public AnimationState? State => Pose?.State;

    /// <summary>Advance on real time rather than scaled game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Stops the advance; the pose stays.</summary>
    public bool Freeze { get; set; }

    public bool DrivenExternally { get; set; }

    /// <summary>
    /// Vertex colours with red, green and blue multiplied by alpha (the graphic's colour and a canvas
    /// group's fade included), for a material that blends premultiplied colours.
    /// </summary>
    public bool PremultiplyVertexColors { get; set; }

    /// <summary>The skin first shown; the skeleton's skin changes with it.</summary>
    public string InitialSkinName { get; set; } = "";

    protected override void Update()
    {
        if (!DrivenExternally && !Freeze) Pose?.Advance(UnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
    }

    /// <summary>A skeleton-space point in world space through the graphic's transform.</summary>
    public Vector3 SkeletonToWorld(Vector2 p) => Vector3.Transform(new Vector3(p, 0f), Node.LocalToWorldMatrix);

    /// <summary>The pose's extent in the rectangle's space.</summary>
    public Rect MeshBounds
    {
        get
        {
            if (Pose is not { } pose) return default;
            pose.BuildMesh(Color.White);
            return pose.Bounds;
        }
    }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        if (Pose is not { } pose) return;
        pose.BuildMesh(color, PremultiplyVertexColors);
        pose.Record(drawer.List, Atlas is { IsDestroyed: false } a ? a : null, Material, new CanvasMap(drawer, Node.LocalToWorldMatrix));
    }

    private readonly struct CanvasMap(UIDrawer drawer, Matrix4x4 m) : IPointMap
    {
        public Vector2 Map(Vector2 p) => drawer.Context.ToList(Vector3.Transform(new Vector3(p, 0f), m));
    }
}
