// ClickParticle: an effect at every tap (the template cloned into its parent, pooled), and the frame's
// click report to the hub's idle tracking: this component is what makes idle detection run.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// Spawns, times out and reuses tap effects, each tracked by a record holding its object and start
/// time. Start hides the template and takes its parent as the container; until that succeeds,
/// Update plays nothing. Play moves a record from the inactive queue, or a new clone, into the
/// active list, and Update returns it to the queue once its duration has passed.
/// </summary>
public sealed class FClickParticle
{
    public SceneObject obj = null!;
    public UIRect? rect;
    public float startTime;
}

public sealed class ClickParticle : Component
{
    public SceneObject? particle;
    public float duration = 3f;
    public int MaxClickPartical = 10;
    public UIRect? container;
    public Camera? uiCamera;
    public int totalParticle;
    public readonly List<FClickParticle> active = [];
    public readonly Queue<FClickParticle> inactive = new();

    bool ready;

    protected override void Start()
    {
        if (particle is null || particle.IsDestroyed)
        {
            EngineLog.LogError("missed tempalte");
            return;
        }
        container = particle.Node.Parent is { } p ? UIRect.Get(p.SceneObject) : null;
        uiCamera ??= Util.GetUICamera(SceneObject);
        particle.SetActive(false);
        ready = true;
    }

    protected override void Update()
    {
        bool clicked = Input.GetMouseButtonUp(0);
        if (clicked && ready) Play(Input.MousePosition);
        // Runs every frame, before the ready check, so idle tracking is still fed when the
        // template is missing.
        ClientHub.ReportClick(clicked);
        if (!ready) return;
        float now = GameTime.Time;
        // Walks backwards because RemoveAt shifts later entries down. An effect started at 5 s
        // with duration 3 retires on the first frame at 8 s or later.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var p = active[i];
            if (now - p.startTime < duration) continue;
            active.RemoveAt(i);
            if (!p.obj.IsDestroyed) p.obj.SetActive(false);
            inactive.Enqueue(p);
        }
    }

    /// <summary>Shows an effect at a screen position (pixels from the bottom-left).</summary>
    public void Play(Vector2 screen)
    {
        if (uiCamera is null || uiCamera.IsDestroyed || container is null || container.IsDestroyed)
        {
            EngineLog.LogError("camera or container is null");
            return;
        }
        if (active.Count > MaxClickPartical) return;
        if (!container.ScreenPointToLocalPoint(screen, uiCamera, out var local)) return;
        FClickParticle? p = null;
        // Pooled objects may have been destroyed meanwhile; those records are dropped until a live
        // one turns up.
        while (inactive.Count > 0 && p is null)
        {
            var q = inactive.Dequeue();
            if (!q.obj.IsDestroyed) p = q;
        }
        if (p is null)
        {
            if (particle is null || particle.IsDestroyed) return;
            var obj = SceneObject.Instantiate(particle, container.Node, false);
            obj.Node.LocalScale = Vector3.One;
            obj.Node.LocalPosition = Vector3.Zero;
            obj.Node.LocalRotation = Quaternion.Identity;
            p = new FClickParticle { obj = obj, rect = UIRect.Get(obj) };
            // Counts clones created; reuse leaves it unchanged.
            totalParticle++;
        }
        p.obj.Node.LocalPosition = new Vector3(local, 0f);
        // Needed for both sources: the template was deactivated in Start, and pooled effects when
        // they expired.
        p.obj.SetActive(true);
        p.startTime = GameTime.Time;
        active.Add(p);
    }
}
