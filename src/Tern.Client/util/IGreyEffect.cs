// IGreyEffect: what TransformExtension.SetGray drives below an object (the grey effect of widgets/,
// a folder above this one).
namespace Tern.Client;

public interface IGreyEffect
{
    bool IsActiveAndEnabled { get; }

    /// <summary>0 draws grey, 1 in colour.</summary>
    float GreyFactor { get; set; }
}
