namespace Tern.Engine.UI;

/// <summary>An event from the pointer router; a handler may mark it used.</summary>
public class UIEventInfo
{
    public UIEventInfo(PointerRouter? router) => PointerRouter = router;

    public PointerRouter? PointerRouter { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => PointerRouter?.CurrentSelected;
}
