// A frame of 100 skeletons of 40 bones each, every one fading from one looping animation into another
// (rotate and translate keys on every bone), posed, put into skeleton space and turned into triangles:
//   Runtime: SkeletonPose.Advance and BuildMesh, as the world component and the UI graphic do per frame
//   Plain:   the same keys, the same blend and the same vertices written by hand in the bench, one matrix
//            per bone, without the runtime's tracks, timelines or inherit modes
// Goal: Runtime at most 1.2 times Plain, and no managed allocation per frame. The outputs are compared
// once in the setup (every vertex of every skeleton), so both sides do the same work.
// Bones per ms = 100 × 40 / (mean in ms).
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*SkeletonPose*'
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.Skeleton;

namespace Tern.Bench.Skeleton;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SkeletonPoseBenchmarks
{
    public const int Skeletons = 100, Bones = 40;
    const float Step = 1f / 60f, Duration = 1f, MixDuration = 1e9f;
    static readonly float[] KeyTimes = [0f, 0.4f, Duration];

    SkeletonPose[] _poses = null!;
    PlainSkeleton[] _plain = null!;

    /// <summary>The bench skeleton: a tree of 40 bones (bone i hangs from bone (i − 1) / 2), one region per
    /// bone, animations "a" and "b" keying every bone, and a mix from a to b too long to ever end.</summary>
    public static string Json()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"bench\", \"atlas\": \"bench.png\", \"mix\": { \"pairs\": [ { \"from\": \"a\", \"to\": \"b\", \"duration\": 1000000000 } ] }, \"bones\": [ { \"name\": \"b0\" }");
        for (int i = 1; i < Bones; i++)
            sb.Append(inv, $", {{ \"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": {4 + i % 3}, \"y\": {i % 5 - 2}, \"rotation\": {i * 7 % 40 - 20}, \"length\": 6 }}");
        sb.Append(" ], \"slots\": [ ");
        for (int i = 0; i < Bones; i++)
            sb.Append(i == 0 ? "" : ", ").Append(inv, $"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"part\" }}");
        sb.Append(" ], \"skins\": [ { \"name\": \"default\", \"attachments\": { ");
        for (int i = 0; i < Bones; i++)
            sb.Append(i == 0 ? "" : ", ").Append(inv, $"\"s{i}\": {{ \"part\": {{ \"x\": 2, \"y\": 1, \"rotation\": {i % 4 * 10} }} }}");
        sb.Append(" } } ], \"animations\": [ ");
        for (int a = 0; a < 2; a++)
        {
            sb.Append(a == 0 ? "" : ", ").Append(inv, $"{{ \"name\": \"{(a == 0 ? "a" : "b")}\", \"duration\": {Duration}, \"bones\": {{ ");
            for (int i = 0; i < Bones; i++)
            {
                float r = (i % 7 + 1) * (a == 0 ? 4f : -6f), t = (i % 3 + 1) * (a == 0 ? 0.5f : -0.8f);
                sb.Append(i == 0 ? "" : ", ").Append(inv,
                    $"\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"value\": 0 }}, {{ \"time\": {KeyTimes[1]}, \"value\": {r} }}, {{ \"time\": 1, \"value\": 0 }} ], " +
                    $"\"translate\": [ {{ \"time\": 0, \"value\": [0, 0] }}, {{ \"time\": {KeyTimes[1]}, \"value\": [{t}, {-t}] }}, {{ \"time\": 1, \"value\": [0, 0] }} ] }}");
            }
            sb.Append(" } }");
        }
        sb.Append(" ] }");
        return sb.ToString();
    }

    public static SkeletonData Data() =>
        SkeletonJson.Read(Json(), new AtlasPage(64, 64, [new AtlasRegion("part", 0, 0, 8, 12)]));

    /// <summary>A pose playing a and, after <paramref name="lead"/> seconds, fading into b.</summary>
    public static SkeletonPose Pose(SkeletonData data, float lead)
    {
        var pose = new SkeletonPose(data);
        pose.State.SetAnimation(0, "a", true);
        pose.Advance(lead);
        pose.State.SetAnimation(0, "b", true);
        pose.Advance(0f);
        pose.BuildMesh(Color.White);
        return pose;
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = Data();
        _poses = new SkeletonPose[Skeletons];
        _plain = new PlainSkeleton[Skeletons];
        for (int i = 0; i < Skeletons; i++)
        {
            float lead = i * 0.013f;
            _poses[i] = Pose(data, lead);
            _plain[i] = new PlainSkeleton(data, _poses[i]);
        }
        // Same output: a few hundred frames on, every vertex of every skeleton agrees.
        for (int f = 0; f < 300; f++)
        {
            Runtime();
            Plain();
        }
        for (int i = 0; i < Skeletons; i++) _plain[i].Check(_poses[i]);
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        int n = 0;
        for (int i = 0; i < _plain.Length; i++) n += _plain[i].Frame(Step);
        return n;
    }

    [Benchmark]
    public int Runtime()
    {
        int n = 0;
        for (int i = 0; i < _poses.Length; i++)
        {
            var p = _poses[i];
            p.Advance(Step);
            p.BuildMesh(Color.White);
            n += p.VertexCount;
        }
        return n;
    }

    /// <summary>
    /// The peer: the skeleton's setup pose and keys copied into flat arrays; per frame, both animations
    /// sampled per bone, blended, one matrix per bone (parent × local), then four corners per bone.
    /// </summary>
    public sealed class PlainSkeleton
    {
        readonly int[] _parent = new int[Bones];
        readonly float[] _setupX = new float[Bones], _setupY = new float[Bones], _setupRot = new float[Bones];
        // Per animation, per bone, per key: rotation, x, y.
        readonly float[,,] _rot = new float[2, Bones, 3], _tx = new float[2, Bones, 3], _ty = new float[2, Bones, 3];
        readonly Vector2[] _corners = new Vector2[Bones * 4];
        readonly Vector2[] _uvs = new Vector2[4];
        readonly Matrix3x2[] _world = new Matrix3x2[Bones];
        readonly int[] _slotBone = new int[Bones];
        public readonly MeshVertex[] Vertices = new MeshVertex[Bones * 4];
        public readonly int[] Indices = new int[Bones * 6];
        public Rect Bounds;
        float _fromTime, _toTime, _mixTime;

        public PlainSkeleton(SkeletonData data, SkeletonPose start)
        {
            for (int i = 0; i < Bones; i++)
            {
                var b = data.Bones[i];
                _parent[i] = b.Parent;
                _setupX[i] = b.X; _setupY[i] = b.Y; _setupRot[i] = b.Rotation;
            }
            for (int a = 0; a < 2; a++)
                foreach (var tl in data.Animations[a].Timelines)
                {
                    var c = (CurveTimeline)tl;
                    for (int k = 0; k < 3; k++)
                        if (c.Kind == TimelineKind.Rotate) _rot[a, c.Target, k] = c.Values[k];
                        else { _tx[a, c.Target, k] = c.Values[2 * k]; _ty[a, c.Target, k] = c.Values[2 * k + 1]; }
                }
            // The corners and uvs of the one region, in its bone's space, from the runtime's setup mesh
            // (bone matrices undone): the data both sides draw.
            var sk = start.Skeleton;
            var v = start.Vertices;
            for (int s = 0; s < Bones; s++)
            {
                var slot = sk.DrawOrder[s];
                _slotBone[s] = slot.Bone.Data.Index;
                var bone = slot.Bone;
                float det = bone.A * bone.D - bone.B * bone.C;
                for (int k = 0; k < 4; k++)
                {
                    var p = v[s * 4 + k].Position - new Vector2(bone.WorldX, bone.WorldY);
                    _corners[s * 4 + k] = new Vector2((bone.D * p.X - bone.B * p.Y) / det, (-bone.C * p.X + bone.A * p.Y) / det);
                    if (s == 0) _uvs[k] = v[k].Uv;
                }
            }
            var from = start.State.GetCurrent(0)!;
            _toTime = from.TrackTime;
            _fromTime = from.MixingFrom!.TrackTime;
            _mixTime = from.MixTime;
        }

        static float Sample(float[,,] keys, int a, int bone, float t)
        {
            int k = t >= Duration ? 2 : t >= KeyTimes[1] ? 1 : 0;
            if (k == 2) return keys[a, bone, 2];
            float t0 = KeyTimes[k], t1 = KeyTimes[k + 1];
            float v0 = keys[a, bone, k], v1 = keys[a, bone, k + 1];
            return v0 + (v1 - v0) * ((t - t0) / (t1 - t0));
        }

        static float Loop(float t)
        {
            t %= Duration;
            return t < 0f ? t + Duration : t;
        }

        static float Wrap(float d) => d - 360f * MathF.Floor(d / 360f + 0.5f);

        public int Frame(float dt)
        {
            _toTime += dt;
            _fromTime += dt;
            _mixTime += dt;
            float m = MathF.Min(1f, _mixTime / MixDuration);
            float ta = Loop(_fromTime), tb = Loop(_toTime);
            const float Deg = MathF.PI / 180f;
            for (int i = 0; i < Bones; i++)
            {
                float ra = _setupRot[i] + Wrap(Sample(_rot, 0, i, ta)), rb = _setupRot[i] + Wrap(Sample(_rot, 1, i, tb));
                float xa = _setupX[i] + Sample(_tx, 0, i, ta), xb = _setupX[i] + Sample(_tx, 1, i, tb);
                float ya = _setupY[i] + Sample(_ty, 0, i, ta), yb = _setupY[i] + Sample(_ty, 1, i, tb);
                float rot = ra + Wrap(rb - ra) * m, x = xa + (xb - xa) * m, y = ya + (yb - ya) * m;
                var (sin, cos) = MathF.SinCos(rot * Deg);
                var local = new Matrix3x2(cos, sin, -sin, cos, x, y);
                _world[i] = _parent[i] < 0 ? local : local * _world[_parent[i]];
            }
            Rgba8 white = Color.White;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int s = 0; s < Bones; s++)
            {
                ref readonly var w = ref _world[_slotBone[s]];
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector2.Transform(_corners[s * 4 + k], w);
                    Vertices[s * 4 + k] = new MeshVertex(p, _uvs[k], white);
                    if (p.X < x0) x0 = p.X;
                    if (p.X > x1) x1 = p.X;
                    if (p.Y < y0) y0 = p.Y;
                    if (p.Y > y1) y1 = p.Y;
                }
                int o = s * 6, b = s * 4;
                Indices[o] = b; Indices[o + 1] = b + 1; Indices[o + 2] = b + 2;
                Indices[o + 3] = b; Indices[o + 4] = b + 2; Indices[o + 5] = b + 3;
            }
            Bounds = Rect.MinMaxRect(x0, y0, x1, y1);
            return Vertices.Length;
        }

        public void Check(SkeletonPose pose)
        {
            var v = pose.Vertices;
            if (v.Length != Vertices.Length) throw new InvalidOperationException($"vertex counts differ: {v.Length} and {Vertices.Length}");
            for (int i = 0; i < v.Length; i++)
                if (Vector2.Distance(v[i].Position, Vertices[i].Position) > 1e-3f || v[i].Uv != Vertices[i].Uv || !v[i].Color.Equals(Vertices[i].Color))
                    throw new InvalidOperationException($"vertex {i} differs: runtime {v[i].Position}, plain {Vertices[i].Position}");
            if (!pose.Indices.SequenceEqual(Indices)) throw new InvalidOperationException("the triangles differ");
        }
    }
}
