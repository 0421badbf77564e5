// BlurMask: gives a UI object a blurred background image. When the object wakes without an image it
// gets one that lets pointer input through, drawn with a new "Custom/UIBlur" material; an image that is
// already there (set up in the template) is left exactly as it is.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class BlurMask : Component
{
    public const string BLUR_SHADER = "Custom/UIBlur";
    public const float BLUR_SIZE = 200f;

    public Image? img_mask;

    Material? ownMaterial;

    protected override void Wake()
    {
        var shader = ShaderManager.GetShader(BLUR_SHADER);
        if (shader is null) return;
        if (GetComponent<Image>() is not null) return;
        img_mask = AddComponent<Image>();
        img_mask.RaycastTarget = false;
        ownMaterial = new Material(shader) { Name = "BlurMask" };
        ownMaterial.SetFloat("_Size", BLUR_SIZE);
        img_mask.Material = ownMaterial;
    }

    protected override void OnDestroy()
    {
        if (ownMaterial is not null) EngineObject.Destroy(ownMaterial);
        ownMaterial = null;
        img_mask = null;
    }
}
