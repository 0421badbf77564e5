// SkeletonJson: the source form of a skeleton (documented in docs/formats/skeleton.md), read and fully
// checked. Every fault names the element it is in ("animations 'run' bones 'arm' rotate[2]: ..."), so
// the content builder can report file and element. Names are resolved to indices here.
using System.Globalization;
using System.Text.Json;
using Tern.Engine.Serialization;

namespace Tern.Engine.Skeleton;

/// <summary>The atlas a skeleton draws from: its size and its named rectangles (pixels from the top-left).</summary>
public sealed record AtlasPage(int Width, int Height, IReadOnlyList<AtlasRegion> Regions);

/// <summary>
/// Read hands the parsed root to a new SourceReader, which fills one SkeletonData section by
/// section. The static helpers at the end each read one property and turn a wrong type into a
/// FormatException carrying the caller's "where" text, so that text must already name the element
/// when a helper is called.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Caps on what one file may ask for. MaxVertices also sets the cap in Floats, 4 * 65536 =
    /// 262,144 numbers per list, which in turn limits a mesh to 87,381 triangles.
    /// </summary>
    internal const int MaxBones = 1024, MaxSlots = 1024, MaxVertices = 65536, MaxKeys = 100_000, MaxInfluences = 8;

    /// <summary>The "atlas" path a source file names, before reading the rest (empty when missing or broken).</summary>
    public static string AtlasOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            // The kind of the root is tested first because TryGetProperty throws
            // InvalidOperationException on anything but an object, and the catch below takes only
            // JsonException.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("atlas", out var a)
                && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>Reads and checks a source skeleton; throws <see cref="FormatException"/> naming the element at fault.</summary>
    public static SkeletonData Read(string json, AtlasPage atlas)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(atlas);
        JsonDocument doc;
        try
        {
            // Only the parse sits inside the try, so faults found later by the reader keep their
            // own messages and are not reported as broken JSON.
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"broken JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
        // Elements are views into the document's memory, so it must stay open until the reader is
        // done. The result holds only strings, numbers and arrays taken out of it, and so outlives
        // the document.
        using (doc)
        {
            var root = doc.RootElement;
            JsonText.RequireText(root);
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a skeleton is a JSON object");
            // A reader serves one file: its name tables would carry over into a second one and
            // report false duplicates.
            return new SourceReader(atlas).Read(root);
        }
    }

    /// <summary>
    /// Shared by AtlasOf and Read, so both accept the same text. The deepest structure the reader
    /// looks for is a weighted influence, nine levels down (root, skins, skin, attachments, slot,
    /// attachment, weights, vertex, influence), well inside the depth limit.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 };

    /// <summary>
    /// Holds the state of one read: the data being built and the tables that turn names into
    /// indices. Each section both fills these and relies on the ones filled before it.
    /// </summary>
    private sealed class SourceReader(AtlasPage atlas)
    {
        /// <summary>
        /// Filled in place and read back while loading: attachment keys look into Skins, event keys
        /// take defaults from Events, and mix pairs look up Animations.
        /// </summary>
        private readonly SkeletonData _d = new();
        /// <summary>
        /// Region name to its index in _used, not to its position in the atlas.
        /// </summary>
        private readonly Dictionary<string, int> _regions = new(StringComparer.Ordinal);
        /// <summary>
        /// The atlas regions that attachments refer to, in order of first use; this becomes
        /// SkeletonData.Regions.
        /// </summary>
        private readonly List<AtlasRegion> _used = new();
        /// <summary>
        /// Name to position in the file's list, which is also the bone's Index. Comparison is
        /// ordinal, so "Arm" and "arm" are two different bones.
        /// </summary>
        private readonly Dictionary<string, int> _bones = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _events = new(StringComparer.Ordinal);

        /// <summary>
        /// The order of the sections matters. Slots and skins need the bone table, skins need the
        /// slot count, animations need slots, events and skins, and mixes need animations. Moving a
        /// section ahead of one it depends on makes valid names fail as unknown.
        /// </summary>
        public SkeletonData Read(JsonElement root)
        {
            // Finish divides by both sizes to get texture coordinates, so zero cannot be let
            // through.
            if (atlas.Width <= 0 || atlas.Height <= 0) throw new FormatException("the atlas has no size");
            _d.Name = Str(root, "name", "skeleton", "")!;
            _d.Atlas = Str(root, "atlas", "skeleton", "")!;
            if (_d.Atlas.Length == 0) throw new FormatException("\"atlas\" (the PNG the parts come from) is missing");
            _d.AtlasWidth = atlas.Width;
            _d.AtlasHeight = atlas.Height;
            _d.PixelsPerUnit = Num(root, "pixelsPerUnit", "skeleton", 100f);
            if (!(_d.PixelsPerUnit > 0)) throw new FormatException("pixelsPerUnit must be positive");
            Bones(Arr(root, "bones", "skeleton", required: true));
            Slots(Arr(root, "slots", "skeleton"));
            Events(Arr(root, "events", "skeleton"));
            Skins(Arr(root, "skins", "skeleton"));
            // Taken once the skins are read, since only attachments add to _used, and before
            // Finish, which looks up each attachment's region here.
            _d.Regions = _used.ToArray();
            // Slots are read before skins, so their setup attachments can only be checked now. One
            // skin holding the name under that same slot is enough; it need not be the default
            // skin.
            foreach (var s in _d.Slots)
                if (s.Attachment is { } a && !_d.Skins.Any(k => k.Get(s.Index, a) is not null))
                    throw new FormatException($"slots '{s.Name}': setup attachment '{a}' is in no skin");
            Animations(Arr(root, "animations", "skeleton"));
            Mixes(root);
            // Comes last because it works from the regions, skins and atlas size set above. It
            // also gives region attachments their four vertices and two triangles, which the
            // reader leaves empty.
            _d.Finish();
            return _d;
        }

        /// <summary>
        /// One pass in file order. With "root" first and "arm" naming it as parent, arm gets Index
        /// 1 and Parent 0.
        /// </summary>
        private void Bones(JsonElement? list)
        {
            var bones = new List<BoneData>();
            foreach (var (b, i) in Items(list, "bones", MaxBones))
            {
                var name = Name(b, $"bones[{i}]");
                var where = $"bones '{name}'";
                if (!_bones.TryAdd(name, i)) throw new FormatException($"{where}: a second bone of that name");
                var bd = new BoneData { Index = i, Name = name };
                if (Str(b, "parent", where, null) is { } parent)
                {
                    // The bone's own name was registered just above, so a bone naming itself is
                    // found with p == i and refused, while one listed later is not found at all.
                    // Parent is therefore always below Index, which also rules out cycles, and the
                    // first bone can only be a root.
                    if (!_bones.TryGetValue(parent, out var p) || p == i)
                        throw new FormatException($"{where}: parent '{parent}' is not a bone listed before it");
                    bd.Parent = p;
                }
                else if (i > 0) throw new FormatException($"{where}: only the first bone may have no parent");
                bd.Length = Num(b, "length", where, 0f);
                bd.X = Num(b, "x", where, 0f);
                bd.Y = Num(b, "y", where, 0f);
                bd.Rotation = Num(b, "rotation", where, 0f);
                (bd.ScaleX, bd.ScaleY) = Pair(b, "scale", where, 1f);
                (bd.ShearX, bd.ShearY) = Pair(b, "shear", where, 0f);
                // A missing or null value counts as "all". The match is exact, so "All" is
                // refused.
                bd.Inherit = Str(b, "inherit", where, "all") switch
                {
                    "all" => BoneInherit.All,
                    "rotation" => BoneInherit.Rotation,
                    "scale" => BoneInherit.Scale,
                    "none" => BoneInherit.None,
                    var x => throw new FormatException($"{where}: inherit '{x}' is not one of all, rotation, scale, none"),
                };
                bones.Add(bd);
            }
            // Catches an empty list; a missing one was already refused by Arr.
            if (bones.Count == 0) throw new FormatException("a skeleton needs at least one bone");
            _d.Bones = bones.ToArray();
        }

        private void Slots(JsonElement? list)
        {
            var slots = new List<SlotData>();
            foreach (var (s, i) in Items(list, "slots", MaxSlots))
            {
                var name = Name(s, $"slots[{i}]");
                var where = $"slots '{name}'";
                if (!_slots.TryAdd(name, i)) throw new FormatException($"{where}: a second slot of that name");
                var bone = Str(s, "bone", where, null) ?? throw new FormatException($"{where}: \"bone\" is missing");
                // The bone name is resolved at once, but the attachment name is stored unchecked
                // because no skin has been read yet; Read checks it after Skins.
                slots.Add(new SlotData
                {
                    Index = i, Name = name, Bone = BoneIndex(bone, where),
                    Color = ColorOf(s, "color", where, Color.White), Attachment = Str(s, "attachment", where, null),
                });
            }
            _d.Slots = slots.ToArray();
        }

        /// <summary>
        /// The values read here are the defaults that EventKeys copies into any key that leaves
        /// them out.
        /// </summary>
        private void Events(JsonElement? list)
        {
            var events = new List<EventData>();
            foreach (var (e, i) in Items(list, "events", 4096))
            {
                var name = Name(e, $"events[{i}]");
                var where = $"events '{name}'";
                if (!_events.TryAdd(name, i)) throw new FormatException($"{where}: a second event of that name");
                events.Add(new EventData { Index = i, Name = name, Int = Int(e, "int", where, 0), Float = Num(e, "float", where, 0f), String = Str(e, "string", where, "")! });
            }
            _d.Events = events.ToArray();
        }

        private void Skins(JsonElement? list)
        {
            var skins = new List<Skin>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (k, i) in Items(list, "skins", 256))
            {
                var name = Name(k, $"skins[{i}]");
                var where = $"skins '{name}'";
                if (!names.Add(name)) throw new FormatException($"{where}: a second skin of that name");
                // One entry per slot, left null for slots this skin does not touch; Skin.Get and
                // Entries both skip null entries. A skin without "attachments" is legal and simply
                // has none.
                var skin = new Skin { Name = name, bySlot = new Dictionary<string, Attachment>[_d.Slots.Length] };
                if (k.TryGetProperty("attachments", out var atts))
                {
                    if (atts.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"attachments\" is an object of slots");
                    foreach (var slotProp in atts.EnumerateObject())
                    {
                        var slotWhere = $"{where} slot '{slotProp.Name}'";
                        if (!_slots.TryGetValue(slotProp.Name, out var slot)) throw new FormatException($"{slotWhere}: no such slot");
                        if (slotProp.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{slotWhere}: an object of attachments");
                        var map = skin.bySlot[slot] = new Dictionary<string, Attachment>(StringComparer.Ordinal);
                        foreach (var ap in slotProp.Value.EnumerateObject())
                        {
                            // JSON text can repeat a property name and EnumerateObject yields
                            // both, so the repeat has to be caught here or the later one would
                            // silently replace the first.
                            if (map.ContainsKey(ap.Name)) throw new FormatException($"{slotWhere} attachment '{ap.Name}': given twice");
                            map[ap.Name] = Attachment(ap.Name, ap.Value, $"{slotWhere} attachment '{ap.Name}'");
                        }
                    }
                }
                skins.Add(skin);
            }
            _d.Skins = skins.ToArray();
        }

        /// <summary>
        /// Reads one attachment of either kind. A region returns early with its placement; a mesh
        /// goes on to uvs, triangles and then plain or weighted vertices, each checked against the
        /// vertex count set by the uvs.
        /// </summary>
        private Attachment Attachment(string name, JsonElement a, string where)
        {
            if (a.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: an attachment is an object");
            // Without "region" the attachment's own name is used, so an attachment "hand" draws
            // the atlas region "hand".
            var regionName = Str(a, "region", where, name)!;
            var region = Region(regionName, where);
            var r = _used[region];
            var att = new Attachment { Name = name, Region = region, Color = ColorOf(a, "color", where, Color.White) };
            var type = Str(a, "type", where, "region");
            if (type == "region")
            {
                att.Kind = AttachmentKind.Region;
                att.X = Num(a, "x", where, 0f);
                att.Y = Num(a, "y", where, 0f);
                att.Rotation = Num(a, "rotation", where, 0f);
                (att.ScaleX, att.ScaleY) = Pair(a, "scale", where, 1f);
                var size = Floats(a, "size", where);
                // With no size given, the region's pixel size is used: a 64 by 32 region becomes
                // 64 by 32 skeleton units. Scale is kept apart and multiplied in by Finish.
                if (size is null) (att.Width, att.Height) = (r.Width, r.Height);
                else if (size.Length != 2 || !(size[0] > 0) || !(size[1] > 0)) throw new FormatException($"{where}: size is [width, height], both positive");
                else (att.Width, att.Height) = (size[0], size[1]);
                return att;
            }
            if (type != "mesh") throw new FormatException($"{where}: type '{type}' is not region or mesh");
            att.Kind = AttachmentKind.Mesh;
            var uvs = Floats(a, "uvs", where) ?? throw new FormatException($"{where}: \"uvs\" is missing");
            if (uvs.Length == 0 || uvs.Length % 2 != 0 || uvs.Length / 2 > MaxVertices)
                throw new FormatException($"{where}: uvs are u, v pairs (1 to {MaxVertices} vertices)");
            // These run across the region, not the whole atlas. Finish converts them: u = 0.5 in a
            // region at X 100, 50 wide, on a 200 pixel atlas becomes (100 + 25) / 200 = 0.625.
            foreach (var u in uvs)
                if (u < 0f || u > 1f) throw new FormatException($"{where}: uv {F(u)} is outside 0..1 of the region");
            int n = uvs.Length / 2;
            att.VertexCount = n;
            att.RegionUvs = uvs;
            var tris = Floats(a, "triangles", where) ?? throw new FormatException($"{where}: \"triangles\" is missing");
            if (tris.Length == 0 || tris.Length % 3 != 0) throw new FormatException($"{where}: triangles are index triples");
            att.Triangles = new int[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                float t = tris[i];
                // Indices are read as floats, so fractions must be refused before the cast. With n
                // = 4, index 3 passes, while 4, -1 and 1.5 do not. The cast is exact because n is
                // at most 65536, far below where floats start to skip whole numbers.
                if (t != MathF.Floor(t) || t < 0 || t >= n) throw new FormatException($"{where}: triangles[{i}] = {F(t)} is not a vertex index below {n}");
                att.Triangles[i] = (int)t;
            }
            bool hasVertices = a.TryGetProperty("vertices", out _), hasWeights = a.TryGetProperty("weights", out var weights);
            // Equal flags mean both were given or neither, and either case leaves the vertex
            // layout undecided.
            if (hasVertices == hasWeights) throw new FormatException($"{where}: a mesh has either \"vertices\" or \"weights\"");
            if (hasVertices)
            {
                // Never null here: Floats returns null only for a missing property, and this one
                // is known to be present.
                var v = Floats(a, "vertices", where)!;
                if (v.Length != 2 * n) throw new FormatException($"{where}: {v.Length / 2} vertices for {n} uvs");
                att.Vertices = v;
                return att;
            }
            if (weights.ValueKind != JsonValueKind.Array || weights.GetArrayLength() != n)
                throw new FormatException($"{where}: weights are one list of influences per uv ({n})");
            // Two flat lists built side by side. A vertex held by bone 0 at (1, 2) with weight
            // 0.75 and bone 3 at (4, 5) with weight 0.25 adds 2, 0, 3 to bones and 1, 2, 0.75, 4,
            // 5, 0.25 to values. A consumer must walk both in step, as vertices differ in their
            // number of influences.
            var bones = new List<int>();
            var values = new List<float>();
            int vi = 0;
            foreach (var vertex in weights.EnumerateArray())
            {
                var vw = $"{where} weights[{vi}]";
                if (vertex.ValueKind != JsonValueKind.Array || vertex.GetArrayLength() is 0 or > MaxInfluences)
                    throw new FormatException($"{vw}: 1 to {MaxInfluences} influences [bone, x, y, weight]");
                bones.Add(vertex.GetArrayLength());
                float sum = 0f;
                foreach (var inf in vertex.EnumerateArray())
                {
                    if (inf.ValueKind != JsonValueKind.Array || inf.GetArrayLength() != 4 || inf[0].ValueKind != JsonValueKind.String)
                        throw new FormatException($"{vw}: an influence is [bone, x, y, weight]");
                    bones.Add(BoneIndex(inf[0].GetString()!, vw));
                    for (int k = 1; k < 4; k++)
                    {
                        if (inf[k].ValueKind != JsonValueKind.Number || !float.IsFinite(inf[k].GetSingle())) throw new FormatException($"{vw}: x, y and weight are numbers");
                        values.Add(inf[k].GetSingle());
                    }
                    // The weight was added last of the three numbers, so it is the end of the
                    // list.
                    sum += values[^1];
                }
                // Leaves room for rounded weights: three of 0.333 add up to 0.999 and pass, while
                // 0.5 and 0.4 do not. The weights are stored as written, without being scaled to
                // exactly 1.
                if (MathF.Abs(sum - 1f) > 0.01f) throw new FormatException($"{vw}: weights add up to {F(sum)}, not 1");
                vi++;
            }
            // Never empty, since there is at least one vertex and each adds its count; that is
            // what makes IsWeighted true for this mesh.
            att.Bones = bones.ToArray();
            att.Vertices = values.ToArray();
            return att;
        }

        /// <summary>
        /// Returns an index into _used, adding the region the first time its name is asked for. Two
        /// attachments sharing a region get the same index, and atlas regions nobody refers to stay
        /// out of the data. If the atlas repeats a name, its first entry is taken.
        /// </summary>
        private int Region(string name, string where)
        {
            if (_regions.TryGetValue(name, out var i)) return i;
            foreach (var r in atlas.Regions)
            {
                if (r.Name != name) continue;
                _regions[name] = _used.Count;
                _used.Add(r);
                return _used.Count - 1;
            }
            throw new FormatException($"{where}: region '{name}' is not a sprite of the atlas '{_d.Atlas}'");
        }

        private void Animations(JsonElement? list)
        {
            var result = new List<Animation>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (a, i) in Items(list, "animations", 1024))
            {
                var name = Name(a, $"animations[{i}]");
                var where = $"animations '{name}'";
                if (!names.Add(name)) throw new FormatException($"{where}: a second animation of that name");
                var timelines = new List<Timeline>();
                // Time of the latest key so far. Each timeline reader raises it by ref, and it
                // becomes the duration when none is given.
                float end = 0f;
                if (a.TryGetProperty("bones", out var bones))
                {
                    if (bones.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"bones\" is an object of bone names");
                    foreach (var bp in bones.EnumerateObject())
                    {
                        var bw = $"{where} bones '{bp.Name}'";
                        int bone = BoneIndex(bp.Name, where);
                        if (bp.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{bw}: an object of timelines");
                        foreach (var tp in bp.Value.EnumerateObject())
                        {
                            var kind = tp.Name switch
                            {
                                "rotate" => TimelineKind.Rotate,
                                "translate" => TimelineKind.Translate,
                                "scale" => TimelineKind.Scale,
                                "shear" => TimelineKind.Shear,
                                _ => throw new FormatException($"{bw}: '{tp.Name}' is not rotate, translate, scale or shear"),
                            };
                            timelines.Add(Curve(kind, bone, tp.Value, $"{bw} {tp.Name}", ref end));
                        }
                    }
                }
                if (a.TryGetProperty("slots", out var slots))
                {
                    if (slots.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"slots\" is an object of slot names");
                    foreach (var sp in slots.EnumerateObject())
                    {
                        var sw = $"{where} slots '{sp.Name}'";
                        if (!_slots.TryGetValue(sp.Name, out var slot)) throw new FormatException($"{sw}: no such slot");
                        if (sp.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{sw}: an object of timelines");
                        foreach (var tp in sp.Value.EnumerateObject())
                        {
                            if (tp.Name == "color") timelines.Add(Curve(TimelineKind.Color, slot, tp.Value, $"{sw} color", ref end));
                            else if (tp.Name == "attachment") timelines.Add(Attachments(slot, tp.Value, $"{sw} attachment", ref end));
                            else throw new FormatException($"{sw}: '{tp.Name}' is not color or attachment");
                        }
                    }
                }
                // Draw order and events concern the whole skeleton, so unlike the timelines above
                // they have no bone or slot as target.
                if (a.TryGetProperty("drawOrder", out var order)) timelines.Add(DrawOrder(order, $"{where} drawOrder", ref end));
                if (a.TryGetProperty("events", out var events)) timelines.Add(EventKeys(events, $"{where} events", ref end));
                float duration = Num(a, "duration", where, end);
                // A longer duration is allowed: with the last key at 1.2, a duration of 2 leaves
                // 0.8 after it, while 1 is refused. An animation without keys has an end of 0, so
                // this also refuses negative durations.
                if (duration < end) throw new FormatException($"{where}: duration {F(duration)} ends before its last key at {F(end)}");
                result.Add(new Animation(name, duration, timelines.ToArray()));
            }
            _d.Animations = result.ToArray();
        }

        /// <summary>
        /// Reads a bone or colour timeline into flat arrays indexed by key: one time, "width"
        /// values, one curve kind and four bezier numbers each. The target is a bone index, or a
        /// slot index for colours.
        /// </summary>
        private Timeline Curve(TimelineKind kind, int target, JsonElement keys, string where, ref float end)
        {
            // Floats per key: an angle, four colour channels, or an x, y pair.
            int width = kind == TimelineKind.Rotate ? 1 : kind == TimelineKind.Color ? 4 : 2;
            var list = Keys(keys, where);
            var times = new float[list.Count];
            var values = new float[list.Count * width];
            var curves = new CurveKind[list.Count];
            var bezier = new float[list.Count * 4];
            for (int i = 0; i < list.Count; i++)
            {
                var k = list[i];
                var kw = $"{where}[{i}]";
                // The first key compares against -1, so that time 0 counts as later than the key
                // before.
                times[i] = Time(k, kw, i > 0 ? times[i - 1] : -1f);
                if (kind == TimelineKind.Color)
                {
                    var c = ColorOf(k, "value", kw, null) ?? throw new FormatException($"{kw}: \"value\" (a colour) is missing");
                    (values[4 * i], values[4 * i + 1], values[4 * i + 2], values[4 * i + 3]) = (c.R, c.G, c.B, c.A);
                }
                else if (width == 1) values[i] = Num(k, "value", kw, 0f);
                else (values[2 * i], values[2 * i + 1]) = Pair(k, "value", kw, kind == TimelineKind.Scale ? 1f : 0f);
                if (!k.TryGetProperty("curve", out var curve) || curve.ValueKind == JsonValueKind.String && curve.GetString() == "linear")
                    curves[i] = CurveKind.Linear;
                else if (curve.ValueKind == JsonValueKind.String && curve.GetString() == "stepped")
                    curves[i] = CurveKind.Stepped;
                else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() == 4 && curve.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                {
                    // Every key owns four places in the array whatever its curve, so key i always
                    // starts at 4 * i; they stay zero for the other kinds.
                    curves[i] = CurveKind.Bezier;
                    for (int c = 0; c < 4; c++) bezier[4 * i + c] = curve[c].GetSingle();
                    // Only the x values, at places 0 and 2, are held to 0..1. The y values may go
                    // beyond it, which lets a curve overshoot, but must be finite.
                    if (bezier[4 * i] is < 0f or > 1f || bezier[4 * i + 2] is < 0f or > 1f || !bezier.AsSpan(4 * i, 4).ToArray().All(float.IsFinite))
                        throw new FormatException($"{kw}: a bezier's x values lie in 0..1");
                }
                else throw new FormatException($"{kw}: curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
            }
            // Keys refuses empty lists and Time makes times rise, so the last entry exists and is
            // the largest.
            end = MathF.Max(end, times[^1]);
            return new CurveTimeline(kind, target, times, values, curves, bezier);
        }

        private Timeline Attachments(int slot, JsonElement keys, string where, ref float end)
        {
            var list = Keys(keys, where);
            var times = new float[list.Count];
            var names = new string?[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var kw = $"{where}[{i}]";
                times[i] = Time(list[i], kw, i > 0 ? times[i - 1] : -1f);
                // The property must be there even when no attachment is meant: null says so on
                // purpose, while leaving it out is taken for a mistake.
                if (!list[i].TryGetProperty("name", out var n)) throw new FormatException($"{kw}: \"name\" (an attachment, or null) is missing");
                names[i] = n.ValueKind == JsonValueKind.Null ? null
                    : n.ValueKind == JsonValueKind.String ? n.GetString() : throw new FormatException($"{kw}: name is text or null");
                // The name has to exist under this slot in at least one skin, so a key may use an
                // attachment that other skins lack.
                if (names[i] is { } a && !_d.Skins.Any(s => s.Get(slot, a) is not null))
                    throw new FormatException($"{kw}: attachment '{a}' is in no skin of this slot");
            }
            end = MathF.Max(end, times[^1]);
            return new AttachmentTimeline(slot, times, names);
        }

        private Timeline DrawOrder(JsonElement keys, string where, ref float end)
        {
            var list = Keys(keys, where);
            var times = new float[list.Count];
            var orders = new int[]?[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var kw = $"{where}[{i}]";
                times[i] = Time(list[i], kw, i > 0 ? times[i - 1] : -1f);
                // A key with no order, or null, is valid and keeps a null entry in orders.
                if (!list[i].TryGetProperty("order", out var o) || o.ValueKind == JsonValueKind.Null) continue;
                if (o.ValueKind != JsonValueKind.Array || o.GetArrayLength() != _d.Slots.Length)
                    throw new FormatException($"{kw}: order lists every slot once ({_d.Slots.Length}), back to front");
                var order = new int[_d.Slots.Length];
                var seen = new bool[order.Length];
                int j = 0;
                foreach (var s in o.EnumerateArray())
                {
                    // With the length already equal to the slot count, refusing repeats is enough
                    // to make the list a full permutation. For slots a, b, c, the order ["c", "a",
                    // "b"] becomes [2, 0, 1].
                    if (s.ValueKind != JsonValueKind.String || !_slots.TryGetValue(s.GetString()!, out var slot) || seen[slot])
                        throw new FormatException($"{kw}: order[{j}] is not a slot not yet listed");
                    seen[slot] = true;
                    order[j++] = slot;
                }
                orders[i] = order;
            }
            end = MathF.Max(end, times[^1]);
            return new DrawOrderTimeline(times, orders);
        }

        private Timeline EventKeys(JsonElement keys, string where, ref float end)
        {
            var list = Keys(keys, where);
            var result = new EventKey[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var kw = $"{where}[{i}]";
                var k = list[i];
                float time = Time(k, kw, i > 0 ? result[i - 1].Time : -1f);
                var name = Str(k, "name", kw, null) ?? throw new FormatException($"{kw}: \"name\" is missing");
                if (!_events.TryGetValue(name, out var ev)) throw new FormatException($"{kw}: '{name}' is not an event of the skeleton");
                var e = _d.Events[ev];
                // Values the key leaves out are filled from the event's defaults now, so the
                // finished key is complete by itself. A null "string" also takes the default, but
                // a null "int" or "float" is an error.
                result[i] = new EventKey(time, ev, Int(k, "int", kw, e.Int), Num(k, "float", kw, e.Float), Str(k, "string", kw, e.String)!);
            }
            end = MathF.Max(end, result[^1].Time);
            return new EventTimeline(result);
        }

        private void Mixes(JsonElement root)
        {
            // Without "mix" the table stays empty with a default of 0.
            if (!root.TryGetProperty("mix", out var mix)) return;
            if (mix.ValueKind != JsonValueKind.Object) throw new FormatException("mix: an object with \"default\" and \"pairs\"");
            _d.Mixes.DefaultMix = Num(mix, "default", "mix", 0f);
            if (_d.Mixes.DefaultMix < 0) throw new FormatException("mix: default is not negative");
            foreach (var (p, i) in Items(Arr(mix, "pairs", "mix"), "mix pairs", 100_000))
            {
                var where = $"mix pairs[{i}]";
                var from = Str(p, "from", where, null) ?? throw new FormatException($"{where}: \"from\" is missing");
                var to = Str(p, "to", where, null) ?? throw new FormatException($"{where}: \"to\" is missing");
                // FindAnimation searches _d.Animations, which is why mixes are read after the
                // animations.
                foreach (var n in new[] { from, to })
                    if (_d.FindAnimation(n) is null) throw new FormatException($"{where}: '{n}' is not an animation");
                float d = Num(p, "duration", where, 0f);
                if (d < 0) throw new FormatException($"{where}: duration is not negative");
                // Pairs have a direction: walk to run says nothing about run to walk, which falls
                // back to the default unless listed too. A pair listed twice keeps its last
                // duration.
                _d.Mixes.Set(from, to, d);
            }
        }

        private int BoneIndex(string name, string where) =>
            _bones.TryGetValue(name, out var b) ? b : throw new FormatException($"{where}: '{name}' is not a bone");

        /// <summary>
        /// Guarantees at least one key, which the timeline readers rely on when they take the last
        /// time. The keys go into a list because they are reached by index, and JsonElement's own
        /// indexer has to walk past the objects before.
        /// </summary>
        private static List<JsonElement> Keys(JsonElement keys, string where)
        {
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw new FormatException($"{where}: a non-empty list of keys");
            if (keys.GetArrayLength() > MaxKeys) throw new FormatException($"{where}: more than {MaxKeys} keys");
            var list = new List<JsonElement>();
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}[{list.Count}]: a key is an object");
                list.Add(k);
            }
            return list;
        }

        /// <summary>
        /// Keeps key times rising strictly, so two keys never share one. A missing time is 0, so
        /// only the first key can leave it out.
        /// </summary>
        private static float Time(JsonElement k, string where, float previous)
        {
            float t = Num(k, "time", where, 0f);
            if (t < 0f) throw new FormatException($"{where}: time {F(t)} is negative");
            if (t <= previous) throw new FormatException($"{where}: time {F(t)} is not after the key before ({F(previous)})");
            return t;
        }
    }

    /// <summary>
    /// Being an iterator, it runs its checks only as the caller loops: the size before the first
    /// entry, the kind of each entry as it is reached. A missing list yields nothing.
    /// </summary>
    private static IEnumerable<(JsonElement Item, int Index)> Items(JsonElement? list, string where, int max)
    {
        if (list is not { } l) yield break;
        if (l.GetArrayLength() > max) throw new FormatException($"{where}: more than {max} entries");
        int i = 0;
        foreach (var e in l.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}[{i}]: an entry is an object");
            yield return (e, i++);
        }
    }

    /// <summary>
    /// Null stands for a missing optional list. A JSON null is not taken as missing but refused, as
    /// it is no array.
    /// </summary>
    private static JsonElement? Arr(JsonElement o, string name, string where, bool required = false)
    {
        if (!o.TryGetProperty(name, out var v))
            return required ? throw new FormatException($"{where}: \"{name}\" is missing") : null;
        return v.ValueKind == JsonValueKind.Array ? v : throw new FormatException($"{where}: \"{name}\" is a list");
    }

    /// <summary>
    /// Missing, null and empty names all fail alike. The caller passes a position such as bones[3]
    /// because there is no name to report yet.
    /// </summary>
    private static string Name(JsonElement o, string where) =>
        Str(o, "name", where, null) is { Length: > 0 } n ? n : throw new FormatException($"{where}: \"name\" is missing");

    /// <summary>
    /// A JSON null counts as missing here, unlike in Num, Int and Floats, where it is an error.
    /// </summary>
    private static string? Str(JsonElement o, string name, string where, string? fallback)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{where}: {name} is text");
    }

    private static float Num(JsonElement o, string name, string where, float fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        // The finite check matters because a valid JSON number can be too large for a float: 1e60
        // reads as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"{where}: {name} is a number");
        return f;
    }

    private static int Int(JsonElement o, string name, string where, int fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        // Refuses fractions and anything outside 32 bits, such as 1.5 or 3000000000, rather than
        // rounding or wrapping.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"{where}: {name} is a whole number");
    }

    private static float[]? Floats(JsonElement o, string name, string where)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: {name} is a list of numbers");
        // Checked before the array is allocated, so an oversized list costs no memory for its
        // copy.
        if (v.GetArrayLength() > 4 * MaxVertices) throw new FormatException($"{where}: {name} is too long");
        var r = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new FormatException($"{where}: {name}[{i}] is not a number");
            r[i++] = f;
        }
        return r;
    }

    /// <summary>
    /// There is no short form for equal values: a scale of 2 must be written [2, 2].
    /// </summary>
    private static (float, float) Pair(JsonElement o, string name, string where, float fallback)
    {
        var f = Floats(o, name, where);
        if (f is null) return (fallback, fallback);
        return f.Length == 2 ? (f[0], f[1]) : throw new FormatException($"{where}: {name} is [x, y]");
    }

    /// <summary>
    /// The fallback may be null, which lets a caller such as Curve tell a missing colour from a
    /// given one and raise its own error.
    /// </summary>
    private static Color? ColorOf(JsonElement o, string name, string where, Color? fallback)
    {
        var s = Str(o, name, where, null);
        if (s is null) return fallback;
        return Color.TryParseHtml(s, out var c) ? c : throw new FormatException($"{where}: {name} '{s}' is not a colour like \"#rrggbbaa\"");
    }

    /// <summary>
    /// The cast picks the nullable overload; without it this method would call itself without end.
    /// With a real fallback that overload cannot return null, so taking the value is sound.
    /// </summary>
    private static Color ColorOf(JsonElement o, string name, string where, Color fallback) => ColorOf(o, name, where, (Color?)fallback)!.Value;

    /// <summary>
    /// Up to three decimals with a point whatever the machine's language, so 1.23456 shows as 1.235
    /// and messages read the same everywhere.
    /// </summary>
    private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
