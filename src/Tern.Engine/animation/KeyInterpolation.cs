namespace Tern.Engine.Animation;

/// <summary>How a key's value leads to the next key's.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>Holds this key's value until the next key (a step).</summary>
    Constant,
}
