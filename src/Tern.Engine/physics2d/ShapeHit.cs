using System.Numerics;

namespace Tern.Engine.Physics2D;

/// <summary>The nearest shape a ray met: where and how far along the ray.</summary>
public readonly record struct ShapeHit(Shape Shape, Vector2 Point, float Distance);
