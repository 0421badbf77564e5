namespace Tern.Engine.Animation;

/// <summary>
/// Something an animator track drives beyond the scene node (a UI rectangle's position, a group's alpha,
/// a graphic's colour). The folders above animation/ answer it, so the animator never names their types.
/// </summary>
public interface IPropertyTarget
{
    /// <summary>Takes a sampled key; a NaN value keeps what the target had.</summary>
    void SetAnimated(AnimatedProperty property, float[] values);
}
