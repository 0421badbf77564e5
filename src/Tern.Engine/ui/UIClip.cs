namespace Tern.Engine.UI;

// Which rectangle, if any, an object clips its children to.
internal static class UIClip
{
    public static UIRect? IsClipping(SceneObject o)
    {
        if (UILookUps.ClipOf(o) is { IsActiveAndEnabled: true } || UILookUps.MaskOf(o) is { IsActiveAndEnabled: true })
            return UIRect.Get(o);
        return null;
    }
}
