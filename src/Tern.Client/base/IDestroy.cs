namespace Tern.Client;

/// <summary>Components torn down explicitly before their object goes (asset references call it).</summary>
public interface IDestroy
{
    void Destroy(bool onlySelf = true);
}
