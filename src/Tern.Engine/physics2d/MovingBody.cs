// MovingBody: marks an object (and the shapes on it and below it) as moved by code. Each physics step
// first moves it by Velocity × frame time, or to the place given to MoveTo; nothing pushes it back.
// Trigger overlaps are looked for only where at least one side belongs to a moving body.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public sealed class MovingBody : Component
{
    private Vector2? _target;

    /// <summary>World units per second, applied at every step.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Places the body's x and y at the next step (z kept); wins over Velocity for that step.</summary>
    public void MoveTo(Vector2 position) => _target = position;

    internal void Advance(float dt)
    {
        if (_target is { } t)
        {
            _target = null;
            var p = Node.Position;
            Node.Position = new Vector3(t.X, t.Y, p.Z);
        }
        else if (Velocity != Vector2.Zero && dt > 0f)
        {
            var p = Node.Position;
            Node.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        }
    }

    protected override void OnEnable()
    {
        Space2D.AddBody(this);
        foreach (var s in GetComponentsInChildren<Shape>()) s.body = this;
    }

    protected override void OnDisable()
    {
        Space2D.RemoveBody(this);
        foreach (var s in GetComponentsInChildren<Shape>(true))
            if (s.body == this) s.body = null;
    }
}
