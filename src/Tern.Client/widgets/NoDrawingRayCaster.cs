// NoDrawingRayCaster: an invisible hit area. It takes pointer hits over its rectangle and draws nothing.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class NoDrawingRayCaster : Graphic
{
    protected override void OnPopulate(UIDrawer drawer, Color color) { }
}
