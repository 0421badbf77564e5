using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

/// <summary>A fresh engine per test; tweens are stepped directly with exact binary time steps.</summary>
public abstract class TweenTest : EngineTest
{
    protected static void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) Tweens.Step(seconds, seconds);
    }

    /// <summary>A float property with a record of every value written and of the callbacks' order.</summary>
    protected sealed class Prop
    {
        public float Value;
        public readonly List<float> Writes = new();
        public readonly List<string> Events = new();
        public readonly Action<float> Set;
        public readonly Func<float> Get;

        public Prop(float value = 0f)
        {
            Value = value;
            Set = v => { Value = v; Writes.Add(v); };
            Get = () => Value;
        }

        public TweenHandle Watch(TweenHandle h, string name = "") => h
            .WhenStarted(() => Events.Add(name + "start"))
            .WhenCompleted(() => Events.Add(name + "complete"))
            .WhenRewound(() => Events.Add(name + "rewind"))
            .WhenKilled(() => Events.Add(name + "kill"));
    }
}
