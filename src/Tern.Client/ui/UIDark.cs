// UIDark: a darkening overlay image with a light spot that follows a world object (guidance and
// highlights). The spot shader reads the spot centre in screen pixels ("_PointX", "_PointY"), its
// radius ("_Range") and how fast the dark falls off ("_Decrease"); range and decrease changes glide
// over TWEEN_SECONDS of game time.
// Needs: an Image on the same object; its material, or else a pooled "Custom/UIDark" one.
using System.Numerics;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class UIDark : Component
{
    public const string SPOT_SHADER = "Custom/UIDark";
    public const float TWEEN_SECONDS = 2f;
    public const float OFF_SCREEN = -1000f;

    /// <summary>Where the camera comes from when none is set: the role-following camera once it exists.</summary>
    public static Func<Camera?>? FollowCameraSource;

    public SceneNode? traget;
    public Camera? Camera;
    public Material? materal;

    readonly Glide range = new("_Range");
    readonly Glide decrease = new("_Decrease");
    bool ownsMaterial;

    public Material? Materal => materal;

    sealed class Glide(string property)
    {
        public readonly string Property = property;
        public bool Running;
        float from, to, elapsed;

        public void Start(float current, float target)
        {
            from = current;
            to = target;
            elapsed = 0f;
            Running = true;
        }

        public void Step(Material m, float dt)
        {
            elapsed += dt;
            var k = Math.Clamp(elapsed / TWEEN_SECONDS, 0f, 1f);
            m.SetFloat(Property, from + (to - from) * k);
            if (k >= 1f) Running = false;
        }
    }

    protected override void Wake()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        materal = image.Material;
        if (materal is null)
        {
            materal = ShaderManager.GetMaterial(SPOT_SHADER);
            ownsMaterial = materal is not null;
            image.Material = materal;
        }
        if (materal is null) return;
        materal.SetFloat("_PointX", OFF_SCREEN);
        materal.SetFloat("_PointY", OFF_SCREEN);
        materal.SetFloat("_Decrease", 0.3f);
        materal.SetFloat("_Range", 300f);
    }

    public void SetTarget(SceneObject? obj) => traget = obj?.Node;

    public void SetDarkRange(float value) => StartGlide(range, value);

    public void SetDarkDecrease(float value) => StartGlide(decrease, value);

    void StartGlide(Glide g, float target)
    {
        if (materal is null) return;
        g.Start(materal.GetFloat(g.Property), target);
    }

    protected override void Update()
    {
        if (materal is null) return;
        var dt = GameTime.DeltaTime;
        if (range.Running) range.Step(materal, dt);
        if (decrease.Running) decrease.Step(materal, dt);
        if (Camera is null || Camera.IsDestroyed) Camera = FollowCameraSource?.Invoke();
        if (Camera is null || traget is null) return;
        if (traget.SceneObject.IsDestroyed) { traget = null; return; }
        Vector3 p = Camera.WorldToScreenPoint(traget.Position);
        materal.SetFloat("_PointX", p.X);
        materal.SetFloat("_PointY", p.Y);
    }

    protected override void OnDestroy()
    {
        if (ownsMaterial) ShaderManager.DisposeMaterial(materal);
        materal = null;
        traget = null;
    }
}
