// SkeletonBinary: the compact form of a skeleton inside content bundles, written by the content builder
// from the checked source form. Little-endian; "TSKL", a version, then the sections in the order of
// SkeletonData's members; texts as a length-prefixed UTF-8 table referenced by index. Reading checks
// every count against what is left and every index against what it names, so a corrupt or cut file is
// a FormatException, never a crash or a huge allocation.
using System.Text;

namespace Tern.Engine.Skeleton;

/// <summary>
/// Write and the private Read are mirror images: the data carries no section tags or field names,
/// so each value is known only by its place. A field added, removed or moved has to change in both
/// methods at once, along with the minimum sizes passed to Count, and calls for a new Version. Read
/// pulls everything through a BoundedReader, which owns the position and the length checks, while
/// Index, Limit and CheckMesh test the values themselves.
/// </summary>
public static class SkeletonBinary
{
    private static ReadOnlySpan<byte> Magic => "TSKL"u8;
    /// <summary>
    /// Read accepts exactly this number, so data with a lower version is refused just like data
    /// with a higher one.
    /// </summary>
    private const ushort Version = 1;

    /// <summary>
    /// The body goes to its own stream first because the text table, which has to come before it,
    /// is complete only when the last name has been written. The output is then header, table and
    /// body joined together. Null data throws ArgumentNullException.
    /// </summary>
    public static byte[] Write(SkeletonData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var strings = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        void S(string? s)
        {
            if (s is null) { w.Write(0); return; }
            // Indices start at 1 because 0 stands for null. Writing "a", "b", "a" gives 1, 2, 1
            // and leaves two texts in the table. An empty text is not null and gets an entry of
            // its own.
            if (!index.TryGetValue(s, out var i)) { i = strings.Count + 1; index[s] = i; strings.Add(s); }
            w.Write(i);
        }
        void C(Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
        void Fs(float[] a) { w.Write(a.Length); foreach (var f in a) w.Write(f); }
        void Is(int[] a) { w.Write(a.Length); foreach (var i in a) w.Write(i); }

        S(d.Name); S(d.Atlas); w.Write(d.AtlasWidth); w.Write(d.AtlasHeight); w.Write(d.PixelsPerUnit);
        w.Write(d.Bones.Length);
        foreach (var b in d.Bones)
        {
            S(b.Name); w.Write(b.Parent); w.Write(b.Length); w.Write(b.X); w.Write(b.Y); w.Write(b.Rotation);
            w.Write(b.ScaleX); w.Write(b.ScaleY); w.Write(b.ShearX); w.Write(b.ShearY); w.Write((byte)b.Inherit);
        }
        w.Write(d.Slots.Length);
        foreach (var s in d.Slots) { S(s.Name); w.Write(s.Bone); C(s.Color); S(s.Attachment); }
        w.Write(d.Regions.Length);
        foreach (var r in d.Regions) { S(r.Name); w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }
        w.Write(d.Events.Length);
        foreach (var e in d.Events) { S(e.Name); w.Write(e.Int); w.Write(e.Float); S(e.String); }
        w.Write(d.Skins.Length);
        foreach (var k in d.Skins)
        {
            S(k.Name);
            // The entries are gathered into a list because their count has to be written before
            // the first of them.
            var entries = k.Entries().ToList();
            w.Write(entries.Count);
            foreach (var (slot, name, a) in entries)
            {
                // Two texts are written: the key under which the skin holds the attachment, then
                // the attachment's own name. They may differ, and Read restores both.
                w.Write(slot); S(name); S(a.Name); w.Write((byte)a.Kind); w.Write(a.Region); C(a.Color);
                if (a.Kind == AttachmentKind.Region)
                {
                    w.Write(a.X); w.Write(a.Y); w.Write(a.Rotation); w.Write(a.ScaleX); w.Write(a.ScaleY); w.Write(a.Width); w.Write(a.Height);
                }
                else
                {
                    // The four lists carry their own lengths since these vary: Bones is empty for
                    // a mesh without weights, and Vertices then holds two floats per vertex
                    // instead of three per influence.
                    w.Write(a.VertexCount); Fs(a.RegionUvs); Is(a.Triangles); Fs(a.Vertices); Is(a.Bones);
                }
            }
        }
        w.Write(d.Animations.Length);
        foreach (var a in d.Animations)
        {
            S(a.Name); w.Write(a.Duration); w.Write(a.Timelines.Length);
            foreach (var t in a.Timelines)
            {
                // The key times are written here for each kind of timeline. The per-key data below
                // therefore has no count of its own, and Read takes as many items as there are
                // times.
                w.Write((byte)t.Kind); w.Write(t.Target); Fs(t.Times);
                switch (t)
                {
                    case CurveTimeline c:
                        Fs(c.Values);
                        // One byte per key without a length, so Curves must be as long as Times or
                        // Read would lose its place in what follows.
                        foreach (var k in c.Curves) w.Write((byte)k);
                        Fs(c.Bezier);
                        break;
                    case AttachmentTimeline at:
                        foreach (var n in at.Names) S(n);
                        break;
                    case DrawOrderTimeline dt:
                        foreach (var o in dt.Orders)
                        {
                            // A flag byte tells a null order from a listed one. The list has no
                            // length because Read expects exactly one entry per slot.
                            w.Write(o is not null);
                            if (o is not null) foreach (var i in o) w.Write(i);
                        }
                        break;
                    case EventTimeline et:
                        // The key's time is left out here: it already stands in Times, and Read
                        // puts it back into the EventKey.
                        foreach (var k in et.Keys) { w.Write(k.Event); w.Write(k.Int); w.Write(k.Float); S(k.String); }
                        break;
                }
            }
        }
        var pairs = d.Mixes.Pairs.ToList();
        w.Write(d.Mixes.DefaultMix);
        w.Write(pairs.Count);
        foreach (var (from, to, dur) in pairs) { S(from); S(to); w.Write(dur); }
        // Flushed before body.ToArray below, so that nothing the writer still holds is missing
        // from the copy.
        w.Flush();

        var output = new MemoryStream();
        var o2 = new BinaryWriter(output, Encoding.UTF8);
        // The span overload writes the four raw bytes with no length in front, which is what
        // IsBinary compares.
        o2.Write(Magic);
        o2.Write(Version);
        o2.Write(strings.Count);
        foreach (var s in strings)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // The length counts UTF-8 bytes, not characters: "é" is one character but is written
            // with length 2.
            o2.Write(bytes.Length);
            o2.Write(bytes);
        }
        o2.Write(body.ToArray());
        o2.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// Looks at the first four bytes only, so true says nothing about the version or the rest.
    /// Fewer than four bytes give false.
    /// </summary>
    public static bool IsBinary(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(Magic);

    /// <summary>Reads the binary form; throws <see cref="FormatException"/> saying where it is broken.</summary>
    public static SkeletonData Read(byte[] bytes)
    {
        // Outside the try, so null stays an ArgumentNullException and is not turned into a
        // FormatException by the ArgumentException handler below.
        ArgumentNullException.ThrowIfNull(bytes);
        var r = new BoundedReader(bytes);
        try
        {
            return Read(r);
        }
        catch (EndOfStreamException)
        {
            // Take throws before it moves the position, so this is the byte where the value that
            // did not fit begins.
            throw new FormatException($"skeleton data is cut off at byte {r.Position}");
        }
        catch (ArgumentException e)
        {
            // Also catches invalid UTF-8, since the decoder's exception is an ArgumentException.
            // FormatExceptions thrown while reading pass both handlers unchanged.
            throw new FormatException($"skeleton data is inconsistent at byte {r.Position}: {e.Message}", e);
        }
    }

    private static SkeletonData Read(BoundedReader r)
    {
        if (!IsBinary(r.Bytes)) throw new FormatException("not a binary skeleton (no TSKL header)");
        r.Skip(4);
        var version = r.U16();
        if (version != Version) throw new FormatException($"binary skeleton version {version}; this build reads {Version}");
        int nStrings = r.Count(4);
        // One element more than the table has texts: element 0 stays unused, so the 1-based
        // indices written by Write work without subtracting.
        var strings = new string[nStrings + 1];
        for (int i = 1; i <= nStrings; i++) strings[i] = r.Utf8(r.Count(1));
        // The cast to uint turns a negative index into a huge one, so a single comparison refuses
        // both ends: -1 becomes 4294967295.
        string? S() { int i = r.Int(); return i == 0 ? null : (uint)i <= (uint)nStrings ? strings[i] : throw new FormatException($"text {i} is not in the table"); }
        string Sr(string what) => S() ?? throw new FormatException($"{what} has no name");
        Color C() => new(r.F(), r.F(), r.F(), r.F());
        // The cap is tested before the array is allocated. It is only an upper bound; a shorter
        // list passes here, and CheckMesh later compares mesh lists with their exact sizes.
        float[] Fs(int max) { int n = r.Count(4); if (n > max) throw new FormatException("list too long"); var a = new float[n]; for (int i = 0; i < n; i++) a[i] = r.F(); return a; }
        int[] Is(int max) { int n = r.Count(4); if (n > max) throw new FormatException("list too long"); var a = new int[n]; for (int i = 0; i < n; i++) a[i] = r.Int(); return a; }
        // With a count of 0 no index passes, so a slot in a skeleton without bones, or an event
        // key without events, cannot be read.
        int Index(int count, string what) { int i = r.Int(); return (uint)i < (uint)count ? i : throw new FormatException($"{what} {i} is out of range (0..{count - 1})"); }

        // C# runs initializers and arguments from left to right, so their order here is the byte
        // order. Rearranging them, here or in the initializers below, would read the wrong fields.
        var d = new SkeletonData { Name = S() ?? "", Atlas = S() ?? "", AtlasWidth = r.Int(), AtlasHeight = r.Int(), PixelsPerUnit = r.F() };
        if (d.AtlasWidth <= 0 || d.AtlasHeight <= 0 || !(d.PixelsPerUnit > 0)) throw new FormatException("atlas size and pixels per unit must be positive");

        // The argument of Count is the least an item can occupy. For a bone that is 41 bytes: name
        // 4, parent 4, eight floats 32, inherit 1. Too low a figure only weakens the check, but
        // too high a one would refuse good data.
        var bones = new BoneData[Limit(r.Count(41), SkeletonJson.MaxBones, "bones")];
        if (bones.Length == 0) throw new FormatException("no bones");
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i] = new BoneData { Index = i, Name = Sr("a bone"), Parent = r.Int() };
            // Bone 0 is the only root, and each later bone names a lower index: bone 2 may have
            // parent 0 or 1, not 2 or -1. The Skeleton constructor and UpdateWorldTransform go
            // through the array once and need the parent done first.
            if (i == 0 ? b.Parent != -1 : (uint)b.Parent >= (uint)i) throw new FormatException($"bone {i} has parent {b.Parent}, not one before it");
            b.Length = r.F(); b.X = r.F(); b.Y = r.F(); b.Rotation = r.F(); b.ScaleX = r.F(); b.ScaleY = r.F(); b.ShearX = r.F(); b.ShearY = r.F();
            byte inherit = r.U8();
            b.Inherit = inherit <= 3 ? (BoneInherit)inherit : throw new FormatException($"bone {i}: inherit {inherit}");
        }
        d.Bones = bones;
        var slots = new SlotData[Limit(r.Count(28), SkeletonJson.MaxSlots, "slots")];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = new SlotData { Index = i, Name = Sr("a slot"), Bone = Index(bones.Length, "bone"), Color = C(), Attachment = S() };
        d.Slots = slots;
        var regions = new AtlasRegion[r.Count(20)];
        for (int i = 0; i < regions.Length; i++)
        {
            regions[i] = new AtlasRegion(Sr("a region"), r.Int(), r.Int(), r.Int(), r.Int());
            var g = regions[i];
            if (g.X < 0 || g.Y < 0 || g.Width <= 0 || g.Height <= 0 || g.X + g.Width > d.AtlasWidth || g.Y + g.Height > d.AtlasHeight)
                throw new FormatException($"region '{g.Name}' does not fit the atlas");
        }
        d.Regions = regions;
        var events = new EventData[r.Count(16)];
        for (int i = 0; i < events.Length; i++) events[i] = new EventData { Index = i, Name = Sr("an event"), Int = r.Int(), Float = r.F(), String = S() ?? "" };
        d.Events = events;
        var skins = new Skin[r.Count(8)];
        for (int i = 0; i < skins.Length; i++)
        {
            // One place per slot, left null until the first attachment for that slot arrives. A
            // repeated slot and key replaces the earlier attachment.
            var skin = skins[i] = new Skin { Name = Sr("a skin"), bySlot = new Dictionary<string, Attachment>[slots.Length] };
            int n = r.Count(30);
            for (int k = 0; k < n; k++)
            {
                int slot = Index(slots.Length, "slot");
                var key = Sr("an attachment");
                var a = new Attachment { Name = Sr("an attachment") };
                byte kind = r.U8();
                a.Kind = kind <= 1 ? (AttachmentKind)kind : throw new FormatException($"attachment '{key}': kind {kind}");
                a.Region = Index(regions.Length, "region");
                a.Color = C();
                if (a.Kind == AttachmentKind.Region)
                {
                    a.X = r.F(); a.Y = r.F(); a.Rotation = r.F(); a.ScaleX = r.F(); a.ScaleY = r.F(); a.Width = r.F(); a.Height = r.F();
                }
                else
                {
                    a.VertexCount = r.Int();
                    // Checked before the lists are read, because their caps are multiples of this
                    // count.
                    if (a.VertexCount <= 0 || a.VertexCount > SkeletonJson.MaxVertices) throw new FormatException($"attachment '{key}': {a.VertexCount} vertices");
                    a.RegionUvs = Fs(2 * a.VertexCount);
                    a.Triangles = Is(6 * SkeletonJson.MaxVertices);
                    a.Vertices = Fs(3 * SkeletonJson.MaxInfluences * a.VertexCount);
                    a.Bones = Is((1 + SkeletonJson.MaxInfluences) * a.VertexCount);
                    CheckMesh(a, key, bones.Length);
                }
                (skin.bySlot[slot] ??= new Dictionary<string, Attachment>(StringComparer.Ordinal))[key] = a;
            }
        }
        d.Skins = skins;
        var animations = new Animation[r.Count(12)];
        for (int i = 0; i < animations.Length; i++)
        {
            var name = Sr("an animation");
            float duration = r.F();
            if (!(duration >= 0) || !float.IsFinite(duration)) throw new FormatException($"animation '{name}': duration {duration}");
            var timelines = new Timeline[r.Count(9)];
            for (int t = 0; t < timelines.Length; t++)
            {
                byte kind = r.U8();
                if (kind > 7) throw new FormatException($"animation '{name}': timeline kind {kind}");
                var k = (TimelineKind)kind;
                int target = r.Int();
                // Read before the kind is looked at, as the number of keys sizes all the arrays
                // below.
                var times = Fs(SkeletonJson.MaxKeys);
                if (times.Length == 0) throw new FormatException($"animation '{name}': a timeline without keys");
                // Times must rise strictly, so two equal times are refused. With that settled,
                // testing the first time for a negative value covers them all.
                for (int j = 1; j < times.Length; j++)
                    if (!(times[j] > times[j - 1])) throw new FormatException($"animation '{name}': key times not ascending");
                if (!(times[0] >= 0)) throw new FormatException($"animation '{name}': a negative key time");
                switch (k)
                {
                    case TimelineKind.Rotate or TimelineKind.Translate or TimelineKind.Scale or TimelineKind.Shear or TimelineKind.Color:
                    {
                        // Colour timelines point at a slot, the other four at a bone, so the same
                        // target number is held against different limits.
                        int count = k == TimelineKind.Color ? slots.Length : bones.Length;
                        if ((uint)target >= (uint)count) throw new FormatException($"animation '{name}': target {target} out of range");
                        // Floats per key: one for rotation, four for colour, two for the x and y
                        // of the rest. Three translate keys thus allow up to 6 values, and up to
                        // 12 bezier numbers whatever the kind.
                        int width = k == TimelineKind.Rotate ? 1 : k == TimelineKind.Color ? 4 : 2;
                        var values = Fs(width * times.Length);
                        var curves = new CurveKind[times.Length];
                        for (int j = 0; j < curves.Length; j++)
                        {
                            byte c = r.U8();
                            curves[j] = c <= 2 ? (CurveKind)c : throw new FormatException($"animation '{name}': curve {c}");
                        }
                        var bezier = Fs(4 * times.Length);
                        timelines[t] = new CurveTimeline(k, target, times, values, curves, bezier);
                        break;
                    }
                    case TimelineKind.Attachment:
                    {
                        if ((uint)target >= (uint)slots.Length) throw new FormatException($"animation '{name}': slot {target} out of range");
                        var names = new string?[times.Length];
                        for (int j = 0; j < names.Length; j++) names[j] = S();
                        timelines[t] = new AttachmentTimeline(target, times, names);
                        break;
                    }
                    case TimelineKind.DrawOrder:
                    {
                        var orders = new int[]?[times.Length];
                        for (int j = 0; j < orders.Length; j++)
                        {
                            // A zero flag leaves this key's order null, and no slot list follows
                            // it in the data.
                            if (r.U8() == 0) continue;
                            var o = new int[slots.Length];
                            var seen = new bool[slots.Length];
                            for (int s = 0; s < o.Length; s++)
                            {
                                o[s] = Index(slots.Length, "slot");
                                // As many entries as slots, all in range and none repeated, means
                                // each slot appears exactly once. With three slots 2, 0, 1 passes,
                                // while 2, 0, 0 fails at the last entry.
                                if (seen[o[s]]) throw new FormatException($"animation '{name}': a draw order lists slot {o[s]} twice");
                                seen[o[s]] = true;
                            }
                            orders[j] = o;
                        }
                        timelines[t] = new DrawOrderTimeline(times, orders);
                        break;
                    }
                    // Takes whatever kind up to 7 has no case above and reads it as events. The
                    // target read earlier is not used here, nor for draw orders.
                    default:
                    {
                        var keys = new EventKey[times.Length];
                        for (int j = 0; j < keys.Length; j++) keys[j] = new EventKey(times[j], Index(events.Length, "event"), r.Int(), r.F(), S() ?? "");
                        timelines[t] = new EventTimeline(keys);
                        break;
                    }
                }
            }
            animations[i] = new Animation(name, duration, timelines);
        }
        d.Animations = animations;
        // A negative default is raised to 0 rather than refused.
        d.Mixes.DefaultMix = MathF.Max(0f, r.F());
        int pairs = r.Count(12);
        for (int i = 0; i < pairs; i++) d.Mixes.Set(Sr("a mix"), Sr("a mix"), r.F());
        // The data has to end exactly here. Bytes left over are an error, which also exposes a
        // writer and reader that disagree about the layout.
        if (r.Position != r.Bytes.Length) throw new FormatException($"{r.Bytes.Length - r.Position} bytes after the skeleton's end");
        // Called last, when all sections and mixes are in place. An ArgumentException from it
        // would still reach the caller as a FormatException.
        d.Finish();
        return d;
    }

    /// <summary>
    /// Tests that the mesh lists agree with each other and with the bone count. Weighted Bones
    /// hold, for each vertex, an influence count and then that many bone indices, with three floats
    /// in Vertices per influence. For two vertices, Bones 1, 0, 2, 0, 1 means one influence (bone
    /// 0), then two (bones 0 and 1), so Vertices must hold 9 floats.
    /// </summary>
    private static void CheckMesh(Attachment a, string key, int boneCount)
    {
        int n = a.VertexCount;
        if (a.RegionUvs.Length != 2 * n) throw new FormatException($"attachment '{key}': uvs for {a.RegionUvs.Length / 2} of {n} vertices");
        if (a.Triangles.Length == 0 || a.Triangles.Length % 3 != 0) throw new FormatException($"attachment '{key}': triangles are index triples");
        foreach (var t in a.Triangles)
            if ((uint)t >= (uint)n) throw new FormatException($"attachment '{key}': triangle index {t} of {n} vertices");
        // No bone list means a mesh without weights: two floats per vertex, and nothing further to
        // walk.
        if (a.Bones.Length == 0)
        {
            if (a.Vertices.Length != 2 * n) throw new FormatException($"attachment '{key}': {a.Vertices.Length / 2} positions for {n} vertices");
            return;
        }
        // b is the next element of Bones to read, f the number of floats the influences so far
        // call for in Vertices.
        int b = 0, f = 0;
        for (int v = 0; v < n; v++)
        {
            if (b >= a.Bones.Length) throw new FormatException($"attachment '{key}': weights end at vertex {v}");
            int count = a.Bones[b++];
            // The count is bounded before it is added to b, so the sum cannot overflow, and the
            // inner loop cannot run past the end of Bones.
            if (count < 1 || count > SkeletonJson.MaxInfluences || b + count > a.Bones.Length) throw new FormatException($"attachment '{key}': vertex {v} has {count} influences");
            for (int k = 0; k < count; k++)
                if ((uint)a.Bones[b++] >= (uint)boneCount) throw new FormatException($"attachment '{key}': vertex {v} names bone {a.Bones[b - 1]}");
            f += 3 * count;
        }
        // Both lists must be used up exactly; entries left over after the last vertex fail too.
        if (b != a.Bones.Length || f != a.Vertices.Length) throw new FormatException($"attachment '{key}': weights and influences disagree");
    }

    /// <summary>
    /// Hands the count back so that it can stand inside an array size and throw before the array is
    /// allocated.
    /// </summary>
    private static int Limit(int n, int max, string what) => n <= max ? n : throw new FormatException($"{n} {what}, more than {max}");

    // A bounded reader: every count is checked against the bytes left (at least minBytes each).
    private sealed class BoundedReader(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;
        public int Position { get; private set; }

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with what is left, rather than adding n to Position, avoids overflow for a
            // huge n. Position never passes the end, so the difference is never negative.
            if (n < 0 || n > Bytes.Length - Position) throw new EndOfStreamException();
            var s = Bytes.AsSpan(Position, n);
            Position += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F()
        {
            float f = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            // NaN and infinities stop here, so the range checks in Read deal with finite numbers
            // only. The value is already consumed, hence Position - 4 for where it began.
            return float.IsFinite(f) ? f : throw new FormatException($"a number at byte {Position - 4} is not finite");
        }

        public int Count(int minBytes)
        {
            int n = Int();
            // The product is taken as long because a large count times its item size can exceed an
            // int. With 100 bytes left after the count, a minimum of 41 admits 2 items (82 bytes)
            // and refuses 3 (123).
            if (n < 0 || (long)n * minBytes > Bytes.Length - Position) throw new FormatException($"a count of {n} at byte {Position - 4} is more than the data holds");
            return n;
        }

        /// <summary>
        /// The second argument makes the decoder throw on invalid bytes instead of replacing them,
        /// so a damaged name is reported rather than quietly altered.
        /// </summary>
        public string Utf8(int n) => new UTF8Encoding(false, true).GetString(Take(n));
    }
}
