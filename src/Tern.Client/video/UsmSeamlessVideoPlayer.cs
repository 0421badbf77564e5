// UsmSeamlessVideoPlayer: several ".usm" files played as one stream with no gap; each file start and end
// is reported to the scripts as if it were a movie of its own. Seek and set-time are refused.
using Tern.Client.Resources;
using Tern.Engine;

namespace Tern.Client.Video;

/// <summary>
/// Chains the entries of one list into a single MoviePlayer stream. BuildStream resolves the
/// entries in list order, hands their files to the player and prepares it; OnPrepared may then
/// start playback, and OnFrame watches the per-file frame number to advance m_CurrentIndex, which
/// must stay in step with the list. OnStarted and OnReachLoopPoint turn that index into the script
/// callbacks. Restart works through DesireState and OnStopped, which rebuilds the whole stream.
/// </summary>
public sealed class UsmSeamlessVideoPlayer : UsmVideoPlayer
{
    public sealed class SeamlessEntry
    {
        public string clip = "";
        public int mode = 1;
    }

    public readonly List<SeamlessEntry> seamless = new();
    public uint ClipCount;
    /// <summary>
    /// Stream frame number OnFrame last examined; -1 means none yet, so frame 0 of a new stream
    /// still counts as new.
    /// </summary>
    long lastStreamFrame = -1;

    public override void Init()
    {
        base.Init();
        IsSinglePlayer = false;
    }

    public void AddSeamless(string clip, int mode)
    {
        IsSinglePlayer = false;
        var entry = new SeamlessEntry { clip = clip ?? "", mode = mode };
        seamless.Add(entry);
        // While the state is None the entry waits for BuildStream; otherwise its file is appended
        // to the live player at once. An entry with no resolved file still counts in ClipCount.
        if (_state != State.None && player is not null)
        {
            ClipCount++;
            var file = GetVideoPath(entry.clip);
            if (file.Length > 0) player.SetFile(PackageFile(file), mode);
        }
    }

    public void AddSeamless(int assetid, int mode) => AddSeamless(ResourceManager.GetShortPath(assetid), mode);

    public void RemoveSeamless(int index)
    {
        if (_state != State.None)
        {
            EngineLog.LogError("Cant not remove seamless in playing state");
            return;
        }
        if (index >= 0 && index < seamless.Count) seamless.RemoveAt(index);
    }

    public void ClearSeamless()
    {
        if (seamless.Count == 0) return;
        m_ClipDic.Clear();
        Stop();
        // Stop leaves State.Stop; without None here, RemoveSeamless and SetVideoUrl would go on
        // refusing.
        SetState(State.None);
        m_CurrentIndex = 0;
        seamless.Clear();
        player?.ClearFiles();
    }

    public override void SetVideoUrl(string url, int mode = 0)
    {
        if (_state != State.None)
        {
            EngineLog.LogError("Seamless cant update video when playing");
            return;
        }
        base.SetVideoUrl(url, mode);
    }

    public override void SetTime(float seconds) => EngineLog.LogError("Seamless doesn't allow set time");
    public override void Seek(int frame) => EngineLog.LogError("Seamless doesn't allow seek");

    void BuildStream()
    {
        if (_state is State.Prepare or State.WaitPrep || player is null) return;
        SetState(State.None);
        clip = "";
        m_ClipDic.Clear();
        player.ClearFiles();
        lastStreamFrame = -1;
        for (int i = 0; i < seamless.Count; i++)
        {
            var file = GetVideoPath(seamless[i].clip);
            // The first entry starts a new stream whatever its mode says.
            SetSource(file, i == 0 ? 0 : seamless[i].mode);
        }
        ClipCount = (uint)seamless.Count;
        // Set only after the loop, because SetSource puts the state back to None for each file.
        SetState(State.Prepare);
        PushSettings();
        player.PrepareForRendering();
    }

    protected override void Start()
    {
        if (graphic is not null) graphic.Alpha = 0f;
        if (isAutoPlay && seamless.Count > 0) BuildStream();
    }

    protected override void OnEnable()
    {
        // With no files loaded the first build is left to Start; a later enable replays the chain
        // from its beginning.
        if (isAutoPlay && m_IsInitialized && seamless.Count > 0 && player?.FileCount > 0) Restart();
    }

    public override void Restart()
    {
        if (seamless.Count == 0 || player is null) return;
        if (_state is State.Prepare or State.WaitPrep)
        {
            DesireState = State.Playing;
            return;
        }
        DesireState = State.Restart;
        // At None there is no playback whose stop report would lead to OnStopped, so it is called
        // directly.
        if (_state == State.None) OnStopped();
        else player.Stop();
    }

    public override void OnPrepared()
    {
        SetState(State.Ready);
        if (player?.MovieInfo is { } info)
        {
            totalFrames = info.totalFrames;
            m_duration = totalFrames * 1000f / (info.framerateN == 0 ? 1 : info.framerateN);
            SizeView(info.dispWidth, info.dispHeight);
        }
        InternalSetPlaybackSpeed();
        InternalSetRestartOnEnable();
        onPrepared?.Invoke(clip);
        if (isAutoPlay || DesireState == State.Playing)
        {
            DesireState = State.None;
            Play();
        }
    }

    public override void OnStopped()
    {
        if (DesireState != State.Restart || seamless.Count == 0) return;
        // Set before building, so that OnPrepared starts playback even with isAutoPlay off.
        DesireState = State.Playing;
        BuildStream();
    }

    // A file boundary is the first frame of a file other than the stream's first. A picture held over
    // several game frames is counted once: only a newly shown frame can cross.
    protected override void OnFrame()
    {
        if (_state != State.Playing || player?.FrameInfo is not { } f) return;
        if (f.frameNo == lastStreamFrame) return;
        lastStreamFrame = f.frameNo;
        // With files of 100 and 50 frames, stream frame 100 has per-file number 0: entry 0 is
        // reported ended, the index becomes 1, then entry 1 is reported started. The end must come
        // first, as both reports read the index.
        if (m_CurrentIndex < seamless.Count && f.frameNo >= 1 && f.frameNoPerFile == 0)
        {
            OnReachLoopPoint();
            m_CurrentIndex++;
            OnStarted();
        }
    }

    public override void OnStarted()
    {
        if (m_CurrentIndex >= seamless.Count) return;
        DesireState = State.None;
        if (m_CurrentIndex == 0) PlayEffect(fadeDuration, 1f);
        clip = System.IO.Path.GetFileName(seamless[(int)m_CurrentIndex].clip);
        if (player?.FrameInfo is { } f) totalFrames = (uint)Math.Max(0, f.totalFramesPerFile);
        onStarted?.Invoke(clip);
    }

    public override void OnReachLoopPoint()
    {
        if (m_IsLooping) return;
        // After a boundary the index can equal the list's length, hence the clamp: with 3 entries,
        // index 3 reads entry 2. A last entry of mode 2 keeps the state unchanged, but the end is
        // still notified.
        int i = (int)Math.Min(m_CurrentIndex, (uint)Math.Max(0, seamless.Count - 1));
        if (m_CurrentIndex + 1 >= seamless.Count && seamless.Count > 0 && seamless[i].mode != 2) SetState(State.PlayEnd);
        NotifyReachedEnd();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        seamless.Clear();
    }
}
