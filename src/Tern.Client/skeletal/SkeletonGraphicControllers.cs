// The scripts' handles on skeletons: SkeletonGraphicController (a UI skeleton, track by track) and
// SkeletonModelController (a world skeleton with several data sets, darkness and colour on a material of
// its own). Both read the hip bone ("bone") once per (re)initialisation and pass completions to a script.
using System.Numerics;
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Skeleton;
using SkSkeleton = Tern.Engine.Skeleton.Skeleton;

namespace Tern.Client.Skeletal;

/// <summary>
/// Lets scripts play, queue and query skeleton animations without touching the engine's components.
/// Each controller's Init looks up its skeleton component, caches the animation state and skeleton,
/// and subscribes OnComplete, which forwards the finished animation's name to onAnimationComplete.
/// The UI controller stays with the skeleton found at Init, while the model controller can swap
/// data sets in PlayAnimation and then has to run Bind to move its subscription and cached
/// references to the new state. Both take the hip position from ReadHip, and OnDestroy drops the
/// subscription and the callback.
/// </summary>
public sealed class SkeletonGraphicController : Component
{
    public const string darkProperty = "_Darkness";
    public const string colorProperty = "_Color";
    public const string canvasGroupCompitaleProperty = "_CanvasGroupCompatible";
    public const string HipBoneName = "bone";

    /// <summary>
    /// Set in OnDestroy, so a script that still holds the controller can tell that it is gone.
    /// </summary>
    public bool isDestory;
    public Action<string>? onAnimationComplete;
    public AnimationState? animationState;
    public SkeletonGraphic? skeletonGraphic;
    public SkSkeleton? skeleton;
    public bool bClickEnabled;
    public int trackIndex;
    public string? animationName;
    public bool loop;
    public float hipBoneWorldX, hipBoneWorldY;
    public bool bInit;

    protected override void Wake()
    {
        if (!bInit) Init();
    }

    /// <summary>
    /// bInit is set only once a graphic is found, so a call that comes too early does nothing and a
    /// later one tries again. After that the guard keeps OnComplete from being subscribed twice.
    /// The state and skeleton are read just this once, so the graphic needs its data before the
    /// call that succeeds.
    /// </summary>
    public void Init()
    {
        if (bInit) return;
        skeletonGraphic = GetComponentInChildren<SkeletonGraphic>(true);
        if (skeletonGraphic is null) return;
        bInit = true;
        animationState = skeletonGraphic.State;
        if (animationState is not null) animationState.Completed += OnComplete;
        skeleton = skeletonGraphic.Skeleton;
        ReadHip(skeleton, out hipBoneWorldX, out hipBoneWorldY);
    }

    /// <summary>
    /// Gives the hip in skeleton space as it stands at this moment, or 0, 0 when the skeleton or
    /// bone is missing. The world transform is updated first because WorldX and WorldY are its
    /// results.
    /// </summary>
    internal static void ReadHip(SkSkeleton? skeleton, out float x, out float y)
    {
        x = y = 0f;
        if (skeleton?.FindBone(HipBoneName) is not { } hip) return;
        skeleton.UpdateWorldTransform();
        x = hip.WorldX;
        y = hip.WorldY;
    }

    void OnComplete(TrackEntry entry) => onAnimationComplete?.Invoke(entry.Name);

    /// <summary>
    /// Init runs for an existing controller too, so one that found no graphic earlier gets another
    /// try. The result is null only for a null object.
    /// </summary>
    public static SkeletonGraphicController? Get(SceneObject? obj)
    {
        if (obj is null) return null;
        var c = obj.GetComponent<SkeletonGraphicController>() ?? obj.AddComponent<SkeletonGraphicController>();
        c.Init();
        return c;
    }

    /// <summary>
    /// The animation is looked up before anything is changed, so an unknown name leaves the track
    /// and the recorded trackIndex and animationName as they were.
    /// </summary>
    public bool PlayAnimation(int trackIndex, string animationName, bool loop)
    {
        if (skeleton is null || animationState is null) return false;
        if (skeleton.Data.FindAnimation(animationName) is not { } a)
        {
            Tern.Client.Logging.Logger.Error($"SkeletonGraphicController: the skeleton '{skeleton.Data.Name}' has no animation '{animationName}'");
            return false;
        }
        this.trackIndex = trackIndex;
        this.animationName = animationName;
        animationState.SetAnimation(trackIndex, a, loop);
        return true;
    }

    /// <summary>
    /// Does not touch trackIndex, animationName or loop, and a missing animation is reported by the
    /// result alone, without a log line.
    /// </summary>
    public bool AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        if (skeletonGraphic?.Data?.FindAnimation(animationName) is not { } a || animationState is null) return false;
        animationState.AddAnimation(trackIndex, a, loop, delay);
        return true;
    }

    public void ClearTrack(int trackIndex = 0) => animationState?.ClearTrack(trackIndex);

    /// <summary>
    /// An unknown animation gives 0, the same as one of zero length.
    /// </summary>
    public float GetAnimationDuration(string animName) => skeletonGraphic?.Data?.FindAnimation(animName)?.Duration ?? 0f;

    /// <summary>
    /// Reads the bone's world values as last computed, so it follows the animation, unlike
    /// GetHipBonePos. A missing bone gives the world origin.
    /// </summary>
    public Vector3 GetBonePos(string boneName)
    {
        if (skeletonGraphic is null || skeleton?.FindBone(boneName) is not { } b) return Vector3.Zero;
        return skeletonGraphic.SkeletonToWorld(new Vector2(b.WorldX, b.WorldY));
    }

    /// <summary>
    /// Uses the bone coordinates stored at Init; only the conversion to world space happens at the
    /// call, so the animation's own movement of the hip does not show.
    /// </summary>
    public Vector3 GetHipBonePos() =>
        skeletonGraphic is null ? Vector3.Zero : skeletonGraphic.SkeletonToWorld(new Vector2(hipBoneWorldX, hipBoneWorldY));

    public void SetRaycastTarget(bool flag)
    {
        if (skeletonGraphic is not null) skeletonGraphic.RaycastTarget = flag;
    }

    public void SetColor(float r, float g, float b, float a)
    {
        if (skeletonGraphic is not null) skeletonGraphic.Color = new Color(r, g, b, a);
    }

    /// <summary>
    /// Premultiplied vertex colours off under a canvas group (value 1), on otherwise; the graphic's own copy of
    /// its material (one over the UI default when it has none) blends to match.
    /// </summary>
    public void SetCanvasGroupCompatible(int value)
    {
        if (skeletonGraphic is null) return;
        // Taken first so that the writes below land on this graphic's copy and not on a material
        // other graphics may share.
        var m = OwnMaterial(skeletonGraphic, skeletonGraphic.Material);
        m.SetFloat(canvasGroupCompitaleProperty, value);
        // The blend and the vertex colours must change together. A colour of 1 at alpha 0.5 is
        // stored as 0.5 when premultiplied; a straight blend would multiply it by alpha again and
        // give 0.25.
        m.Blend = value != 1 ? ColorBlend.Premultiplied : ColorBlend.Straight;
        skeletonGraphic.PremultiplyVertexColors = value != 1;
    }

    /// <summary>Whether the graphic's vertex colours are premultiplied by alpha (see <see cref="SetCanvasGroupCompatible"/>).</summary>
    public bool PremultipliedVertexColors => skeletonGraphic?.PremultiplyVertexColors ?? false;

    static Material OwnMaterial(SkeletonGraphic g, Material? shared)
    {
        // The copy is reused only while the graphic still shows that very instance. If another
        // material has been assigned since, that one is copied and the mark is moved to the new
        // copy.
        if (shared is not null && g.GetComponent<OwnMaterialMark>() is { } mark && ReferenceEquals(mark.Material, shared)) return shared;
        var m = shared is null ? new Material("UI/Default") : new Material(shared);
        g.Material = m;
        (g.GetComponent<OwnMaterialMark>() ?? g.AddComponent<OwnMaterialMark>()).Material = m;
        return m;
    }

    public void Pause(bool freeze)
    {
        if (skeletonGraphic is not null) skeletonGraphic.Freeze = freeze;
    }

    /// <summary>
    /// Drops only the script's callback; tracks keep playing and OnComplete stays subscribed.
    /// </summary>
    public void Reset() => onAnimationComplete = null;

    protected override void OnDestroy()
    {
        isDestory = true;
        // The animation state may outlive this component, and a remaining subscription would keep
        // the controller reachable from it.
        if (animationState is not null) animationState.Completed -= OnComplete;
        animationState = null;
        skeletonGraphic = null;
        skeleton = null;
        onAnimationComplete = null;
    }
}

/// <summary>Marks a material a controller made for one graphic, so it is copied once.</summary>
public sealed class OwnMaterialMark : Component
{
    public Material? Material;
}

/// <summary>
/// The world counterpart, with one data set per group index. Darkness and colour are written to
/// matPropertyBlock, so setting them has no effect until Init has created it.
/// </summary>
public sealed class SkeletonModelController : Component
{
    /// <summary>
    /// Holds the remaining brightness, not the darkness: SetDarkness(0.3) writes 0.7, and 1 means
    /// undarkened.
    /// </summary>
    public const string darkProperty = "_Darkness";
    public const string colorProperty = "_Color";

    public bool isDestory;
    public Action<string>? onAnimationComplete;
    public AnimationState? animationState;
    public SkeletonRenderer? skeletonAnimation;
    public SkSkeleton? skeleton;
    public bool bClickEnabled;
    public int trackIndex;
    public string? animationName;
    public bool loop;
    public float hipBoneWorldX, hipBoneWorldY;
    public SkeletonRenderer? meshRender;
    public Material? material;
    /// <summary>This renderer's own material: its values never reach other renderers sharing the original.</summary>
    public Material? matPropertyBlock;
    /// <summary>
    /// Indexed by the groupIndex of PlayAnimation; a null entry means the data now shown is kept.
    /// </summary>
    public SkeletonDataAsset?[] SkeletonDataAssets = [];
    public SkeletonData? SkeletonData;
    public string darkId = darkProperty, colorId = colorProperty;
    public bool bInit;
    /// <summary>
    /// The set last applied by ChangeSkeletonDataAsset. It starts as null, so the first
    /// PlayAnimation that finds an asset applies it even if the renderer already shows the same
    /// data.
    /// </summary>
    SkeletonDataAsset? current;

    protected override void Wake()
    {
        if (!bInit) Init();
    }

    public void Init()
    {
        if (bInit) return;
        skeletonAnimation = GetComponentInChildren<SkeletonRenderer>(true);
        if (skeletonAnimation is null) return;
        bInit = true;
        Bind();
        meshRender = skeletonAnimation;
        material = meshRender.Material;
        // Copied before any value is written, so the material the renderer came with stays
        // unchanged and remains available in the material field.
        matPropertyBlock = material is null ? new Material("Default") : new Material(material);
        meshRender.Material = matPropertyBlock;
        darkId = darkProperty;
        colorId = colorProperty;
        if (meshRender.GetComponent<Tern.Engine.Physics2D.BoxShape>() is null) meshRender.AddComponent<Tern.Engine.Physics2D.BoxShape>();
    }

    /// <summary>
    /// Must run after each change of the renderer's data, which brings a new skeleton and state.
    /// The old state is unsubscribed before the field is overwritten, since afterwards there would
    /// be no reference left to do it with.
    /// </summary>
    void Bind()
    {
        if (animationState is not null) animationState.Completed -= OnComplete;
        animationState = skeletonAnimation!.State;
        if (animationState is not null) animationState.Completed += OnComplete;
        skeleton = skeletonAnimation.Skeleton;
        SkeletonData = skeletonAnimation.Data;
        SkeletonGraphicController.ReadHip(skeleton, out hipBoneWorldX, out hipBoneWorldY);
    }

    void OnComplete(TrackEntry entry) => onAnimationComplete?.Invoke(entry.Name);

    public SceneObject? Body => meshRender?.SceneObject;

    /// <summary>
    /// The uint casts reject both bad ends in one comparison: -1 becomes 4294967295, which is
    /// beyond any array length. An index out of range plays on the current data. The switch comes
    /// before the animation lookup, so a false result can still leave the new data set in place.
    /// </summary>
    public bool PlayAnimation(int trackIndex, string animationName, bool loop, int groupIndex = 0)
    {
        // Switch only on a change of data: switching every call would restart the skeleton each time.
        if ((uint)groupIndex < (uint)SkeletonDataAssets.Length && SkeletonDataAssets[groupIndex] is { } asset && !ReferenceEquals(asset, current))
            ChangeSkeletonDataAsset(asset);
        if (skeleton is null || animationState is null || skeletonAnimation?.Pose is not { } pose) return false;
        if (skeleton.Data.FindAnimation(animationName) is not { } a) return false;
        this.trackIndex = trackIndex;
        this.animationName = animationName;
        animationState.SetAnimation(trackIndex, a, loop);
        // A step of zero applies the new animation to the pose at once without moving its time.
        pose.Advance(0f);
        return true;
    }

    /// <summary>
    /// Before Init has found a renderer nothing happens and the asset is not recorded as current,
    /// so a later PlayAnimation will still apply it.
    /// </summary>
    public void ChangeSkeletonDataAsset(SkeletonDataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (skeletonAnimation is null) return;
        current = asset;
        asset.ApplyTo(skeletonAnimation);
        Bind();
    }

    public void ClearTrack(int trackIndex = 0) => animationState?.ClearTrack(trackIndex);

    public float GetAnimationDuration(string animName) => skeletonAnimation?.Data?.FindAnimation(animName)?.Duration ?? 0f;

    public bool AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        if (skeletonAnimation?.Data?.FindAnimation(animationName) is not { } a || animationState is null) return false;
        animationState.AddAnimation(trackIndex, a, loop, delay);
        return true;
    }

    public Vector3 GetBonePos(string boneName)
    {
        if (skeletonAnimation is null || skeleton?.FindBone(boneName) is not { } b) return Vector3.Zero;
        return skeletonAnimation.SkeletonToWorld(new Vector2(b.WorldX, b.WorldY));
    }

    public Vector3 GetHipBonePos() =>
        skeletonAnimation is null ? Vector3.Zero : skeletonAnimation.SkeletonToWorld(new Vector2(hipBoneWorldX, hipBoneWorldY));

    public void SetSkin(string skinName) => skeleton?.SetSkin(skinName);

    /// <summary>0 is normal, 1 full darkness; a negative value counts as none.</summary>
    public void SetDarkness(float dark) => matPropertyBlock?.SetFloat(darkId, dark < 0f ? 1f : 1f - MathF.Min(dark, 1f));

    public void SetColor(float r, float g, float b, float a) => matPropertyBlock?.SetColor(colorId, new Color(r, g, b, a));

    protected override void OnDestroy()
    {
        isDestory = true;
        if (animationState is not null) animationState.Completed -= OnComplete;
        animationState = null;
        skeleton = null;
        onAnimationComplete = null;
        var obj = SceneObject;
        skeletonAnimation = null;
        meshRender = null;
        // The controller takes its whole object down with it. The check avoids a second destroy
        // when the object's own destruction is what led here.
        if (!obj.IsDestroyed) EngineObject.Destroy(obj);
    }
}
