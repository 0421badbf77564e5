namespace Tern.Engine.UI;

/// <summary>Something that sets rectangle sizes or positions when its layout is rebuilt: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
