// The components the canvas passes look up on every UI node every frame, each with its remembered slot
// on the object (SceneObject.LookUp).
namespace Tern.Engine.UI;

internal static class UILookUps
{
    public const int Rect = 0;
    public const int Canvas = 1;
    public const int Group = 2;
    public const int Mask = 3;
    public const int Clip = 4;

    public static UIRect? RectOf(SceneObject o) => o.LookUp<UIRect>(Rect);
    public static Canvas? CanvasOf(SceneObject o) => o.LookUp<Canvas>(Canvas);
    public static CanvasGroup? GroupOf(SceneObject o) => o.LookUp<CanvasGroup>(Group);
    public static Mask? MaskOf(SceneObject o) => o.LookUp<Mask>(Mask);
    public static RectClip? ClipOf(SceneObject o) => o.LookUp<RectClip>(Clip);
}
