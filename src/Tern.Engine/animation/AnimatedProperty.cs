namespace Tern.Engine.Animation;

/// <summary>What a track drives on its target object, and how many values its keys carry.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position: x, y[, z] (z kept when not given).</summary>
    Position,
    /// <summary>The UI rectangle's anchored position: x, y.</summary>
    AnchoredPosition,
    /// <summary>Local scale: x, y[, z] (z 1 when not given); one value scales all three.</summary>
    Scale,
    /// <summary>Local rotation in Euler degrees: x, y, z; one value is the z (roll) angle.</summary>
    Rotation,
    /// <summary>The canvas group's alpha (a group is added when missing).</summary>
    Alpha,
    /// <summary>The graphic's colour: r, g, b[, a].</summary>
    Color,
}
