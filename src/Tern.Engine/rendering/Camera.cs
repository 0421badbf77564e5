// Camera: what the frame is cleared to and (once drawing lands) how the world is projected.
// The main camera is the first enabled camera whose object is tagged "MainCamera".
namespace Tern.Engine.Rendering;

public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the layers this camera sees.</summary>
    public int CullingMask { get; set; } = -1;

    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled)
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
