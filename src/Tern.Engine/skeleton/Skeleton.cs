// Skeleton: one posed instance of a SkeletonData. Bones hold a local pose (what animations write) and
// a world transform (a 2x2 matrix a b / c d and a position, in skeleton space) that UpdateWorldTransform
// derives parents first. Slots hold what is drawn and its colour; DrawOrder is the slots back to front.
using System.Numerics;

namespace Tern.Engine.Skeleton;

public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

    /// <summary>World transform: skeleton-space point = (A x + B y + WorldX, C x + D y + WorldY).</summary>
    public float A, B, C, D, WorldX, WorldY;

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    /// <summary>A point of this bone's space in skeleton space (after <see cref="Skeleton.UpdateWorldTransform"/>).</summary>
    public Vector2 LocalToSkeleton(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    internal void UpdateWorld(Skeleton s)
    {
        const float Deg = MathF.PI / 180f;
        var (sx0, cx0) = MathF.SinCos((Rotation + ShearX) * Deg);
        float la = cx0 * ScaleX, lc = sx0 * ScaleX, lb, ld;
        // Without shear the y axis is the x axis turned a quarter: no second sine and cosine.
        if (ShearY == ShearX)
        {
            lb = -sx0 * ScaleY;
            ld = cx0 * ScaleY;
        }
        else
        {
            var (sy0, cy0) = MathF.SinCos((Rotation + 90f + ShearY) * Deg);
            lb = cy0 * ScaleY;
            ld = sy0 * ScaleY;
        }
        float sx = s.ScaleX, sy = s.ScaleY;
        if (Parent is not { } p)
        {
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = X * sx + s.X;
            WorldY = Y * sy + s.Y;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        float pa, pb, pc, pd;
        switch (Data.Inherit)
        {
            case BoneInherit.All:
                pa = p.A; pb = p.B; pc = p.C; pd = p.D;
                break;
            case BoneInherit.Rotation:
            {
                // The parent's axes without their lengths.
                float l1 = MathF.Sqrt(p.A * p.A + p.C * p.C), l2 = MathF.Sqrt(p.B * p.B + p.D * p.D);
                float i1 = l1 > 1e-6f ? 1f / l1 : 0f, i2 = l2 > 1e-6f ? 1f / l2 : 0f;
                pa = p.A * i1; pc = p.C * i1; pb = p.B * i2; pd = p.D * i2;
                break;
            }
            case BoneInherit.Scale:
                // The parent's axis lengths, along the skeleton's own (possibly flipped) axes.
                pa = MathF.Sqrt(p.A * p.A + p.C * p.C) * MathF.Sign(sx); pb = 0f;
                pc = 0f; pd = MathF.Sqrt(p.B * p.B + p.D * p.D) * MathF.Sign(sy);
                break;
            default:
                pa = sx; pb = 0f; pc = 0f; pd = sy;
                break;
        }
        A = pa * la + pb * lc; B = pa * lb + pb * ld;
        C = pc * la + pd * lc; D = pc * lb + pd * ld;
    }
}

/// <summary>A bone's local pose as values, so that poses being mixed live in flat arrays, not in the bones.</summary>
internal struct BoneLocal
{
    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

    public BoneLocal(Bone b)
    {
        X = b.X; Y = b.Y; Rotation = b.Rotation; ScaleX = b.ScaleX; ScaleY = b.ScaleY; ShearX = b.ShearX; ShearY = b.ShearY;
    }

    public BoneLocal(BoneData d)
    {
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    public readonly void WriteTo(Bone b)
    {
        b.X = X; b.Y = Y; b.Rotation = Rotation; b.ScaleX = ScaleX; b.ScaleY = ScaleY; b.ShearX = ShearX; b.ShearY = ShearY;
    }
}

public sealed class Slot
{
    private readonly Skeleton _skeleton;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        _skeleton = skeleton;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; } = Color.White;
    public Attachment? Attachment { get; set; }
    /// <summary>The name the attachment was asked by (null for none).</summary>
    public string? AttachmentName { get; private set; }

    /// <summary>Shows the named attachment of the skeleton's skin (then the default skin); null hides.</summary>
    public void SetAttachmentByName(string? name)
    {
        if (name == AttachmentName && (name is null || Attachment is not null)) return;
        AttachmentName = name;
        Attachment = name is null ? null : _skeleton.GetAttachment(Data.Index, name);
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = null;
        Attachment = null;
        SetAttachmentByName(Data.Attachment);
    }
}

public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent >= 0 ? Bones[bd.Parent] : null);
        }
        Slots = new Slot[data.Slots.Length];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone], this);
        DrawOrder = (Slot[])Slots.Clone();
        Skin = data.DefaultSkin;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>The slots back to front.</summary>
    public Slot[] DrawOrder { get; }
    public Skin? Skin { get; private set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Position and scale of the root in skeleton space; a negative scale flips.</summary>
    public float X, Y, ScaleX = 1f, ScaleY = 1f;

    public Bone? RootBone => Bones.Length > 0 ? Bones[0] : null;

    public void UpdateWorldTransform()
    {
        var b = Bones;
        for (int i = 0; i < b.Length; i++) b[i].UpdateWorld(this);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var b = Bones;
        for (int i = 0; i < b.Length; i++) b[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = Slots[i];
            Slots[i].SetToSetupPose();
        }
    }

    public Bone? FindBone(string? name)
    {
        if (name is null) return null;
        foreach (var b in Bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string? name)
    {
        if (name is null) return null;
        foreach (var s in Slots) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>A slot's attachment by name in the current skin, then the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slot, string name) =>
        Skin?.Get(slot, name) ?? (ReferenceEquals(Skin, Data.DefaultSkin) ? null : Data.DefaultSkin?.Get(slot, name));

    /// <summary>
    /// Changes the skin; false for an unknown name. Slots showing an attachment by name look it up again in
    /// the new skin; null goes back to the default skin.
    /// </summary>
    public bool SetSkin(string? name)
    {
        Skin? skin = null;
        if (!string.IsNullOrEmpty(name))
        {
            skin = Data.FindSkin(name);
            if (skin is null) return false;
        }
        Skin = skin ?? Data.DefaultSkin;
        foreach (var s in Slots)
        {
            var n = s.AttachmentName;
            s.Attachment = n is null ? null : GetAttachment(s.Data.Index, n);
        }
        return true;
    }

    /// <summary>Vertices and indices the current pose draws (see <see cref="SkeletonMesh"/>).</summary>
    public void CountMesh(out int vertices, out int indices)
    {
        vertices = indices = 0;
        foreach (var s in DrawOrder)
        {
            if (s.Attachment is not { } a) continue;
            vertices += a.VertexCount;
            indices += a.Triangles.Length;
        }
    }
}
