// SkeletonRenderer: a skeleton in the world, drawn as one mesh from its atlas and sorted with sprites.
// Skeleton units become world units through the data's pixels per unit, then the node's transform.
// It advances itself each frame unless something else drives it (DrivenExternally).
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Skeleton;

public class SkeletonRenderer : Renderer
{
    private SkeletonData? _data;

    /// <summary>The skeleton drawn; setting it builds a new skeleton and animation state in the setup pose.</summary>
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

    /// <summary>The atlas texture the skeleton's regions sample.</summary>
    public Texture? Atlas { get; set; }

    public SkeletonPose? Pose { get; private set; }
    public Skeleton? Skeleton => Pose?.Skeleton;
    public AnimationState? State => Pose?.State;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the frame time of the own advance.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True when another component advances the pose (the renderer then never moves time itself).</summary>
    public bool DrivenExternally { get; set; }

    /// <summary>Stops the own advance; the pose stays.</summary>
    public bool Freeze { get; set; }

    protected override void Update()
    {
        if (!DrivenExternally && !Freeze) Pose?.Advance(GameTime.DeltaTime * TimeScale);
    }

    /// <summary>A skeleton-space point in world space.</summary>
    public Vector3 SkeletonToWorld(Vector2 p)
    {
        float k = 1f / (_data?.PixelsPerUnit ?? 100f);
        return Vector3.Transform(new Vector3(p.X * k, p.Y * k, 0f), Node.LocalToWorldMatrix);
    }

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (Pose is not { } pose || Atlas is { IsDestroyed: true }) return false;
        pose.BuildMesh(Color);
        if (pose.IndexCount == 0) return false;
        var b = pose.Bounds;
        var a = SkeletonToWorld(b.Min);
        var c = SkeletonToWorld(b.Max);
        var d = SkeletonToWorld(new Vector2(b.XMin, b.YMax));
        var e = SkeletonToWorld(new Vector2(b.XMax, b.YMin));
        bounds = Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, c.X), MathF.Min(d.X, e.X)), MathF.Min(MathF.Min(a.Y, c.Y), MathF.Min(d.Y, e.Y)),
            MathF.Max(MathF.Max(a.X, c.X), MathF.Max(d.X, e.X)), MathF.Max(MathF.Max(a.Y, c.Y), MathF.Max(d.Y, e.Y)));
        return true;
    }

    public override void Render(RenderContext context)
    {
        if (Pose is not { } pose) return;
        pose.BuildMesh(Color);
        float k = 1f / (_data?.PixelsPerUnit ?? 100f);
        var m = Matrix4x4.CreateScale(k, k, 1f) * Node.LocalToWorldMatrix;
        pose.Record(context.List, Atlas, DrawMaterial, new WorldMap(context, m));
    }

    private readonly struct WorldMap(RenderContext context, Matrix4x4 m) : IPointMap
    {
        public Vector2 Map(Vector2 p) => context.ToList(Vector3.Transform(new Vector3(p, 0f), m));
    }
}
