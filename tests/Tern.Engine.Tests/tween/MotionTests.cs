/*
 * Checks tweens that move a value along a path, shake or punch it, or blend a compound type. Each
 * test keeps the animated value in a local variable that the tween reads and writes through
 * delegates, then advances time with Step and looks at the variable or at a recorded history. Step
 * sizes matter: 1/64 s is exact in binary, so the steps add up to exactly the duration and the end
 * value can be compared directly.
 */
using System.Numerics;
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class MotionTests : TweenTest
{
    [Fact]
    public void A_linear_path_is_walked_at_constant_speed_from_the_current_position()
    {
        var pos = new Vector3(0, 0, 0);
        var dirs = new List<Vector3>();
        // The getter supplies the starting point, so the path has legs of 10 and 30 units. Its 40
        // units in 4 s make 10 units per second on both legs, whatever their length.
        Tweens.Path(() => pos, v => pos = v, [new Vector3(10, 0, 0), new Vector3(10, 30, 0)], 4f)
            .WithOrientation(d => dirs.Add(d));
        Step(0.5f); // 1/8 of 40 units
        Assert.Equal(new Vector3(5, 0, 0), pos);
        Step(1.5f); // half way: 20 units
        // Of the 20 units walked, 10 use up the first leg and the other 10 lead up the second.
        Assert.Equal(10f, pos.X, 4);
        Assert.Equal(10f, pos.Y, 4);
        Step(2f);
        Assert.Equal(new Vector3(10, 30, 0), pos);
        Assert.Equal(Vector3.UnitX, dirs[0]);
        Assert.Equal(Vector3.UnitY, dirs[^1]);
    }

    [Fact]
    public void A_Catmull_Rom_path_passes_through_its_points()
    {
        var pos = Vector3.Zero;
        var points = new[] { new Vector3(0, 0, 0), new Vector3(10, 10, 0), new Vector3(20, 0, 0) };
        // With no getter there is no current position to start from, so the path begins at its
        // first point.
        var h = Tweens.Path(null, v => pos = v, points, 1f, PathKind.CatmullRom).WithAutoKill(false);
        var passed = new List<Vector3>();
        h.WhenStepped(() => passed.Add(pos));
        Step(1f / 200f, 201); // a sum of 200 steps of 1/200 falls just short of 1 in floats
        Assert.Equal(new Vector3(20, 0, 0), pos);
        // The middle point lies on the curve (within the sampling of the length table).
        Assert.Contains(passed, p => Vector3.Distance(p, points[1]) < 0.2f);
        // A smooth curve may bulge past its points, so one unit of slack is allowed around their
        // range of 0 to 10.
        Assert.All(passed, p => Assert.True(p.Y <= 11f && p.Y >= -1f));
        Assert.Throws<ArgumentException>(() => Tweens.Path(null, _ => { }, [], 1f));
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var origin = new Vector3(5, 5, 0);
        var pos = origin;
        var strength = new Vector3(3, 2, 0);
        var offsets = new List<Vector3>();
        Tweens.Shake(() => pos, v => { pos = v; offsets.Add(v - origin); }, 1f, strength, vibrato: 10, randomness: 90f);
        Step(1f / 64f, 64);
        Assert.Equal(origin, pos);
        // The limit holds per axis, with a little room for rounding. The strength has no z part,
        // so z must stay exactly 0.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 3.001f && MathF.Abs(o.Y) <= 2.001f && o.Z == 0f));
        // Without this check a shake that never moves would pass the limits above.
        Assert.Contains(offsets, o => o.Length() > 0.5f);
    }

    [Fact]
    public void A_shake_that_fades_out_calms_down_towards_its_end()
    {
        var pos = Vector3.Zero;
        var offsets = new List<float>();
        Tweens.Shake(() => pos, v => { pos = v; offsets.Add(v.Length()); }, 2f, new Vector3(4, 4, 0), vibrato: 10, fadeOut: true);
        Step(1f / 64f, 128);
        // Compares the largest offset in the first half second with that in the last half second
        // of the 2 s. Single samples would not do, since a shake can pass near its origin at any
        // time.
        Assert.True(offsets.Take(32).Max() > offsets.Skip(96).Max());
    }

    [Fact]
    public void A_punch_swings_towards_its_strength_and_settles_back()
    {
        var pos = new Vector3(1, 1, 1);
        var seen = new List<Vector3>();
        Tweens.Punch(() => pos, v => { pos = v; seen.Add(v); }, new Vector3(0, 10, 0), 1f, vibrato: 4, elasticity: 0.5f);
        Step(1f / 64f, 64);
        Assert.Equal(new Vector3(1, 1, 1), pos);
        // The value rests at 1, so the first check asks for a swing of over 4 of the 10 units, and
        // the next allows at most 5 units the other way, down to -4.
        Assert.True(seen.Max(v => v.Y) > 5f);
        // Swings back are half as strong as elasticity 0.5 says (they also shrink with time).
        Assert.True(seen.Min(v => v.Y) > 1f - 10f * 0.5f);
        Assert.All(seen, v => Assert.Equal(1f, v.X));
    }

    [Fact]
    public void Vectors_colours_rectangles_and_rotations_tween_per_component()
    {
        var v2 = Vector2.Zero;
        var c = Color.Black;
        var r = new Rect(0, 0, 10, 10);
        var q = Quaternion.Identity;
        Tweens.Vector2(Vector2.Zero, new Vector2(4, -8), x => v2 = x, 1f);
        Tweens.Color(() => c, x => c = x, Color.White, 1f);
        Tweens.Rect(() => r, x => r = x, new Rect(10, 10, 20, 30), 1f);
        Tweens.Rotation(() => q, x => q = x, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1f);
        Step(0.5f);
        Assert.Equal(new Vector2(2, -4), v2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), c);
        // Position and size are blended separately: x goes from 0 to 10 and gives 5, and height
        // goes from 10 to 30 and gives 20.
        Assert.Equal(new Rect(5, 5, 15, 20), r);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared, where 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.9999f);
    }
}
