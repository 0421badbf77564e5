/*
 * Measures heap use as the difference of the thread's allocation counter around a stretch of tween
 * work. A first run outside the measurement lets the pools grow, so tweens must be warmed up with
 * the same amount of work that is measured later. The setter is one static delegate, which keeps
 * the tests' own code from adding to the count.
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

// Pooled tweens: after warm-up neither a frame of running tweens nor starting and killing them allocates.
public class TweenAllocationTests : TweenTest
{
    private static readonly EaseKind[] Eases = [EaseKind.QuadOut, EaseKind.SineInOut, EaseKind.CubicIn, EaseKind.BackOut, EaseKind.ElasticOut];

    private static float s_sink;
    private static readonly Action<float> Set = v => s_sink = v;

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        // With 1000 s a run and endless loops no tween ends inside the measured 100 steps, so this
        // covers plain stepping.
        for (int i = 0; i < 2_000; i++)
            Tweens.Float(0f, 1f, Set, 1000f).WithEase(Eases[i % Eases.Length]).WithLoops(-1, LoopMode.Yoyo);
        Step(0.01f, 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(0.01f, 100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Starting_and_killing_tweens_allocates_nothing_after_warm_up()
    {
        var handles = new TweenHandle[2_000];
        void Cycle()
        {
            // The 0.25 s step passes the 0.1 s delay but not the end of the run, so the tweens are
            // started and still alive when killed.
            for (int i = 0; i < handles.Length; i++)
                handles[i] = Tweens.Float(0f, 1f, Set, 1f).WithEase(Eases[i % Eases.Length]).WithDelay(0.1f);
            Step(0.25f);
            for (int i = 0; i < handles.Length; i++) handles[i].Kill();
        }
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Sequences_of_pooled_pieces_allocate_nothing_after_warm_up()
    {
        void Cycle()
        {
            // A sequence lasts 0.5 + 0.25 + 0.5 = 1.25 s, and the six steps cover 1.5 s, so it
            // runs past its end within the cycle.
            for (int i = 0; i < 200; i++)
                Tweens.NewSequence().Then(Tweens.Float(0f, 1f, Set, 0.5f)).ThenWait(0.25f).Then(Tweens.Float(1f, 0f, Set, 0.5f));
            Step(0.25f, 6);
        }
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
