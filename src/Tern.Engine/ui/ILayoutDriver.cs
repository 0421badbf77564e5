namespace Tern.Engine.UI;

/// <summary>Something that sets rectangle sizes or positions when its layout is rebuilt: widths first, then heights.</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
