namespace Tern.Engine.Tests;

// The remembered look-ups the UI passes make on every node every frame must always answer what a fresh
// GetComponent answers, whatever happened to the object's components since the last look-up.
public class ComponentLookUpTests : EngineTest
{
    private sealed class Marker : Component { }

    private const int Slot = SceneObject.LookupSlots - 1;

    // What happens after the first look-up, and which marker (by the order added; -1 none) is found then.
    public static TheoryData<string, int> Changes => new()
    {
        { "nothing", 0 },
        { "a marker added to an object that had none", 0 },
        { "a second marker added", 0 },
        { "the marker destroyed at once", -1 },
        { "the marker destroyed at the frame's end", -1 },
        { "the first of two destroyed", 1 },
        { "the marker marked destroyed while still listed", -1 },
        { "the object destroyed", -1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_remembered_look_up_answers_as_a_fresh_one(string change, int expected)
    {
        var o = new SceneObject("o");
        var added = new List<Marker>();
        if (change != "a marker added to an object that had none") added.Add(o.AddComponent<Marker>());
        if (change == "the first of two destroyed") added.Add(o.AddComponent<Marker>());
        Assert.Same(o.GetComponent<Marker>(), o.LookUp<Marker>(Slot));

        switch (change)
        {
            case "a marker added to an object that had none":
            case "a second marker added":
                added.Add(o.AddComponent<Marker>());
                break;
            case "the marker destroyed at once":
            case "the first of two destroyed":
                EngineObject.DestroyImmediate(added[0]);
                break;
            case "the marker destroyed at the frame's end":
                EngineObject.Destroy(added[0]);
                Assert.Same(added[0], o.LookUp<Marker>(Slot));
                Frames(1);
                break;
            case "the marker marked destroyed while still listed":
                // As while an object's components are being finished one by one, before the list is cleared.
                added[0].FinishDestroy();
                Assert.Contains(added[0], o.Components);
                break;
            case "the object destroyed":
                EngineObject.DestroyImmediate(o);
                break;
        }

        var found = o.LookUp<Marker>(Slot);
        Assert.Same(o.GetComponent<Marker>(), found);
        Assert.Same(expected < 0 ? null : added[expected], found);
    }

    [Fact]
    public void Slots_keep_their_own_answers()
    {
        var o = new SceneObject("o");
        var marker = o.AddComponent<Marker>();
        var probe = o.AddComponent<Probe>();
        Assert.Same(marker, o.LookUp<Marker>(0));
        Assert.Same(probe, o.LookUp<Probe>(1));
        Assert.Same(marker, o.LookUp<Marker>(0));
    }
}
