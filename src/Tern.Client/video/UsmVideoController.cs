// UsmVideoController: the ".usm" movie players' common part over the engine's MoviePlayer: resolving
// content paths to local files, the commands with their deferred requests, and the player's status
// reports turned into the script callbacks. Subclasses pick where the picture goes (UI or mesh).
using Tern.Client.Logging;
using Tern.Client.Resources;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Audio;
using Tern.Engine.Video;

namespace Tern.Client.Video;

/// <summary>
/// Drives one MoviePlayer as a state machine for the scripts. SetVideoPath or SetVideoUrl passes a
/// file to SetSource, which runs Init if needed; Prepare then readies the player, whose status
/// reports come back through OnStatus to OnPrepared, OnStarted, OnReachLoopPoint and OnStopped.
/// _state holds the current phase, while DesireState holds one request that must wait for a report:
/// OnStopped and OnPrepared carry it out. Update advances the player each frame and lets the
/// subclass show the texture.
/// </summary>
public abstract class UsmVideoController : GameVideoPlayer
{
    public uint m_CurrentIndex;
    public bool DoAspectAdaptPrepared;
    public float bufferTime = 1f;
    public int maxFrameDrop;
    public bool ClearRenderSetting = true;
    /// <summary>
    /// Maps a resolved local file name to the content file name, so that SetSource can report the
    /// clip under the name the scripts know.
    /// </summary>
    public readonly Dictionary<string, string> m_ClipDic = new(StringComparer.Ordinal);
    /// <summary>
    /// When true, setting a source renames the clip and prepares at once; when false, files only
    /// accumulate in the player until a subclass prepares them.
    /// </summary>
    public bool IsSinglePlayer = true;
    public bool unpauseOnApplicationUnpause;

    protected MoviePlayer? player;
    bool handlersAttached;

    /// <summary>The movie player (made at initialisation).</summary>
    public MoviePlayer? Player => player;

    public override void Init()
    {
        base.Init();
        player ??= new MoviePlayer();
        player.AudioOutput = GetComponent<AudioOutput>() ?? AddComponent<AudioOutput>();
        // Init may run again on the same player; a second subscription would deliver each report
        // twice.
        if (!handlersAttached)
        {
            handlersAttached = true;
            player.StatusChanged += OnStatus;
            MoviePlayer.MessageRaised += OnMessage;
            Application.PauseChanged += OnApplicationPause;
        }
        player.Loop = m_IsLooping;
        player.MaxFrameDrop = maxFrameDrop;
        player.Additive = _additiveMode;
        player.ApplyTargetAlpha = _applyTargetAlpha;
        AttachPicture(player);
    }

    /// <summary>Where the pictures are shown (the UI picture, or a mesh).</summary>
    protected abstract void AttachPicture(MoviePlayer p);

    /// <summary>
    /// The order matters: the texture and frame data that AttachPicture and OnFrame read are those
    /// of this frame's player update.
    /// </summary>
    protected override void Update()
    {
        if (player is null) return;
        player.Update(GameTime.DeltaTime);
        AttachPicture(player);
        OnFrame();
    }

    /// <summary>Once a frame after the player's update (the seamless player's boundary check).</summary>
    protected virtual void OnFrame() { }

    // Only this player's own messages: another player's failure is not this one's.
    void OnMessage(MoviePlayer source, string msg)
    {
        if (ReferenceEquals(source, player)) OnErrorReceived(msg);
    }

    void OnStatus(MovieStatus s)
    {
        switch (s)
        {
            case MovieStatus.Stop: OnStopped(); break;
            case MovieStatus.Ready or MovieStatus.ReadyForRendering: OnPrepared(); break;
            case MovieStatus.Playing:
                // Read before SetState so that only a change into Playing counts as a start.
                // Resume and Seek from Playing already leave the state at Playing, so they raise
                // no second onStarted.
                var was = _state;
                SetState(State.Playing);
                if (was != State.Playing) OnStarted();
                break;
            case MovieStatus.PlayEnd: OnReachLoopPoint(); break;
        }
    }

    /// <summary>
    /// True only if the application pause itself paused the movie; one already paused by a script
    /// stays paused when the application returns.
    /// </summary>
    bool resumeOnUnpause;

    void OnApplicationPause(bool paused)
    {
        if (player is null) return;
        if (paused && !player.IsPaused)
        {
            player.Pause(true);
            resumeOnUnpause = true;
        }
        else if (!paused && resumeOnUnpause)
        {
            player.Pause(false);
            resumeOnUnpause = false;
        }
    }

    /// <summary>The local file of a content path ("Video/intro" -> the raw bundle of Assets/_Game/AssetBundle/Video/intro.usm).</summary>
    public string GetVideoPath(string path)
    {
        // A file on disk (a development build's own movie, a test's) plays as it is.
        if (Path.IsPathRooted(path) && File.Exists(path))
        {
            var own = Path.GetFileName(path);
            if (!m_ClipDic.ContainsKey(own)) m_ClipDic[own] = own;
            return path;
        }
        var full = path;
        if (full.IndexOf("Assets/_Game", StringComparison.OrdinalIgnoreCase) < 0) full = "Assets/_Game/AssetBundle/" + full;
        if (Path.GetExtension(full).Length == 0) full += FileSystem.VideoExtend;
        var local = ResourceManager.GetVideoLocalShortPath(full);
        string result = local;
        // A file present under assetsPath becomes a full path. Otherwise the bare local name is
        // returned, and PackageFile later looks for it in the built-in content; an empty name ends
        // in SetSource's error branch.
        if (local.Length > 0 && File.Exists(Paths.assetsPath + local)) result = Paths.assetsPath + local;
        var name = Path.GetFileName(result);
        if (!m_ClipDic.ContainsKey(name)) m_ClipDic[name] = Path.GetFileName(full);
        return result;
    }

    /// <summary>A bare local name is read from the built-in content, as from the application package.</summary>
    protected static string PackageFile(string file)
    {
        if (file.Length == 0 || Path.IsPathRooted(file)) return file;
        var inPackage = Paths.streamingAssetPath + file;
        return File.Exists(inPackage) ? inPackage : file;
    }

    public override void SetVideoPath(string path, int mode = 0)
    {
        m_ClipDic.Clear();
        var file = GetVideoPath(path ?? "");
        SetSource(file, mode);
        if (IsSinglePlayer && file.Length > 0) Prepare();
    }

    public override void SetVideoUrl(string url, int mode = 0)
    {
        SetSource(url ?? "", mode);
        if (IsSinglePlayer && !string.IsNullOrEmpty(url)) Prepare();
    }

    protected void SetSource(string file, int mode)
    {
        if (file.Length == 0)
        {
            // Nothing to play is still a failure the scripts hear about, not an exception.
            if (m_IsInitialized) OnErrorReceived("E: no movie file for the path");
            return;
        }
        if (!m_IsInitialized) Init();
        var name = Path.GetFileName(file);
        // A single player takes the new name each time; a chain keeps the name of its first file
        // until OnStarted changes it.
        if (IsSinglePlayer) clip = m_ClipDic.TryGetValue(name, out var c) ? c : name;
        else if (clip.Length == 0) clip = name;
        SetState(State.None);
        player!.SetFile(PackageFile(file), mode);
    }

    public override void Prepare()
    {
        if (!m_IsInitialized || player is null) return;
        // From None or Stop the player can be prepared directly. In any other state it must stop
        // first: WaitPrep is recorded before the Stop call, and the stop report makes OnStopped do
        // the preparing.
        if (_state is State.None or State.Stop) SetState(State.Prepare);
        else
        {
            SetState(State.Prepare);
            DesireState = State.WaitPrep;
            player.Stop();
            return;
        }
        PushSettings();
        player.Loop = m_IsLooping;
        player.PrepareForRendering();
    }

    protected void PushSettings()
    {
        player!.Speed = m_PlaybackSpeed;
        player.Additive = _additiveMode;
        player.ApplyTargetAlpha = _applyTargetAlpha;
    }

    public override void Play()
    {
        if (!m_IsInitialized || player is null) return;
        if (_state == State.Playing) return;
        if (_state is State.Prepare or State.WaitPrep)
        {
            // Kept as a request, which OnPrepared turns into a new Play call once the state is
            // Ready.
            DesireState = State.Playing;
            return;
        }
        player.Start();
        m_CurrentIndex = 0;
    }

    public override void Pause()
    {
        if (!m_IsInitialized || player is null || _state != State.Playing) return;
        SetState(State.Paused);
        player.Pause(true);
    }

    public override void Resume()
    {
        if (!m_IsInitialized || player is null || _state != State.Paused) return;
        SetState(State.Playing);
        player.Pause(false);
    }

    public override void Stop()
    {
        if (!m_IsInitialized || player is null) return;
        SetState(State.Stop);
        player.Stop();
    }

    public override void Restart()
    {
        if (!m_IsInitialized || player is null) return;
        if (_state == State.Ready)
        {
            player.Start();
            return;
        }
        DesireState = State.Playing;
        // Both ways lead to playback through DesireState: Prepare ends in OnPrepared, which sees
        // Playing, while a running player stops first and OnStopped prepares it again.
        if (_state == State.Stop) Prepare();
        else player.Stop();
    }

    public override void Seek(int frame)
    {
        if (!m_IsInitialized || player is null) return;
        DesireState = State.Seek;
        seekFrame = frame;
        // A stopped player has no stop report to wait for, so the seek is carried out directly.
        if (_state == State.Stop) OnStopped();
        else player.StopForSeek();
    }

    public override void SetTime(float seconds)
    {
        // An m_duration of 0 would divide by zero below. For a movie of 10 seconds and 300 frames,
        // 5 seconds gives frame 150, and 12 seconds is clamped to 300, then to the last frame,
        // 299.
        if (!m_IsInitialized || _state == State.None || m_duration == 0) return;
        // The last frame at most: a time at or past the end must not seek beyond the movie.
        long frame = (long)Math.Floor(Math.Clamp(seconds / m_duration, 0f, 1f) * totalFrames);
        if (totalFrames > 0) frame = Math.Min(frame, totalFrames - 1);
        Seek((int)frame);
    }

    public override void SetVideoVolume(float volume)
    {
        if (player is not null) player.Volume = volume;
    }

    public void SetMaxFrameDrop(int num)
    {
        // Negative values become -1 and the upper limit is 10, so -5 gives -1 and 25 gives 10.
        maxFrameDrop = num < 0 ? -1 : num > 10 ? 10 : num;
        if (player is not null) player.MaxFrameDrop = maxFrameDrop;
    }

    public void SetBufferTime(float time)
    {
        bufferTime = Math.Clamp(time, 1f, 3f);
        if (player is not null) player.BufferTime = bufferTime;
    }

    /// <summary>
    /// These setters may be called before the player exists: the values stay in their fields, and
    /// Init or PushSettings copies them over later.
    /// </summary>
    public override void InternalSetLoop() { if (player is not null) player.Loop = m_IsLooping; }
    public override void InternalSetPlaybackSpeed() { if (player is not null) player.Speed = m_PlaybackSpeed; }
    public override void InternalSetWaitForFirstFrame() { }
    public override void InternalSetApsect() { }
    public override void InternalSetAdditiveMode() { if (player is not null) player.Additive = _additiveMode; }
    public override void InternalSetApplyTargetAlpha() { if (player is not null) player.ApplyTargetAlpha = _applyTargetAlpha; }

    public virtual void OnErrorReceived(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        // The first letter decides: E is logged and passed to the scripts, W is only logged, and
        // other messages are dropped.
        if (msg[0] == 'E')
        {
            Logger.Error("Received {0} when play {1}", msg, clip);
            NotifyError(msg);
        }
        else if (msg[0] == 'W') Logger.Warning("Received {0} when play {1}", msg, clip);
    }

    public virtual void OnPrepared()
    {
        // Must precede the Play call below, which in state Prepare would only record the request
        // again.
        SetState(State.Ready);
        if (player?.MovieInfo is { } info)
        {
            totalFrames = info.totalFrames;
            // The result is in seconds, with framerateN in thousandths of a frame per second: 300
            // frames at 30000 give 10. A rate of 0 is replaced by 1 to avoid dividing by zero.
            m_duration = totalFrames * 1000f / (info.framerateN == 0 ? 1 : info.framerateN);
            SizeView(info.dispWidth, info.dispHeight);
        }
        InternalSetLoop();
        onPrepared?.Invoke(clip);
        if (isAutoPlay || DesireState == State.Playing)
        {
            DesireState = State.None;
            Play();
        }
    }

    protected void SizeView(int w, int h)
    {
        if (!DoAspectAdaptPrepared || w <= 0 || h <= 0) return;
        var rect = Tern.Engine.UI.UIRect.Get(SceneObject);
        if (rect is null) return;
        // Both branches keep the movie's proportions and fix one side: 1920x1080 on the wide
        // branch becomes about 2276x1280, and 540x1200 on the other becomes 720x1600.
        rect.SizeDelta = (float)w / h > ClientBuild.STANDARD_ASPECT
            ? new System.Numerics.Vector2(w * 1280f / h, 1280f)
            : new System.Numerics.Vector2(720f, h * 720f / w);
    }

    public virtual void OnStarted()
    {
        DesireState = State.None;
        PlayEffect(fadeDuration, 1f);
        onStarted?.Invoke(clip);
    }

    public virtual void OnReachLoopPoint()
    {
        if (m_IsLooping) return;
        PlayEffect(fadeDuration, 0f);
        SetState(State.PlayEnd);
        // With no request pending, the stop report takes OnStopped's default branch, so the state
        // moves on from PlayEnd to Stop and onStopped fires too.
        if (ClearRenderSetting) player?.Stop();
        NotifyReachedEnd();
    }

    public virtual void OnStopped()
    {
        // Copied and cleared first so that a request is served once. Playing is put back below
        // because OnPrepared still needs it; WaitPrep is not, so that movie stays at Ready unless
        // isAutoPlay is set.
        var request = DesireState;
        DesireState = State.None;
        switch (request)
        {
            case State.WaitPrep or State.Playing:
                SetState(State.Prepare);
                if (request == State.Playing) DesireState = State.Playing;
                player?.PrepareForRendering();
                break;
            case State.Seek:
                player?.SetSeekPosition(seekFrame);
                player?.Start();
                break;
            default:
                SetState(State.Stop);
                onStopped?.Invoke(clip);
                break;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAllRoutines();
        if (player is not null)
        {
            // Detached before Stop, so that the stop report cannot run OnStopped on an object
            // being destroyed.
            player.StatusChanged -= OnStatus;
            player.Stop();
            player.Dispose();
        }
        MoviePlayer.MessageRaised -= OnMessage;
        Application.PauseChanged -= OnApplicationPause;
        SetState(State.None);
        player = null;
    }
}
