// EngineVideoPlayer: the video player over the engine's own video component (plain video files such
// as ".mp4"): pictures into a render target shown by a raw image on the same object, sound to an audio
// output there. Same states and script callbacks as every GameVideoPlayer.
using Tern.Client.Resources;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Audio;
using Tern.Engine.UI;
using Tern.Engine.Video;

namespace Tern.Client.Video;

/// <summary>
/// Drives the engine's VideoPlayer component through the state model inherited from
/// GameVideoPlayer. A path or address ends in SetVideoUrl, which resets the state and calls
/// Prepare; the component's Prepared event then moves the state to Ready and, for auto-play or a
/// deferred request, calls Play. Play makes the render target when there is none, and the
/// component's events are passed on as script callbacks. MakeTarget, UseRenderTarget and
/// ReleaseTarget keep rt, the picture's texture and the component's target texture in step, so rt
/// should change only through them.
/// </summary>
public sealed class EngineVideoPlayer : GameVideoPlayer
{
    VideoPlayer? video;
    RawImage? picture;
    AudioOutput? audio;
    /// <summary>
    /// Owned by this player unless sharedTarget is set; only an owned texture is destroyed in
    /// ReleaseTarget.
    /// </summary>
    RenderTexture? rt;
    bool engineInitialized;

    /// <summary>
    /// Read only when MakeTarget creates a texture, so a new size waits for the next target; values
    /// below 1 count as 1.
    /// </summary>
    public int RtWidth = (int)ClientBuild.MAX_DEVICE_WIDTH;
    public int RtHeight = 1600;
    public int deepth;

    public VideoPlayer? GetVideo() => video;

    /// <summary>The render target now shown (none before the first play or while disabled).</summary>
    public RenderTexture? RenderTarget => rt;

    /// <summary>
    /// Runs once: from Wake, or earlier when SetVideoUrl or UseRenderTarget comes first.
    /// </summary>
    public override void Init()
    {
        if (engineInitialized) return;
        engineInitialized = true;
        // Has to precede base.Init, which looks up the graphic and hides it. An object with
        // another kind of graphic and no RawImage keeps it, and picture stays null.
        if (GetComponent<Graphic>() is null) AddComponent<RawImage>();
        base.Init();
        video = GetComponent<VideoPlayer>() ?? AddComponent<VideoPlayer>();
        audio = GetComponent<AudioOutput>() ?? AddComponent<AudioOutput>();
        picture = GetComponent<RawImage>();
        if (picture is not null)
        {
            graphic = picture;
            picture.Alpha = 0f;
            picture.Texture = rt;
            // base.Init has just switched pointer hits off; they come back only when a tap may
            // skip.
            picture.RaycastTarget = tapScrenSkip;
        }
        // Settings changed before this point reached only their fields, so all of them are handed
        // to the component here.
        video.AspectRatio = (VideoAspectRatio)m_AspectRatio;
        video.AudioOutput = audio;
        video.PlayOnAwake = false;
        video.TargetTexture = rt;
        video.IsLooping = m_IsLooping;
        video.WaitForFirstFrame = _waitForFirstFrame;
        video.PlaybackSpeed = m_PlaybackSpeed;
        video.Prepared += OnVideoPrepared;
        video.LoopPointReached += OnLoopPoint;
        video.ErrorReceived += OnVideoError;
        video.Started += OnVideoStarted;
    }

    // Only an authored clip: a source the scripts set before the first frame is already playing, and
    // its clip name (a bare file name) would not resolve again.
    protected override void Start()
    {
        base.Start();
        if (clip.Length > 0 && _state == State.None) SetVideoPath(clip, 0);
    }

    public override void SetVideoPath(string path, int mode = 0)
    {
        if (string.IsNullOrEmpty(path)) return;
        var local = ResourceManager.GetVideoLocalShortPath(path);
        var downloaded = Paths.assetsPath + local;
        // A downloaded copy wins over the packaged one. The length check keeps an empty short path
        // from being tested as the bare assets folder.
        var address = local.Length > 0 && File.Exists(downloaded) ? "file://" + Path.GetFullPath(downloaded) : Paths.streamingAssetPath + local;
        SetVideoUrl(address, 0);
        // SetVideoUrl took the name from the resolved address; callbacks from here on carry the
        // file name of the path the caller gave.
        clip = Path.GetFileName(path);
    }

    public override void SetVideoUrl(string url, int mode = 0)
    {
        if (!engineInitialized) Init();
        if (string.IsNullOrEmpty(url) || video is null) return;
        // Prepare accepts only None, so the state is reset whatever the previous video was doing.
        SetState(State.None);
        // Keeps a late seek of the previous video from being reported for this one;
        // OnVideoPrepared subscribes again.
        video.SeekCompleted -= OnSeekDone;
        video.Stop();
        video.Source = VideoSource.Url;
        video.Url = url;
        clip = Path.GetFileName(url);
        Prepare();
    }

    public override void Prepare()
    {
        if (!engineInitialized || video is null || _state != State.None) return;
        SetState(State.Prepare);
        video.Prepare();
    }

    // NOTE: onPrepared is invoked twice for each preparation, before and after the time is set to 0,
    // as scripts written for this player expect.
    void OnVideoPrepared(VideoPlayer source)
    {
        // Stop during preparation leaves the state at Stop, and the late event is dropped here.
        if (_state != State.Prepare) return;
        SetState(State.Ready);
        onPrepared?.Invoke(clip);
        // Removing before adding leaves one subscription however often the component is prepared.
        video!.SeekCompleted -= OnSeekDone;
        video.SeekCompleted += OnSeekDone;
        video.SetTime(0);
        onPrepared?.Invoke(clip);
        if (isAutoPlay || DesireState == State.Playing)
        {
            // Cleared first, so a deferred request starts playback only once.
            DesireState = State.None;
            Play();
        }
    }

    /// <summary>
    /// Starts from Ready, Paused, Stop or PlayEnd. During preparation the wish is kept in
    /// DesireState, and OnVideoPrepared carries it out.
    /// </summary>
    public override void Play()
    {
        if (!engineInitialized || video is null || _state is State.None or State.Playing) return;
        if (_state is State.Prepare or State.WaitPrep)
        {
            DesireState = State.Playing;
            return;
        }
        SetState(State.Playing);
        // Disabling the object releases the target, so a later Play has to make a new one.
        if (rt is null || rt.IsDestroyed) MakeTarget();
        video.PlaybackSpeed = m_PlaybackSpeed;
        video.Play();
    }

    bool sharedTarget;

    public override void UseRenderTarget(RenderTexture target, RawImage? image)
    {
        if (!engineInitialized) Init();
        // An owned target must go before the flag is set, since ReleaseTarget would afterwards
        // treat it as shared and not destroy it.
        if (!sharedTarget) ReleaseTarget();
        sharedTarget = true;
        rt = target;
        if (image is not null) picture = image;
        if (picture is not null) picture.Texture = rt;
        if (video is not null) video.TargetTexture = rt;
    }

    void MakeTarget()
    {
        sharedTarget = false;
        rt = new RenderTexture(Math.Max(1, RtWidth), Math.Max(1, RtHeight)) { Name = "video " + clip };
        if (picture is not null)
        {
            picture.Texture = rt;
            picture.Alpha = 0f;
        }
        if (video is not null) video.TargetTexture = rt;
    }

    void ReleaseTarget()
    {
        // Both users let go of the texture before it is destroyed.
        if (picture is not null) picture.Texture = null;
        if (video is not null) video.TargetTexture = null;
        // A shared target belongs to whoever handed it over.
        if (rt is { IsDestroyed: false } && !sharedTarget) Destroy(rt);
        rt = null;
        sharedTarget = false;
    }

    public override void Pause()
    {
        if (!engineInitialized || _state != State.Playing) return;
        SetState(State.Paused);
        video?.Pause();
    }

    public override void Resume()
    {
        if (!engineInitialized || _state != State.Paused) return;
        // Goes through Play so that a target released during the pause is made again.
        Play();
    }

    public override void Stop()
    {
        if (!engineInitialized || _state == State.None) return;
        SetState(State.Stop);
        video?.Stop();
    }

    public override void SetTime(float seconds)
    {
        if (!engineInitialized || video is null || !video.CanSetTime) return;
        // With a length of 12 seconds, 20 becomes 12 and -3 becomes 0.
        video.SetTime(Math.Clamp(seconds, 0, video.Length));
    }

    public override void Seek(int frame)
    {
        if (video is null) return;
        float target = 0;
        if (video.Source == VideoSource.VideoClip && video.Clip is not null && video.FrameCount > 0)
        {
            double n = video.FrameCount;
            // Frame 150 of 300 in a 10-second clip gives 150 / 300 * 10 = 5 seconds; a frame past
            // the end gives the full length. Sources other than a clip keep the target 0.
            target = (float)(Math.Min(frame, n) / n * video.Length);
        }
        SetTime(target);
        if (_state == State.Playing || DesireState == State.Playing)
        {
            DesireState = State.None;
            // Play returns at once in the Playing state, so the component is started directly.
            video.Play();
        }
    }

    public override void SetVideoVolume(float volume)
    {
        if (audio is not null) audio.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public override void InternalSetLoop() { if (video is not null) video.IsLooping = m_IsLooping; }
    public override void InternalSetWaitForFirstFrame() { if (video is not null) video.WaitForFirstFrame = _waitForFirstFrame; }
    public override void InternalSetApsect() { if (video is not null) video.AspectRatio = (VideoAspectRatio)m_AspectRatio; }
    public override void InternalSetPlaybackSpeed() { if (video is not null) video.PlaybackSpeed = m_PlaybackSpeed; }

    void OnVideoStarted(VideoPlayer source)
    {
        // The picture is held at alpha 0 until the component reports its start; a fadeDuration of
        // 0 shows it at once.
        PlayEffect(fadeDuration, 1f);
        onStarted?.Invoke(clip);
    }

    void OnLoopPoint(VideoPlayer source)
    {
        // For a looping video this point is only the start of another round, so no end is
        // reported.
        if (!ReferenceEquals(source, video) || m_IsLooping) return;
        SetState(State.PlayEnd);
        NotifyReachedEnd();
    }

    void OnSeekDone(VideoPlayer source) => onSeekCompleted?.Invoke(clip);

    void OnVideoError(VideoPlayer source, string msg)
    {
        EngineLog.LogError(string.Format("recieved error {0}", msg));
        if (ReferenceEquals(source, video)) NotifyError(msg);
    }

    protected override void OnDisable() => ReleaseTarget();

    protected override void OnDestroy()
    {
        if (video is not null)
        {
            // The component may have been on the object before this player, so it is stopped and
            // every handler removed rather than left pointing here.
            video.Stop();
            video.Prepared -= OnVideoPrepared;
            video.LoopPointReached -= OnLoopPoint;
            video.SeekCompleted -= OnSeekDone;
            video.Started -= OnVideoStarted;
            video.ErrorReceived -= OnVideoError;
        }
        ReleaseTarget();
        base.OnDestroy();
    }
}
