namespace Tern.Engine.Rendering;

/// <summary>
/// A post-process on the camera of the same object. After the camera's draws are recorded,
/// each enabled effect in component order gets the picture so far in <c>source</c> and must
/// <see cref="Graphics.Blit(Tern.Engine.Assets.Texture?, Tern.Engine.Assets.RenderTexture?, Tern.Engine.Assets.Material?, int)"/>
/// into <c>destination</c> (null for the last effect: the camera's output), using temporaries for
/// intermediate steps.
/// </summary>
public abstract class CameraEffect : Component
{
    public abstract void OnRenderImage(Assets.RenderTexture source, Assets.RenderTexture? destination);
}
