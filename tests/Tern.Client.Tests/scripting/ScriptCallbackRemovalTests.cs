/*
 * Proves that a script can take back a callback by passing the same Lua function it added.
 * Reflection walks the types reachable from the lists in ClientBindings and collects the remove
 * methods and events found there; one test fails if any of them has no entry in Methods or Events.
 * The two theories then run each entry through Lua: add a counting function, fire, remove it, fire
 * again, and expect the count to stay at 1. The dictionary keys tie it together, since they must
 * equal the names RemovalMembers builds and are also cut up to get the member to call.
 */
using System.Reflection;
using Tern.Client.Boot;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Tests.Boot;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Animation;
using Tern.Engine.UI;
using Tern.Lua;

namespace Tern.Client.Tests.Scripting;

[Collection(ClientStatics.Name)]
public sealed class ScriptCallbackRemovalTests
{
    static readonly string[] RemovalPrefixes = ["Remove", "Del", "Unsubscribe", "Unregister", "Unbind"];

    /// <summary>Types the scripts reach: the bound lists and every client or engine type their public members hand out.</summary>
    static HashSet<Type> ScriptVisibleTypes()
    {
        var seen = new HashSet<Type>();
        // The walk starts from the bound types and uses a queue, so types reached through several
        // steps of members are found without recursion.
        var queue = new Queue<Type>(ClientBindings.ClientTypes.Concat(ClientBindings.EngineTypes));
        var ours = new[] { typeof(GameManager).Assembly, typeof(SceneObject).Assembly };
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // Constructed generics are reduced to their definition, so CallbackList<string> and a
            // list of another type count as one type with one case.
            if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
            // Types of other assemblies end the walk here, which keeps the framework out. seen.Add
            // is false for a type already visited, and this stops cycles between types that refer
            // to each other.
            if (!ours.Contains(t.Assembly) || !seen.Add(t)) continue;
            const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            foreach (var m in t.GetMembers(all))
            {
                // Only what a member hands out leads on to another type. Events, constructors and
                // nested types give null; method parameters are not followed.
                Type? handed = m switch
                {
                    FieldInfo f => f.FieldType,
                    PropertyInfo p => p.PropertyType,
                    MethodInfo mi => mi.ReturnType,
                    _ => null,
                };
                if (handed is null) continue;
                // An array or by-ref type stands for its element, so a SceneObject[] leads to
                // SceneObject.
                if (handed.HasElementType) handed = handed.GetElementType()!;
                queue.Enqueue(handed);
                // Arguments are queued on their own because the container is often a framework
                // type that is dropped: a List<SceneObject> still leads to SceneObject.
                foreach (var a in handed.IsGenericType ? handed.GetGenericArguments() : []) queue.Enqueue(a);
            }
            // RemovalMembers lists declared members only, so an inherited remove method is found
            // only if the base type is visited as well.
            if (t.BaseType is { } b) queue.Enqueue(b);
        }
        return seen;
    }

    /// <summary>
    /// Cuts the arity mark off a generic definition: UIEvent`1 becomes "UIEvent&lt;T&gt;". The keys
    /// of Methods have to use this form.
    /// </summary>
    static string NameOf(Type t) => t.IsGenericTypeDefinition ? t.Name[..t.Name.IndexOf('`')] + "<T>" : t.Name;

    /// <summary>
    /// Yields "Type.Method" for methods and "Type.Event '-'" for events, the exact text used as
    /// keys below. DeclaredOnly reports a member once, under the type that declares it, and not
    /// again for each derived type.
    /// </summary>
    static IEnumerable<string> RemovalMembers()
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in ScriptVisibleTypes())
        {
            // A method counts only if its name starts with a removal prefix and it takes a
            // delegate. One that removes by number, as Timer.Delete does, has no function to match
            // and needs no case. Special names such as property accessors are skipped.
            foreach (var m in t.GetMethods(declared))
                if (!m.IsSpecialName && RemovalPrefixes.Any(m.Name.StartsWith) &&
                    m.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType)))
                    yield return NameOf(t) + "." + m.Name;
            foreach (var e in t.GetEvents(declared))
                yield return NameOf(t) + "." + e.Name + " '-'";
        }
    }

    // A script removes a callback by passing the same function it added; the list must lose it.
    // Each case: what the script calls on (null: the class itself), the adding member, and how C# fires the list.
    sealed record Case(Func<object?> Target, string Add, Action<object?> Fire);

    /// <summary>
    /// Read anew at each use, because the dictionary below is built once while each test boots its
    /// own client.
    /// </summary>
    static GameManager Hub => GameManager.Instance;

    /// <summary>
    /// To add an entry, use the name RemovalMembers reports as the key; the part after the dot is
    /// called from Lua as it stands, unusual spelling included. The target is a function, so it is
    /// created inside the test after boot. An abstract or generic owner is tried through a concrete
    /// type, as CallbackListBase&lt;T&gt; is through CallbackList&lt;string&gt;.
    /// </summary>
    static readonly Dictionary<string, Case> Methods = new()
    {
        ["GameManager.DelUpdateDelegate"] = new(() => Hub, "AddUpdateDelegate", _ => Hub.updateDelegate.Invoke()),
        ["GameManager.DelFixedUpdateDelegate"] = new(() => Hub, "AddFixedUpdateDelegate", _ => Hub.fixedUpdateDelegate.Invoke()),
        ["GameManager.DelLateUpdateDelegate"] = new(() => Hub, "AddLateUpdateDelegate", _ => Hub.lateUpdateDelegate.Invoke()),
        ["GameManager.DelOnDestroyDelegate"] = new(() => Hub, "AddOnDestroyDelegate", _ => Hub.onDestroyDelegate.Invoke()),
        ["GameManager.DelApplicationQuitDelegate"] = new(() => Hub, "AddApplicationQuitDelegate", _ => Hub.applicationQuitDelegate.Invoke()),
        ["GameManager.DelEscapeDelegate"] = new(() => Hub, "AddEscapeDelegate", _ => Hub.escapeDelegate.Invoke()),
        ["GameManager.DelHomeDelegate"] = new(() => Hub, "AddHomeDelegate", _ => Hub.homeDelegate.Invoke()),
        ["GameManager.DelLowMemoryDelegate"] = new(() => Hub, "AddLowMemoryDelegate", _ => Hub.onLowMemoryDelegate.Invoke()),
        ["GameManager.DelResoulutionChangedDelegate"] = new(() => Hub, "AddResolutionChangedDelegate", _ => Hub.onResoultionChangedDelegate.Invoke()),
        ["GameManager.DelApplicationPauseDelegate"] = new(() => Hub, "AddApplicationPauseDelegate", _ => Hub.applicationPauseDelegate.Invoke(true)),
        ["GameManager.DelNoClickDelgate"] = new(() => Hub, "AddNoClickDelegate", _ => Hub.noClickDelegate.Invoke(true)),
        ["CallbackListBase<T>.Remove"] = new(() => new CallbackList<string>(), "Add", t => ((CallbackList<string>)t!).Invoke("x")),
        ["UIEvent.RemoveListener"] = new(() => new UIEvent(), "AddListener", t => ((UIEvent)t!).Invoke()),
        ["UIEvent<T>.RemoveListener"] = new(() => new UIEvent<string>(), "AddListener", t => ((UIEvent<string>)t!).Invoke("x")),
        ["UIWindow.RemoveDelegate"] = new(() => new SceneObject("window").AddComponent<UIWindow>(), "AddDelegate",
            t => ((UIWindow)t!).SetRenderOrder(7)),
        ["PointerPassThrough.RemoveClickCallBack"] = new(() =>
            {
                var cover = new SceneObject("cover").AddComponent<Tern.Client.Widgets.EventPermeate>();
                cover.target = new SceneObject("under");
                return cover;
            }, "AddClickCallBack", t => ((Tern.Client.Widgets.EventPermeate)t!).PointerClicked(new PointerInfo(null))),
        ["UIManager.DelNotchDelegate"] = new(() => UIManager.Instance, "AddNotchDelegate", _ =>
        {
            UIManager.notchWidth = 5f;   // a notch of 0 differs from it on every screen, so it is announced
            UIManager.Instance.InternalSetNotch(0f);
        }),
    };

    /// <summary>
    /// The value creates the object that carries the event, or answers null for a static event,
    /// which the script then reaches through its class. The type in the key must be the one that
    /// declares the event, even where the object is of a derived type, because the handlers are
    /// read from that type's private field.
    /// </summary>
    static readonly Dictionary<string, Func<object?>> Events = new()
    {
        ["Animator.EventFired '-'"] = () => new SceneObject("animated").AddComponent<Animator>(),
        ["Application.FocusChanged '-'"] = () => null,
        ["Application.LowMemory '-'"] = () => null,
        ["Application.PauseChanged '-'"] = () => null,
        ["Application.Quitting '-'"] = () => null,
        ["Logger.OnCaptured '-'"] = () => null,
        ["ResourceManager.OnInitFailed '-'"] = () => null,
        ["VersionControl.OnInitFailed '-'"] = () => null,
        ["Screen.SizeChanged '-'"] = () => null,
        ["TweenClip.Completed '-'"] = () => new SceneObject("clip").AddComponent<Tern.Engine.Tween.TweenClip>(),
        ["TweenClip.Rewound '-'"] = () => new SceneObject("clip").AddComponent<Tern.Engine.Tween.TweenClip>(),
        ["GameVideoPlayer.ErrorReceived '-'"] = () => new SceneObject("movie").AddComponent<Tern.Client.Video.UsmVideoPlayer>(),
        ["GameVideoPlayer.ReachedEnd '-'"] = () => new SceneObject("movie").AddComponent<Tern.Client.Video.UsmVideoPlayer>(),
        ["MoviePlayer.MessageRaised '-'"] = () => null,
        ["MoviePlayer.StatusChanged '-'"] = () => new Tern.Engine.Video.MoviePlayer(),
        ["VideoPlayer.ErrorReceived '-'"] = () => new SceneObject("video").AddComponent<Tern.Engine.Video.VideoPlayer>(),
        ["VideoPlayer.LoopPointReached '-'"] = () => new SceneObject("video").AddComponent<Tern.Engine.Video.VideoPlayer>(),
        ["VideoPlayer.Prepared '-'"] = () => new SceneObject("video").AddComponent<Tern.Engine.Video.VideoPlayer>(),
        ["VideoPlayer.SeekCompleted '-'"] = () => new SceneObject("video").AddComponent<Tern.Engine.Video.VideoPlayer>(),
        ["VideoPlayer.Started '-'"] = () => new SceneObject("video").AddComponent<Tern.Engine.Video.VideoPlayer>(),
        ["VideoStream.Ended '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.ErrorReceived '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.FileStarted '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.FrameShown '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.LoopPointReached '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.Prepared '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["VideoStream.SeekCompleted '-'"] = () => new Tern.Engine.Video.VideoStream(),
        ["AnimationState.Completed '-'"] = () => new Tern.Engine.Skeleton.AnimationState(Tern.Client.Tests.Fixtures.SkeletonFixture.Standard()),
        ["AnimationState.Ended '-'"] = () => new Tern.Engine.Skeleton.AnimationState(Tern.Client.Tests.Fixtures.SkeletonFixture.Standard()),
        ["AnimationState.EventFired '-'"] = () => new Tern.Engine.Skeleton.AnimationState(Tern.Client.Tests.Fixtures.SkeletonFixture.Standard()),
        ["AnimationState.Started '-'"] = () => new Tern.Engine.Skeleton.AnimationState(Tern.Client.Tests.Fixtures.SkeletonFixture.Standard()),
        ["TimelineDirector.Signal '-'"] = () => new SceneObject("cut").AddComponent<Tern.Engine.Timeline.TimelineDirector>(),
        ["TimelineDirector.Played '-'"] = () => new SceneObject("cut").AddComponent<Tern.Engine.Timeline.TimelineDirector>(),
        ["TimelineDirector.Paused '-'"] = () => new SceneObject("cut").AddComponent<Tern.Engine.Timeline.TimelineDirector>(),
        ["TimelineDirector.Stopped '-'"] = () => new SceneObject("cut").AddComponent<Tern.Engine.Timeline.TimelineDirector>(),
    };

    [Fact]
    public void Every_remove_member_the_scripts_reach_has_a_case()
    {
        // Checks one direction only: a reachable member without a case fails, while a case whose
        // member is not reachable is not reported here. Sorting keeps the message the same from
        // run to run.
        var missing = RemovalMembers().Where(m => !Methods.ContainsKey(m) && !Events.ContainsKey(m)).Order().ToList();
        Assert.True(missing.Count == 0, "script-visible remove members without a case here: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Only the names are passed to the theories; targets are looked up and created in the test
    /// body, once the client is running.
    /// </summary>
    public static TheoryData<string> MethodNames => new(Methods.Keys);
    public static TheoryData<string> EventNames => new(Events.Keys);

    [Theory]
    [MemberData(nameof(MethodNames))]
    public void A_script_removes_what_it_added_with_the_same_function(string member)
    {
        // Boot comes first, since several targets are singletons of the running client and the Lua
        // environment belongs to the fixture.
        using var boot = new BootFixture();
        var c = Methods[member];
        var target = c.Target();
        string remove = member[(member.IndexOf('.') + 1)..];
        boot.Lua["target"] = target;
        // f is a Lua global, so the later chunk passes the very same function object to the remove
        // member. A second function with the same body would not be equal to it.
        boot.Lua.DoString($"calls = 0 f = function() calls = calls + 1 end target:{c.Add}(f)");
        c.Fire(target);
        // The count is compared with a long because Lua integers arrive in C# as long; a boxed int
        // 1 would not be equal.
        Assert.Equal(1L, boot.Lua["calls"]);   // the case fires the list for real
        boot.Lua.DoString($"target:{remove}(f)");
        c.Fire(target);
        Assert.Equal(1L, boot.Lua["calls"]);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void A_script_unsubscribes_from_an_event_with_the_same_function(string member)
    {
        using var boot = new BootFixture();
        var target = Events[member]();
        string typeName = member[..member.IndexOf('.')];
        // For "Animator.EventFired '-'" the type name is "Animator" and the event name
        // "EventFired": the text between the dot and the space.
        string eventName = member[(member.IndexOf('.') + 1)..member.IndexOf(' ')];
        // Single also guards the short name: it throws if no reachable type, or more than one, is
        // called that.
        var type = ScriptVisibleTypes().Single(t => t.Name == typeName);
        boot.Lua["target"] = target;
        // Builds the open call that both chunks finish: "CS.Screen.SizeChanged('+', f)" for a
        // static event, "target:Started('+', f)" for one on an object.
        string on = target is null ? $"CS.{typeName}.{eventName}(" : $"target:{eventName}(";
        boot.Lua.DoString($"calls = 0 f = function() calls = calls + 1 end {on}'+', f)");
        FireScriptHandlers(type, eventName, target);
        Assert.Equal(1L, boot.Lua["calls"]);
        boot.Lua.DoString($"{on}'-', f)");
        FireScriptHandlers(type, eventName, target);
        Assert.Equal(1L, boot.Lua["calls"]);
    }

    // Only the script's handlers: the client's own would act on the fake event.
    static void FireScriptHandlers(Type type, string eventName, object? target)
    {
        // C# lets only the declaring class raise an event, so the handlers are taken from the
        // private field the compiler names after it. GetField does not return private fields of
        // base types, which is why the declaring type is passed in and not the target's own. An
        // event with hand-written accessors has no such field and ends in the exception.
        var field = type.GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance)
                    ?? throw new InvalidOperationException($"{type.Name}.{eventName} has no backing field to fire");
        // The field is null when nobody is subscribed, as after the last handler was removed;
        // nothing fires and the count stays. If the adding had failed, the first check for 1 would
        // show it.
        if (field.GetValue(target) is not Delegate all) return;
        // LuaCallback.Of tells script handlers from the client's own. Each gets one argument per
        // parameter, a zero value for value types and null for references, so a handler taking a
        // string and an int is called with null and 0.
        foreach (var d in all.GetInvocationList().Where(d => LuaCallback.Of(d) is not null))
            d.DynamicInvoke(d.GetType().GetMethod("Invoke")!.GetParameters()
                .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
    }
}
