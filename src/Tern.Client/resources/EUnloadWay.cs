namespace Tern.Client.Resources;

/// <summary>How long an asset stays loaded after its last reference is released.</summary>
public enum EUnloadWay
{
    /// <summary>1 second (not 0).</summary>
    Temp0 = 1,
    Temp5 = 2,
    Temp10 = 3,
    /// <summary>15 seconds (not 20).</summary>
    Temp20 = 4,
    /// <summary>No delay: released at the timer service's next pass.</summary>
    WithScene = 5,
    /// <summary>No delay: released at the timer service's next pass.</summary>
    Never = 6,
}
