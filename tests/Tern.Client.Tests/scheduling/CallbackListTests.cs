/*
 * Pins down the rules of CallbackList when its entries change or throw during Invoke: removal of
 * itself, addition, an exception, and removal among equal entries. Callbacks append their names to
 * the shared calls list, so the order and number of runs can be compared directly. Exceptions that
 * the list logs arrive in errors through the engine log handler set up in the constructor.
 */
using Tern.Client.Scheduling;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Client.Tests.Scheduling;

[Collection(ClientStatics.Name)]
public sealed class CallbackListTests : IDisposable
{
    readonly List<string> calls = [];
    readonly List<string> errors = [];
    readonly CallbackList list = new();

    public CallbackListTests()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceivedThreaded += (text, _, type) =>
        {
            if (type == LogType.Exception) errors.Add(text);
        };
    }

    public void Dispose() => EngineRuntime.ResetForTests();

    /// <summary>
    /// Every call makes a new delegate with its own captured name, so two Rec results with the same
    /// name are not equal to each other.
    /// </summary>
    Action Rec(string name) => () => calls.Add(name);

    [Fact]
    public void A_callback_that_removes_itself_runs_once_in_that_invocation_and_never_again()
    {
        // Declared before the lambda because the lambda captures the variable and must pass its
        // own delegate to Remove.
        Action? self = null;
        self = () =>
        {
            calls.Add("self");
            list.Remove(self);
        };
        list.Add(self);
        list.Add(Rec("after"));

        list.Invoke();
        list.Invoke();

        // The first pass runs self and still reaches after, so the removal does not make the loop
        // skip the following entry. The second pass runs only after.
        Assert.Equal(["self", "after", "after"], calls);
    }

    [Fact]
    public void A_callback_added_during_an_invocation_runs_from_the_next_one()
    {
        list.Add(() =>
        {
            calls.Add("adder");
            // Adds only on the first run; otherwise every invocation would append one more entry
            // and the second expectation would not hold.
            if (calls.Count == 1) list.Add(Rec("added"));
        });

        list.Invoke();
        Assert.Equal(["adder"], calls);
        list.Invoke();
        Assert.Equal(["adder", "adder", "added"], calls);
    }

    [Fact]
    public void An_error_ends_that_invocation_is_logged_and_the_next_invocation_runs_again()
    {
        list.Add(Rec("first"));
        list.Add(() => throw new InvalidOperationException("boom"));
        list.Add(Rec("skipped this time"));

        list.Invoke();
        Assert.Equal(["first"], calls);
        Assert.Contains(errors, e => e.Contains("boom"));

        list.Invoke();
        // The throwing entry stays in the list and ends the second pass at the same place, so the
        // third callback is never reached.
        Assert.Equal(["first", "first"], calls);
    }

    [Theory]
    // entries, removed, expected calls after the removal
    [InlineData("a b a", "a", "a b")]
    [InlineData("a b", "c", "a b")]
    [InlineData("a a", "a", "a")]
    [InlineData("b", "b", "")]
    public void Remove_takes_out_the_last_equal_entry(string entries, string removed, string expected)
    {
        var made = new Dictionary<string, Action>();
        // Caches one delegate per name, since Remove compares delegates and a fresh Rec would
        // match no entry.
        Action Get(string n) => made.TryGetValue(n, out var a) ? a : made[n] = Rec(n);
        foreach (var n in entries.Split(' ')) list.Add(Get(n));

        list.Remove(Get(removed));
        list.Invoke();

        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void The_one_argument_list_passes_its_value_and_the_same_callback_twice_runs_twice()
    {
        var values = new List<bool>();
        var pause = new CallbackList<bool>();
        Action<bool> cb = values.Add;
        pause.Add(cb);
        pause.Add(cb);

        pause.Invoke(true);

        Assert.Equal([true, true], values);
    }
}
