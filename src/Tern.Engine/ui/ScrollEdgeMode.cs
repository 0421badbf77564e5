namespace Tern.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollEdgeMode
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past the ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at the ends.</summary>
    Clamped,
}
