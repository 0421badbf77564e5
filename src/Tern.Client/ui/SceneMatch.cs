// SceneMatch: sizes the orthographic camera on its object so the scene shows as much of the 720 x 1280
// design (at 100 pixels per unit) as the screen's aspect allows.
using Tern.Engine;
using Tern.Engine.Rendering;

namespace Tern.Client.UI;

public sealed class SceneMatch : Component
{
    public Camera? camera;

    protected override void Wake()
    {
        camera = GetComponent<Camera>();
        if (camera is not null) camera.OrthographicSize = ComputeOrthographicSize(Screen.Width, Screen.Height, Screen.Orientation);
    }

    public static float ComputeOrthographicSize(int width, int height, ScreenOrientation orientation)
    {
        float aspect = (float)width / Math.Max(1, height);
        if (orientation == ScreenOrientation.LandscapeLeft) return aspect >= UIManager.DESIGN_ASPECT ? 6.4f : 3.6f;
        return UIManager.DESIGN_ASPECT / aspect * 6.4f;
    }
}
