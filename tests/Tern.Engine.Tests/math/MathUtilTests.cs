/*
 * Checks angle and colour conversions as plain calculations, with no engine set up. Angles are in
 * degrees.
 */
using System.Numerics;

namespace Tern.Engine.Tests;

public class MathUtilTests
{
    /// <summary>
    /// Compares rotations and not angles, since different angle triples can describe the same
    /// rotation. The dot product is the cosine of half the angle between the two, so 0.9999 allows
    /// about 1.6 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 100f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_round_trips_through_a_quaternion(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Same rotation (q and -q are equal rotations).
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Z_rotation_turns_x_towards_y()
    {
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90));
        Assert.True(Vector3.Distance(Vector3.UnitY, v) < 1e-5f);
        Assert.Equal(90f, MathUtil.ToEuler(MathUtil.Euler(0, 0, 90)).Z, 3);
    }

    /// <summary>
    /// From 10 to 350 is 340 the long way and -20 the short way. A half turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);

    /// <summary>
    /// The "#" is optional, and without alpha digits alpha is 255. Hex 80 is 8 * 16 = 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    public void Html_colours_parse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Rgba8(r, g, b, a), (Rgba8)c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    public void Bad_html_colours_are_refused(string text) => Assert.False(Color.TryParseHtml(text, out _));
}
