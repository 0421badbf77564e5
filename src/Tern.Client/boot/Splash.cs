// Splash: shows the pages under `splashParent` one after another, each for `splashLastTime` seconds of
// game time, then calls OnSplashCompleted (with "") once and leaves nothing visible. Children listed
// in `excludes` are not pages. Scripts may change splashLastTime and the completion slot. A page with a
// video player waits for the video's end (or its error), then splashLastTime more; all video pages share
// one 720 x 1280 render target.
// NOTE: a video page without a raw image still waits for its player's end and errors, so the splash
// cannot hang on it; the player then shows the video through its own picture.
using System.Collections;
using Tern.Client.Scripting;
using Tern.Client.Video;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.Boot;

public sealed class Splash : Component
{
    public SceneNode? splashParent;
    public List<SceneNode> excludes = [];
    public readonly List<SceneNode> splashes = [];
    public float splashLastTime = 1.0f;
    public Host2LuaDelegate? OnSplashCompleted;
    public int m_curPlayIndex;
    public GameVideoPlayer? m_videoPlayer;
    public RenderTexture? m_renderTexture;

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
        Unsubscribe();
        m_videoPlayer = page.SceneObject.IsDestroyed ? null : page.SceneObject.GetComponent<GameVideoPlayer>();
        if (!page.SceneObject.IsDestroyed) page.SceneObject.SetActive(true);
        if (m_videoPlayer is not null)
        {
            m_videoPlayer.ReachedEnd += OnVideoEnd;
            m_videoPlayer.ErrorReceived += OnVideoError;
            m_renderTexture ??= new RenderTexture(720, 1280) { Name = "splash video" };
            var image = page.SceneObject.GetComponent<RawImage>();
            m_videoPlayer.UseRenderTarget(m_renderTexture, image);
        }
        m_curPlayIndex++;
        if (m_videoPlayer is null) WaitThenNext();
    }

    void OnVideoEnd(GameVideoPlayer player)
    {
        if (!ReferenceEquals(player, m_videoPlayer)) return;
        WaitThenNext();
    }

    void OnVideoError(GameVideoPlayer player, string msg)
    {
        if (!ReferenceEquals(player, m_videoPlayer)) return;
        EngineLog.LogError(string.Format("Failed to play video {0}  msg={1}", player.SceneObject.Name, msg));
        WaitThenNext();
    }

    void Unsubscribe()
    {
        if (m_videoPlayer is null) return;
        m_videoPlayer.ReachedEnd -= OnVideoEnd;
        m_videoPlayer.ErrorReceived -= OnVideoError;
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
        Unsubscribe();
        if (m_renderTexture is { IsDestroyed: false } rt) Destroy(rt);
        m_renderTexture = null;
        m_videoPlayer = null;
        m_curPlayIndex = 0;
        splashes.Clear();
        OnSplashCompleted = null;
        waiting = null;
    }
}
