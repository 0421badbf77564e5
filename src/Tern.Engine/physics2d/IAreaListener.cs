namespace Tern.Engine.Physics2D;

/// <summary>
/// Told about trigger overlaps of the shapes on its own object. Each physics step delivers, after the
/// frame's movement, first every ended overlap, then every new one, then every lasting one, each group in
/// the order the shapes were first enabled (the older shape of a pair first); within a pair the older
/// shape's object hears it first.
/// </summary>
public interface IAreaListener
{
    void AreaEntered(Shape own, Shape other);
    void AreaStayed(Shape own, Shape other);
    void AreaExited(Shape own, Shape other);
}
