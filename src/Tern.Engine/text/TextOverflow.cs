namespace Tern.Engine.Text;

/// <summary>What happens to text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Everything is laid out, past the box if need be.</summary>
    Overflow,
    /// <summary>Lines that do not fit the box's height are dropped.</summary>
    Truncate,
    /// <summary>As <see cref="Truncate"/>, and the last kept line, or a line too wide for the box when not wrapping, ends in "…".</summary>
    Ellipsis,
}
