// SkeletonData: what a skeleton file describes, shared by every skeleton made from it and never
// changed while they play (except the mix table, which scripts may tune). Indices, not names, tie the
// parts together; names are kept for look-ups. Loaded from the JSON source form or the binary bundle
// form, both checked, so a loaded data set is always consistent (parents before children, every index
// in range).
using System.Numerics;

namespace Tern.Engine.Skeleton;

/// <summary>What a bone takes from its parent besides position.</summary>
[Flags]
public enum BoneInherit : byte
{
    None = 0,
    Rotation = 1,
    Scale = 2,
    All = Rotation | Scale,
}

public sealed class BoneData
{
    public int Index { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>Index of the parent bone, always lower than <see cref="Index"/>; -1 for the root.</summary>
    public int Parent { get; internal set; } = -1;
    public float Length { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float ShearX { get; internal set; }
    public float ShearY { get; internal set; }
    public BoneInherit Inherit { get; internal set; } = BoneInherit.All;
}

public sealed class SlotData
{
    public int Index { get; internal set; }
    public string Name { get; internal set; } = "";
    public int Bone { get; internal set; }
    public Color Color { get; internal set; } = Color.White;
    /// <summary>The attachment shown in the setup pose; null for none.</summary>
    public string? Attachment { get; internal set; }
}

/// <summary>A rectangle of the atlas texture, in pixels from its top-left corner.</summary>
public readonly record struct AtlasRegion(string Name, int X, int Y, int Width, int Height);

public enum AttachmentKind : byte
{
    Region = 0,
    Mesh = 1,
}

/// <summary>
/// A picture hung on a slot. A region is a rectangle placed in its bone's space; a mesh is triangles
/// whose vertices sit in the slot bone's space or, weighted, are blended from several bones' spaces.
/// </summary>
public sealed class Attachment
{
    public string Name { get; internal set; } = "";
    public AttachmentKind Kind { get; internal set; }
    public int Region { get; internal set; }
    public Color Color { get; internal set; } = Color.White;

    // Region placement, in the bone's space.
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>Mesh: texture coordinates per vertex, 0..1 across the region from its top-left.</summary>
    public float[] RegionUvs { get; internal set; } = [];
    /// <summary>Mesh: three vertex indices per triangle. A region uses two fixed triangles.</summary>
    public int[] Triangles { get; internal set; } = [];
    /// <summary>Mesh, unweighted: x, y per vertex. Weighted: x, y, weight per influence, in <see cref="Bones"/> order.</summary>
    public float[] Vertices { get; internal set; } = [];
    /// <summary>Weighted meshes only: per vertex, its influence count then that many bone indices. Empty when unweighted.</summary>
    public int[] Bones { get; internal set; } = [];
    public int VertexCount { get; internal set; }

    public bool IsWeighted => Bones.Length > 0;

    // Derived when the data is finished: corner offsets (bone space) and atlas uvs per vertex.
    internal float[] offsets = [];
    internal Vector2[] uvs = [];
}

public sealed class Skin
{
    internal Dictionary<string, Attachment>[] bySlot = [];

    public string Name { get; internal set; } = "";

    /// <summary>The attachment of a slot by name; null when this skin has none.</summary>
    public Attachment? Get(int slot, string name) =>
        (uint)slot < (uint)bySlot.Length && bySlot[slot] is { } d && d.TryGetValue(name, out var a) ? a : null;

    /// <summary>Every (slot, name, attachment) of the skin, slot by slot.</summary>
    public IEnumerable<(int Slot, string Name, Attachment Attachment)> Entries()
    {
        for (int s = 0; s < bySlot.Length; s++)
            if (bySlot[s] is { } d)
                foreach (var (n, a) in d) yield return (s, n, a);
    }
}

/// <summary>A named event that animations fire, with default values each key may override.</summary>
public sealed class EventData
{
    public int Index { get; internal set; }
    public string Name { get; internal set; } = "";
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}

/// <summary>Blend times between animations: per pair, else the default.</summary>
public sealed class MixTable
{
    private readonly Dictionary<(string, string), float> _pairs = new();

    public float DefaultMix { get; set; }

    public void Set(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _pairs[(from, to)] = MathF.Max(0f, duration);
    }

    public float Get(string from, string to) => _pairs.TryGetValue((from, to), out var d) ? d : DefaultMix;

    internal IEnumerable<(string From, string To, float Duration)> Pairs => _pairs.Select(p => (p.Key.Item1, p.Key.Item2, p.Value));
}

public sealed class SkeletonData
{
    public string Name { get; internal set; } = "";
    /// <summary>The atlas texture's asset path as written in the file (relative to the skeleton's folder).</summary>
    public string Atlas { get; internal set; } = "";
    public int AtlasWidth { get; internal set; }
    public int AtlasHeight { get; internal set; }
    /// <summary>Skeleton units per world unit for world skeletons (as sprites' pixels per unit).</summary>
    public float PixelsPerUnit { get; internal set; } = 100f;
    public BoneData[] Bones { get; internal set; } = [];
    public SlotData[] Slots { get; internal set; } = [];
    public AtlasRegion[] Regions { get; internal set; } = [];
    public Skin[] Skins { get; internal set; } = [];
    public EventData[] Events { get; internal set; } = [];
    public Animation[] Animations { get; internal set; } = [];
    public MixTable Mixes { get; } = new();

    /// <summary>The skin named "default", else the first; null when there are none.</summary>
    public Skin? DefaultSkin { get; internal set; }

    public BoneData? FindBone(string name) => Array.Find(Bones, b => b.Name == name);
    public SlotData? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);
    public Skin? FindSkin(string name) => Array.Find(Skins, s => s.Name == name);
    public EventData? FindEvent(string name) => Array.Find(Events, e => e.Name == name);

    /// <summary>The first animation of that exact name; null when none.</summary>
    public Animation? FindAnimation(string? name) => name is null ? null : Array.Find(Animations, a => a.Name == name);

    private BoneLocal[] _setupPose = [];

    /// <summary>Every bone's setup pose, by bone index: what posing starts from each frame.</summary>
    internal BoneLocal[] setupPose =>
        _setupPose.Length == Bones.Length ? _setupPose : _setupPose = Array.ConvertAll(Bones, b => new BoneLocal(b));

    // Derives what posing and drawing need from the checked data: the setup pose as values, atlas uvs and
    // region corner offsets.
    internal void Finish()
    {
        _setupPose = Array.ConvertAll(Bones, b => new BoneLocal(b));
        DefaultSkin = FindSkin("default") ?? (Skins.Length > 0 ? Skins[0] : null);
        foreach (var skin in Skins)
            foreach (var (_, _, a) in skin.Entries()) Prepare(a);
    }

    private void Prepare(Attachment a)
    {
        var r = Regions[a.Region];
        float w = AtlasWidth, h = AtlasHeight;
        Vector2 Uv(float fx, float fy) => new((r.X + fx * r.Width) / w, 1f - (r.Y + fy * r.Height) / h);
        if (a.Kind == AttachmentKind.Region)
        {
            // Corners bottom-left, bottom-right, top-right, top-left; triangles (0 1 2) (0 2 3).
            float hw = a.Width * 0.5f * a.ScaleX, hh = a.Height * 0.5f * a.ScaleY;
            float rad = a.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var o = new float[8];
            ReadOnlySpan<float> xs = [-hw, hw, hw, -hw], ys = [-hh, -hh, hh, hh];
            for (int i = 0; i < 4; i++)
            {
                o[2 * i] = a.X + xs[i] * cos - ys[i] * sin;
                o[2 * i + 1] = a.Y + xs[i] * sin + ys[i] * cos;
            }
            a.offsets = o;
            a.uvs = [Uv(0, 1), Uv(1, 1), Uv(1, 0), Uv(0, 0)];
            a.Triangles = [0, 1, 2, 0, 2, 3];
            a.VertexCount = 4;
        }
        else
        {
            var uvs = new Vector2[a.VertexCount];
            for (int i = 0; i < uvs.Length; i++) uvs[i] = Uv(a.RegionUvs[2 * i], a.RegionUvs[2 * i + 1]);
            a.uvs = uvs;
        }
    }
}
