// Splash: shows the pages under `splashParent` one after another, each for `splashLastTime` seconds of
// game time, then calls OnSplashCompleted (with "") once and leaves nothing visible. Children listed
// in `excludes` are not pages. Scripts may change splashLastTime and the completion slot.
// NOTE: still pages only for now; a page with a video player is shown for splashLastTime like a still.
using System.Collections;
using Tern.Client.Scripting;
using Tern.Engine;

namespace Tern.Client.Boot;

public sealed class Splash : Component
{
    public SceneNode? splashParent;
    public List<SceneNode> excludes = [];
    public readonly List<SceneNode> splashes = [];
    public float splashLastTime = 1.0f;
    public Host2LuaDelegate? OnSplashCompleted;
    public int m_curPlayIndex;

    Routine? waiting;

    protected override void Wake()
    {
        if (splashParent is null) return;
        foreach (var child in splashParent.Children)
        {
            child.SceneObject.SetActive(false);
            if (!excludes.Contains(child)) splashes.Add(child);
        }
    }

    protected override void Start() => PlayNext();

    /// <summary>For a page's own completion (bound in the scene): wait, then go on.</summary>
    public void OnComplete() => WaitThenNext();

    void PlayNext()
    {
        if (m_curPlayIndex > 0 && m_curPlayIndex - 1 < splashes.Count)
            Hide(splashes[m_curPlayIndex - 1]);
        if (m_curPlayIndex >= splashes.Count)
        {
            // Once only: a stray OnComplete after the end does not call back again.
            if (completed) return;
            completed = true;
            OnSplashCompleted?.Invoke("");
            return;
        }
        var page = splashes[m_curPlayIndex];
        if (!page.SceneObject.IsDestroyed) page.SceneObject.SetActive(true);
        m_curPlayIndex++;
        WaitThenNext();
    }

    bool completed;

    static void Hide(SceneNode page)
    {
        if (!page.SceneObject.IsDestroyed) page.SceneObject.SetActive(false);
    }

    void WaitThenNext()
    {
        if (completed) return;
        if (waiting is not null) StopRoutine(waiting);
        waiting = StartRoutine(Wait());
    }

    IEnumerator Wait()
    {
        yield return new GameTimeWait(splashLastTime);
        waiting = null;
        PlayNext();
    }

    protected override void OnDestroy()
    {
        m_curPlayIndex = 0;
        splashes.Clear();
        OnSplashCompleted = null;
        waiting = null;
    }
}
