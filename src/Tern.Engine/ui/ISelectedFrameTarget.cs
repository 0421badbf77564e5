namespace Tern.Engine.UI;

/// <summary>Called once a frame on the selected object (keyboard entry).</summary>
public interface ISelectedFrameTarget : IUIEventTarget
{
    void SelectionFrame(UIEventInfo eventData);
}
