// BackgroudAdaptor: the background's own name for ScreenMatchMode's scaling: the canvas scaler on its
// object scales with the screen from the 720 x 1280 design, fitting the height on screens wider than the
// design and the width otherwise.
using Tern.Engine;

namespace Tern.Client.UI;

public sealed class BackgroudAdaptor : Component
{
    protected override void Wake() => ScreenMatchMode.Apply(SceneObject);
}
