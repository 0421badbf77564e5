namespace Tern.Client.Widgets;

/// <summary>The scroll axis of the paging and drag widgets.</summary>
public enum EScrollDirection
{
    None = -1,
    Horizontal = 0,
    Vertical = 1,
}
