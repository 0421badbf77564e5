namespace Tern.Client.Platform;

/// <summary>Carrier codes as the SDK reports them; scripts compare the raw integer with these.</summary>
public enum SIMOperator
{
    None = -2,
    Unknown = -1,
    ChinaMobile = 0,
    ChinaTelecom = 1,
    ChinaUnicom = 2,
    ChinaRailcom = 3,
}
