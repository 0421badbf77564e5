namespace Tern.Engine.UI;

// Which rectangle, if any, an object clips its children to.
internal static class UIClip
{
    public static UIRect? IsClipping(SceneObject o)
    {
        if (o.GetComponent<RectClip>() is { IsActiveAndEnabled: true } || o.GetComponent<Mask>() is { IsActiveAndEnabled: true })
            return UIRect.Get(o);
        return null;
    }
}
