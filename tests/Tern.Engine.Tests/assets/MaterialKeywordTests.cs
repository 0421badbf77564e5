/*
 * Checks two ways a Material takes over another's state: the copy constructor, tested for
 * keywords, and CopyPropertiesFrom, tested for floats, colours and keywords.
 */
using Tern.Engine.Assets;

namespace Tern.Engine.Tests.Assets;

/// <summary>Keywords and property copies: what a copy shares with its source and what it does not.</summary>
public class MaterialKeywordTests
{
    [Fact]
    public void Keywords_switch_on_and_off_and_copies_take_them_without_sharing()
    {
        var m = new Material("Text/Outline");
        m.EnableKeyword("UNDERLAY_ON");
        // Enabling the same keyword twice must leave a single entry, which the one-element
        // comparison below proves.
        m.EnableKeyword("UNDERLAY_ON");
        m.DisableKeyword("UNDERLAY_INNER");
        // An empty name is ignored when disabling, yet EnableKeyword rejects it with an
        // ArgumentException at the end.
        m.DisableKeyword("");
        Assert.Equal(["UNDERLAY_ON"], m.EnabledKeywords);
        var copy = new Material(m);
        copy.DisableKeyword("UNDERLAY_ON");
        Assert.True(m.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.False(copy.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.Throws<ArgumentException>(() => m.EnableKeyword(""));
    }

    [Fact]
    public void CopyPropertiesFrom_replaces_every_value_and_keyword()
    {
        var source = new Material("A");
        source.SetFloat("_GrayFactor", 0.25f);
        source.SetColor("_FaceColor", Color.Red);
        source.EnableKeyword("K");
        var target = new Material("A");
        target.SetFloat("_Stale", 9f);
        target.EnableKeyword("OLD");
        target.CopyPropertiesFrom(source);
        Assert.False(target.HasProperty("_Stale"));
        Assert.Equal(0.25f, target.GetFloat("_GrayFactor"));
        Assert.Equal(Color.Red, target.GetColor("_FaceColor"));
        Assert.Equal(["K"], target.EnabledKeywords);
        // Copying a material onto itself must keep its values; clearing the target before reading
        // the source would lose them.
        target.CopyPropertiesFrom(target);
        Assert.Equal(0.25f, target.GetFloat("_GrayFactor"));
    }
}
