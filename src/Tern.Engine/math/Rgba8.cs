// Rgba8: 8-bit RGBA, the pixel format of textures and screenshots.
namespace Tern.Engine;

public struct Rgba8 : IEquatable<Rgba8>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Rgba8(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>
    /// Byte arguments pick Color's byte constructor, which maps 0..255 onto 0..1.
    /// </summary>
    public static implicit operator Color(Rgba8 c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Rgba8(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping comes first, so an HDR 2.0 becomes 255 instead of overflowing the byte. Rounding
    /// rather than truncating lets a byte survive the trip through Color unchanged; 0.5 gives
    /// 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    public readonly bool Equals(Rgba8 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Rgba8 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba8 a, Rgba8 b) => a.Equals(b);
    public static bool operator !=(Rgba8 a, Rgba8 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
