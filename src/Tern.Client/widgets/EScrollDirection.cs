namespace Tern.Client.Widgets;

/// <summary>The scroll axis shared by the widgets (paging, drags, gradients).</summary>
public enum EScrollDirection
{
    None = -1,
    Horizontal = 0,
    Vertical = 1,
}
