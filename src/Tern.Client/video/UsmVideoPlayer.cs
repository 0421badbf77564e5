// The ".usm" movie players: in a UI picture (UsmVideoPlayer, and the seamless chain built on it) or on
// a mesh (UsmVideoPlayerMesh).
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;
using Tern.Engine.Video;

namespace Tern.Client.Video;

/// <summary>
/// Shows the movie's texture on screen, through a UI RawImage or a render target here and on a mesh
/// quad in UsmVideoPlayerMesh. Init makes sure the component that carries the picture exists before
/// the base Init first calls AttachPicture, which then runs again on each update. Start plays a
/// clip that was set beforehand.
/// </summary>
public class UsmVideoPlayer : UsmVideoController
{
    public UsmVideoPlayer() => uiRenderMode = true;

    public override void Init()
    {
        if (GetComponent<Graphic>() is null) AddComponent<RawImage>();
        base.Init();
    }

    Tern.Engine.Assets.RenderTexture? target;
    /// <summary>
    /// Texture version last copied to the target; -1 before the first copy.
    /// </summary>
    int blitted = -1;

    public override void UseRenderTarget(Tern.Engine.Assets.RenderTexture rt, RawImage? image)
    {
        target = rt;
        if (image is not null)
        {
            if (graphic is not null && !ReferenceEquals(graphic, image)) graphic.Alpha = 0f;
            graphic = image;
            image.Texture = rt;
        }
    }

    protected override void AttachPicture(MoviePlayer p)
    {
        if (p.Texture is not { } t) return;
        // A live render target takes precedence over the RawImage; once it is destroyed, the
        // texture goes to the RawImage again.
        if (target is { IsDestroyed: false } rt)
        {
            // Copies each version once. Without pixels the version is not recorded, so the copy is
            // tried again next frame.
            if (blitted != t.Version && t.Pixels is not null)
            {
                blitted = t.Version;
                Graphics.Blit(t, rt);
            }
            return;
        }
        if (graphic is RawImage raw && !ReferenceEquals(raw.Texture, t)) raw.Texture = t;
    }

    protected override void Start()
    {
        base.Start();
        // A state other than None means a source is already in use, and a chain builds its own
        // stream.
        if (IsSinglePlayer && clip.Length > 0 && _state == State.None)
        {
            if (graphic is not null) graphic.Alpha = 0f;
            SetVideoPath(clip, 0);
        }
    }
}

public class UsmVideoPlayerMesh : UsmVideoController
{
    public UsmVideoPlayerMesh() => uiRenderMode = false;

    public override void Init()
    {
        if (GetComponent<MeshQuadRenderer>() is null) AddComponent<MeshQuadRenderer>();
        base.Init();
    }

    protected override void AttachPicture(MoviePlayer p)
    {
        // Assigned only when the texture object changes, since this runs each frame.
        if (GetComponent<MeshQuadRenderer>() is { } mesh && p.Texture is { } t && !ReferenceEquals(mesh.Texture, t)) mesh.Texture = t;
    }

    protected override void Start()
    {
        base.Start();
        if (clip.Length > 0 && _state == State.None) SetVideoPath(clip, 0);
    }
}
