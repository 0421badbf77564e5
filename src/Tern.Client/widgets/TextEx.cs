// TextEx: extra pixels between the characters of a plain text, each line kept in its alignment. The
// style tags of rich text do not count as characters. The preferred width grows with the spacing; unlike
// the original it does not write every width query to the device log (layout asks many times a frame,
// and each line went on to the runtime log file).
using System.Text;
using System.Text.RegularExpressions;
using Tern.Engine;
using Tern.Engine.Text;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Widgets;

public sealed partial class TextEx : Component, ITextLayoutModifier
{
    public int m_characterSpacing;

    TextLayout? source, result;
    int resultSpacing, sourceRevision;
    float[] shifts = [];
    bool[] counted = [];

    [GeneratedRegex("<b>|</b>|<i>|</i>|<size=.*?>|</size>|<Size=.*?>|</Size>|<color=.*?>|</color>|<Color=.*?>|</Color>|<material=.*?>|</material>")]
    private static partial Regex Tags();

    public TextLayout ModifyLayout(TextLayout layout)
    {
        if (m_characterSpacing == 0) return layout;
        // A text's layout is laid out again in place when the text changes: the same object, a new revision.
        if (ReferenceEquals(layout, source) && layout.Revision == sourceRevision && resultSpacing == m_characterSpacing && result is not null)
            return result;
        Measure(layout, out _);
        source = layout;
        sourceRevision = layout.Revision;
        resultSpacing = m_characterSpacing;
        result = layout.WithGlyphShifts(shifts);
        return result;
    }

    public float ModifyPreferredWidth(TextLayout unwrapped)
    {
        if (m_characterSpacing == 0) return unwrapped.PreferredWidth;
        Measure(unwrapped, out int most);
        return unwrapped.PreferredWidth + m_characterSpacing * (most - 1);
    }

    /// <summary>The alignment factor: 0 left, 0.5 centred, 1 right.</summary>
    public static float AlignFactor(TextAlign a) => ((int)a % 3) * 0.5f;

    // Shifts of every glyph; `most` is the largest count of counted characters in a line.
    void Measure(TextLayout layout, out int most)
    {
        int n = layout.Glyphs.Count;
        if (shifts.Length != n) { shifts = new float[n]; counted = new bool[n]; }
        bool rich = GetComponent<UIText>()?.RichText ?? false;
        float s = m_characterSpacing, f = AlignFactor(layout.Align);
        most = 0;
        var sb = new StringBuilder();
        foreach (var line in layout.Lines)
        {
            for (int i = 0; i < line.GlyphCount; i++) counted[line.FirstGlyph + i] = true;
            if (rich)
            {
                // Tags shown as characters are matched on the line's own characters; one char per glyph.
                sb.Clear();
                for (int i = 0; i < line.GlyphCount; i++)
                {
                    int cp = layout.Glyphs[line.FirstGlyph + i].CodePoint;
                    sb.Append(cp <= 0xFFFF ? (char)cp : '\uFFFD');
                }
                foreach (Match m in Tags().Matches(sb.ToString()))
                    for (int k = m.Index; k < m.Index + m.Length; k++) counted[line.FirstGlyph + k] = false;
            }
            int count = 0;
            for (int i = 0; i < line.GlyphCount; i++) if (counted[line.FirstGlyph + i]) count++;
            most = Math.Max(most, count);
            float lead = f * s * (count - 1);
            int j = -1;
            for (int i = 0; i < line.GlyphCount; i++)
            {
                // A tag's characters travel with the character before them.
                if (counted[line.FirstGlyph + i]) j++;
                shifts[line.FirstGlyph + i] = Math.Max(j, 0) * s - lead;
            }
        }
    }
}
