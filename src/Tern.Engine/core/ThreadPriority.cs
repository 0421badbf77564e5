namespace Tern.Engine;

/// <summary>Background-loading priority: how much of a frame finishing asynchronous loads may take.</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
