/*
 * Gives the video tests an engine, a player factory and a shared record of callbacks. Player wires
 * a component to Calls and activates it; Frames and Until then move the engine on. WaitForDecoder
 * is static: the constructor sets it before the engine starts and Dispose clears it, so two
 * fixtures must not overlap.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Video;
using Tern.Engine;
using Tern.Engine.Video;

namespace Tern.Client.Tests.Video;

/// <summary>A headless engine at 30 frames a second (one movie frame per game frame) with the decoder waited for.</summary>
public sealed class VideoFixture : IDisposable
{
    public readonly EffectsFixture Fx;
    public readonly List<string> Calls = [];

    public VideoFixture(float frame = 1f / 30)
    {
        VideoStream.WaitForDecoder = true;
        Fx = new EffectsFixture(frame: frame);
    }

    public void Frames(int n) => Fx.Frames(n);

    /// <summary>Steps until the condition holds (at most n frames); false if it never did.</summary>
    public bool Until(Func<bool> condition, int n = 200)
    {
        for (int i = 0; i < n; i++)
        {
            // The condition is tested before stepping, so one that already holds costs no frame.
            if (condition()) return true;
            Fx.Frames(1);
        }
        return condition();
    }

    public T Player<T>(bool autoPlay = true, Action<T>? setUp = null) where T : GameVideoPlayer, new()
    {
        var obj = new SceneObject("video");
        // The object stays inactive until auto-play, setUp and the callbacks are in place. Record
        // runs after setUp and overwrites callbacks set there.
        obj.SetActive(false);
        var p = obj.AddComponent<T>();
        p.isAutoPlay = autoPlay;
        setUp?.Invoke(p);
        Record(p);
        obj.SetActive(true);
        return p;
    }

    public void Record(GameVideoPlayer p)
    {
        p.onPrepared = s => Calls.Add("prepared " + s);
        p.onStarted = s => Calls.Add("started " + s);
        p.onReachedEnd = s => Calls.Add("end " + s);
        p.onStopped = s => Calls.Add("stopped " + s);
        p.onSeekCompleted = s => Calls.Add("seeked " + s);
        p.onReceivedError = s => Calls.Add("error");
        p.onSkipVideo = s => Calls.Add("skip " + s);
    }

    public void Dispose()
    {
        Fx.Dispose();
        VideoStream.WaitForDecoder = false;
    }
}
