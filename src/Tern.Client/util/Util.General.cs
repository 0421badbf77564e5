// Util (general): build facts, stored settings, text checks and measuring, creating, finding and
// arranging scene objects, rectangle and transform helpers, simple motion paths and the JSON loader.
// An absent object is a no-op: getters then report zeros, 1 for a scale, or none.
// Mended: GetChild with a negative index answers none (it threw); a JSON file that fails to parse is
// kept aside as "<file>.bad" instead of being deleted.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tern.Client.Resources;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client;

/// <summary>
/// The numbers are written out, so adding or reordering members leaves the existing values as they
/// are. RuntimePlatform below answers Android without asking the engine.
/// </summary>
public enum BuildPlatform
{
    Android = 0,
    iOS = 1,
    Windows = 2,
    WebGL = 3,
}

public static partial class Util
{
    // ---- build and platform facts ----

    public static bool IsEditor => false;
    public static bool UseBundle => true;
    public static bool SkipUpdate => false;
    /// <summary>
    /// IsEditor is fixed at false here, so the result comes down to whether the engine reports a
    /// development build.
    /// </summary>
    public static bool IsDistribution => !IsEditor && !Application.IsDevelopmentBuild;
    public static BuildPlatform RuntimePlatform => BuildPlatform.Android;
    /// <summary>
    /// Kept in step with RuntimePlatform by hand; a change to one needs the same change to the
    /// other.
    /// </summary>
    public static string RuntimePlatformName => "android";
    public static bool IsSkipGuide() => false;
    public static bool IsSkipRecord => true;

    // ---- stored settings ----

    public static string GetStoredSetting(string key, string defaultValue = "") =>
        string.IsNullOrEmpty(key) ? defaultValue ?? "" : StoredSettings.GetString(key, defaultValue ?? "");

    /// <summary>
    /// Saves at once, so a burst of settings costs one save per call. A null value is stored as
    /// empty text, and an empty key is ignored.
    /// </summary>
    public static void SetStoredSetting(string key, string val)
    {
        if (string.IsNullOrEmpty(key)) return;
        StoredSettings.SetString(key, val ?? "");
        StoredSettings.Save();
    }

    public static void DeleteStoredSetting(string key)
    {
        if (!string.IsNullOrEmpty(key) && StoredSettings.HasKey(key)) StoredSettings.DeleteKey(key);
    }

    // ---- text ----

    /// <summary>The 48 characters user-entered names may not contain.</summary>
    public static readonly char[] InvalidCustomChars =
    [
        '\u0027', '\u0022', '\u007E', '\u0060', '\u0021', '\u0040', '\u0023', '\u0024', '\u0025', '\u005E', '\u0026', '\u002A',
        '\u0028', '\u0029', '\u002B', '\u003D', '\u003E', '\u003C', '\u007C', '\u007B', '\u007D', '\u002F', '\u005C', '\u003A',
        '\u003B', '\u002C', '\u003F', '\u002E', '\u3002', '\uFF01', '\uFFE5', '\uFF08', '\uFF09', '\u2014', '\u002D', '\u300A',
        '\u300B', '\u3001', '\u00B7', '\uFF1B', '\uFF1A', '\u2019', '\u201D', '\u201C', '\u2018', '\u3010', '\u3011', '\u0020',
    ];

    /// <summary>
    /// Tests the whole string, not a single character. Null or empty text passes, so a caller that
    /// needs a non-empty name has to check that itself. The space is among the refused characters,
    /// so "a b" fails.
    /// </summary>
    public static bool IsValidChar(string chars) => string.IsNullOrEmpty(chars) || chars.IndexOfAny(InvalidCustomChars) < 0;

    /// <summary>
    /// Keys ignore case, so "Red" and "RED" find the same entry. Some colours have two names: cyan
    /// and aqua, fuchsia and magenta, grey and gray. "green" is the half-strength 128 and "lime"
    /// the full one.
    /// </summary>
    static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f, 1f), ["cyan"] = new(0f, 1f, 1f, 1f), ["blue"] = new(0f, 0f, 1f, 1f),
        ["darkblue"] = new(0f, 0f, 160 / 255f, 1f), ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f, 1f),
        ["purple"] = new(128 / 255f, 0f, 128 / 255f, 1f), ["yellow"] = new(1f, 1f, 0f, 1f), ["lime"] = new(0f, 1f, 0f, 1f),
        ["fuchsia"] = new(1f, 0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f, 1f), ["white"] = new(1f, 1f, 1f, 1f),
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f, 1f), ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f, 1f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f, 1f), ["black"] = new(0f, 0f, 0f, 1f),
        ["orange"] = new(1f, 165 / 255f, 0f, 1f), ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f, 1f),
        ["maroon"] = new(128 / 255f, 0f, 0f, 1f), ["green"] = new(0f, 128 / 255f, 0f, 1f), ["olive"] = new(128 / 255f, 128 / 255f, 0f, 1f),
        ["navy"] = new(0f, 0f, 128 / 255f, 1f), ["teal"] = new(0f, 128 / 255f, 128 / 255f, 1f), ["aqua"] = new(0f, 1f, 1f, 1f),
    };

    /// <summary>"#" and six or eight hexadecimal digits, or a colour name; opaque black otherwise.</summary>
    public static Color GetColorHexString(string colorStr)
    {
        // Has to come first, because the next test reads the character at index 0.
        if (string.IsNullOrEmpty(colorStr)) return Color.Black;
        // The length counts the "#", hence 7 or 9. AllowHexSpecifier takes bare digits without
        // sign, spaces or "0x". Text that fails here falls through to the name lookup, where no
        // key starts with "#", and so ends as black.
        if (colorStr[0] == '#' && (colorStr.Length == 7 || colorStr.Length == 9)
            && uint.TryParse(colorStr.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits carry no alpha, so the value moves up one byte and the freed low byte
            // becomes full alpha: "#FF8000" parses to 0xFF8000 and turns into 0xFF8000FF.
            if (colorStr.Length == 7) v = (v << 8) | 0xFF;
            // Red sits in the top byte and alpha in the lowest; each cast keeps just the low eight
            // bits of the shifted value.
            return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return ColorNames.TryGetValue(colorStr, out var c) ? c : Color.Black;
    }

    /// <summary>Sum of the horizontal advances of <paramref name="msg"/>'s characters in the text's font and size.</summary>
    public static float CalculateTextSize(Text? text, string? msg)
    {
        // Without a text, a font or a message there is nothing to measure, and the width is 0.
        if (text?.Font is not { } font || string.IsNullOrEmpty(msg)) return 0f;
        float size = text.FontSize, sum = 0f;
        // Runes rather than chars, so a character stored as a surrogate pair is measured once and
        // not as two halves. The sum treats the message as one line.
        foreach (var rune in msg.EnumerateRunes()) sum += font.GetAdvance(rune.Value, size);
        return sum;
    }

    /// <summary>
    /// Measures what the text shows now; a null text passes through and gives 0.
    /// </summary>
    public static float CalculateTextSize(Text? text) => CalculateTextSize(text, text?.Value);

    /// <summary><paramref name="str"/> with line feeds inserted so no line is wider than the text's rectangle.</summary>
    public static string ConstructorFinalStr(Text? text, string str)
    {
        // With no font to measure by, the string comes back unchanged, null included.
        if (text?.Font is not { } font || string.IsNullOrEmpty(str)) return str;
        // run holds the width used so far on the current line; width is read once, so the
        // rectangle needs its final size before the call.
        float width = text.RectTransform.Rect.Width, size = text.FontSize, run = 0f;
        var sb = new System.Text.StringBuilder(str.Length + 8);
        foreach (var rune in str.EnumerateRunes())
        {
            float advance = font.GetAdvance(rune.Value, size);
            // The comparison is strict, so a character that would exactly fill the width moves to
            // the next line. With width 100 and advances of 20, four characters make 80, the fifth
            // would make 100, and the break comes before it. Breaks fall between any two
            // characters, not at word ends.
            if (run + advance < width) run += advance;
            else
            {
                sb.Append('\n');
                // The character that did not fit opens the new line, so the count restarts at its
                // advance and not at 0.
                run = advance;
            }
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    // ---- scene objects ----

    public static SceneObject CreateSceneObject(SceneObject? parent, bool DontDestroy = false)
    {
        var o = new SceneObject();
        // Picks the three-argument overload, where true means bResetLocal: the new object ends at
        // local zero, unrotated, scale one. A null parent leaves it at the top level.
        SetParent(o, parent, true);
        if (DontDestroy) SceneObject.SurviveSceneChanges(o);
        return o;
    }

    /// <summary>A clone of <paramref name="asset"/> under <paramref name="parent"/> (or the asset's parent), at local zero, unrotated, scale one.</summary>
    public static SceneObject? Clone(SceneObject? asset, bool bAsset = false, SceneObject? parent = null)
    {
        if (asset is null || asset.IsDestroyed) return null;
        // The asset's own parent is used when no parent is given; if that is null too, the clone
        // has no parent.
        var clone = SceneObject.Instantiate(asset, parent?.Node ?? asset.Node.Parent, false);
        clone.Node.LocalPosition = Vector3.Zero;
        clone.Node.LocalRotation = Quaternion.Identity;
        clone.Node.LocalScale = Vector3.One;
        // For clones that must be counted against their asset. The clone may already have copied
        // an AssetReference from the asset, so one is added just when missing, and it is in place
        // before AddObjectRef links clone and asset.
        if (bAsset)
        {
            if (clone.GetComponent<AssetReference>() is null) clone.AddComponent<AssetReference>();
            ResourceManager.AddObjectRef(clone, asset);
        }
        return clone;
    }

    /// <summary>
    /// Short form that asks to keep the world placement. With the default reset the local values
    /// are overwritten straight after, so that request matters when bResetLocal is false.
    /// </summary>
    public static void SetParent(SceneObject? obj, SceneObject? parent, bool bResetLocal = true) =>
        SetParent(obj, parent, true, bResetLocal);

    /// <summary>
    /// A null or destroyed parent detaches the object to the top level instead of leaving it where
    /// it was. isWorldPositionStays shows in the result just when bResetLocal is false, since the
    /// reset replaces position, rotation and scale.
    /// </summary>
    public static void SetParent(SceneObject? obj, SceneObject? parent, bool isWorldPositionStays, bool bResetLocal)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Node.SetParent(parent is { IsDestroyed: false } ? parent.Node : null, isWorldPositionStays);
        if (!bResetLocal) return;
        obj.Node.LocalPosition = Vector3.Zero;
        obj.Node.LocalScale = Vector3.One;
        obj.Node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// An empty or null name means the "Default" layer, so this form can also put a subtree back to
    /// it.
    /// </summary>
    public static void SetLayer(SceneObject? obj, string? layer) =>
        SetLayer(obj, ObjectLayers.NameToLayer(string.IsNullOrEmpty(layer) ? "Default" : layer));

    /// <summary>
    /// Recurses through the children before setting the object itself, so the whole subtree ends on
    /// the one layer. The depth of the calls equals the depth of the hierarchy.
    /// </summary>
    public static void SetLayer(SceneObject? obj, int layer)
    {
        if (obj is null || obj.IsDestroyed) return;
        foreach (var child in obj.Node.Children) SetLayer(child.SceneObject, layer);
        obj.Layer = layer;
    }

    /// <summary>
    /// Compares with the object's own flag, not with whether its ancestors are active, and leaves
    /// out the engine call when nothing would change.
    /// </summary>
    public static void SetActive(SceneObject? obj, bool bActive = true)
    {
        if (obj is { IsDestroyed: false } && obj.ActiveSelf != bActive) obj.SetActive(bActive);
    }

    /// <summary>
    /// Hides by transparency and by letting raycasts through, while the object itself stays active.
    /// The CanvasGroup is added on first use and stays on the object, so later calls reuse it.
    /// </summary>
    public static void SetActiveWithCanvasGroup(SceneObject? obj, bool active)
    {
        if (obj is null || obj.IsDestroyed) return;
        var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        group.Alpha = active ? 1f : 0f;
        group.BlocksRaycasts = active;
    }

    /// <summary>The object's component of <paramref name="type"/>, added when missing.</summary>
    public static Component? AddComponent(SceneObject? obj, Type type)
    {
        // Null covers both "no object" and "no type"; otherwise the caller gets the existing
        // component or the one just added.
        if (obj is null || obj.IsDestroyed || type is null) return null;
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    // ---- hierarchy ----

    public static SceneObject? GetParent(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.Parent?.SceneObject : null;

    /// <summary>
    /// Indexes run from 0, and the range is checked before the engine is asked: with three
    /// children, 2 gives the last and 3 gives none.
    /// </summary>
    public static SceneObject? GetChild(SceneObject? obj, int idx = 0) =>
        obj is { IsDestroyed: false } && idx >= 0 && idx < obj.Node.ChildCount ? obj.Node.GetChild(idx).SceneObject : null;

    public static int GetChildCount(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.ChildCount : 0;

    /// <summary>The object at <paramref name="path"/> below <paramref name="obj"/>; an empty path is the object itself.</summary>
    public static SceneObject? Find(SceneObject? obj, string? path)
    {
        if (obj is null || obj.IsDestroyed) return null;
        // A path that leads nowhere gives null, so callers can chain on the result with a null
        // check.
        return string.IsNullOrEmpty(path) ? obj : obj.Node.FindChild(path)?.SceneObject;
    }

    /// <summary>
    /// Goes through Find, so an empty path looks on the object itself, and a missing object or path
    /// gives null.
    /// </summary>
    public static Component? GetComponent(SceneObject? obj, Type type, string? path) =>
        type is null ? null : Find(obj, path)?.GetComponent(type);

    /// <summary>
    /// Searches the object itself as well as its descendants and returns a new array, empty when
    /// nothing matches.
    /// </summary>
    public static Component[] GetChildrenComponent(SceneObject? obj, Type type)
    {
        if (obj is null || obj.IsDestroyed || type is null) return [];
        var found = new List<Component>();
        foreach (var node in obj.Node.EnumerateSubtree())
            foreach (var c in node.SceneObject.Components)
                if (type.IsInstanceOfType(c)) found.Add(c);
        return found.ToArray();
    }

    /// <summary>
    /// A destroyed object can still be held by a non-null reference, so a plain null comparison is
    /// not enough; this answers true for both cases.
    /// </summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public static void SetSibling(SceneObject? obj, bool bLast)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (bLast) obj.Node.SetAsLastSibling();
        else obj.Node.SetAsFirstSibling();
    }

    public static void DestroyComponent(Component? obj) => EngineObject.Destroy(obj);

    /// <summary>
    /// With immedia the object goes at once; otherwise it lasts until the end of the frame, so code
    /// later in the same frame can still meet it.
    /// </summary>
    public static void DestroySceneObject(SceneObject? obj, bool immedia = false)
    {
        if (immedia) EngineObject.DestroyImmediate(obj);
        else EngineObject.Destroy(obj);
    }

    // ---- transforms and rectangles ----

    public static Vector3 GetPosition(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.Position : Vector3.Zero;

    public static void SetPosition(SceneObject? obj, float x, float y, float z)
    {
        if (obj is { IsDestroyed: false }) obj.Node.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// World coordinates; the current depth is read back and kept.
    /// </summary>
    public static void SetPositionXY(SceneObject? obj, float x, float y)
    {
        if (obj is { IsDestroyed: false }) obj.Node.Position = new Vector3(x, y, obj.Node.Position.Z);
    }

    public static void SetPositionZ(SceneObject? obj, float z)
    {
        // Position hands out a vector by value, so one axis cannot be set in place: a changed copy
        // is made and the whole vector assigned. The other single-axis setters below work the same
        // way.
        if (obj is { IsDestroyed: false } o) o.Node.Position = o.Node.Position with { Z = z };
    }

    public static Vector3 GetLocalPosition(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.LocalPosition : Vector3.Zero;

    public static void SetLocalPosition(SceneObject? obj, float x, float y, float z)
    {
        if (obj is { IsDestroyed: false }) obj.Node.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalPostionX(SceneObject? obj, float x)
    {
        if (obj is { IsDestroyed: false } o) o.Node.LocalPosition = o.Node.LocalPosition with { X = x };
    }

    public static void SetScale(SceneObject? obj, float x, float y, float z)
    {
        if (obj is { IsDestroyed: false }) obj.Node.LocalScale = new Vector3(x, y, z);
    }

    public static void SetScaleX(SceneObject? obj, float x)
    {
        if (obj is { IsDestroyed: false } o) o.Node.LocalScale = o.Node.LocalScale with { X = x };
    }

    /// <summary>The local scale's x (1 for no object).</summary>
    public static float GetScale(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.LocalScale.X : 1f;

    public static Vector3 GetLocalEuler(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Node.LocalEulerAngles : Vector3.Zero;

    public static void SetLocalEuler(SceneObject? obj, float x, float y, float z)
    {
        if (obj is { IsDestroyed: false }) obj.Node.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalEulerZ(SceneObject? obj, float z)
    {
        if (obj is { IsDestroyed: false } o) o.Node.LocalEulerAngles = o.Node.LocalEulerAngles with { Z = z };
    }

    /// <summary>
    /// The common gate of the rectangle helpers: null for an absent or destroyed object and for one
    /// without a UI rectangle, so callers need a single test and otherwise do nothing.
    /// </summary>
    static UIRect? RectOf(SceneObject? obj) => obj is { IsDestroyed: false } ? UIRect.Get(obj) : null;

    public static void SetRectTransformSizeDelta(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.SizeDelta = new Vector2(x, y);
    }

    public static void SetRectTransformSize(SceneObject? obj, float width, float height)
    {
        if (RectOf(obj) is not { } r) return;
        // Axis 0 takes the width and axis 1 the height.
        r.SetSizeWithCurrentAnchors(0, width);
        r.SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>
    /// Second name for SetAnchorPosition; both must keep doing the same.
    /// </summary>
    public static void SetRectTransformAnchorPosition(SceneObject? obj, float x, float y) => SetAnchorPosition(obj, x, y);

    public static void SetAnchorPosition(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Zero stands both for "no rectangle" and for a rectangle at zero, and the caller cannot tell
    /// them apart.
    /// </summary>
    public static Vector2 GetAnchorPosition(SceneObject? obj) => RectOf(obj)?.AnchoredPosition ?? Vector2.Zero;

    public static void SetRectTransformAnchorMin(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.AnchorMin = new Vector2(x, y);
    }

    public static void SetRectTransformAnchorMax(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.AnchorMax = new Vector2(x, y);
    }

    public static void SetRectTransPviot(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.Pivot = new Vector2(x, y);
    }

    public static void SetAnchors(SceneObject? obj, Vector2 min, Vector2 max, Vector2 pivot)
    {
        if (RectOf(obj) is not { } r) return;
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
    }

    public static void SetRectTransformOffest(SceneObject? obj, float minX, float minY, float maxX, float maxY)
    {
        if (RectOf(obj) is not { } r) return;
        r.OffsetMin = new Vector2(minX, minY);
        r.OffsetMax = new Vector2(maxX, maxY);
    }

    public static void GetScreenResolution(out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    public static Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    /// <summary>Canvas aspect ÷ 0.5625 when the canvas is narrower than the design aspect, else 1.</summary>
    public static float GetUIScale() => UIManager.CanvasAspect < UIManager.DESIGN_ASPECT ? UIManager.CanvasAspect / 0.5625f : 1f;

    /// <summary>
    /// Looks for the Canvas on the object itself and does nothing without one. Giving an order also
    /// switches the override on; SetCanvasOverrideSort can switch it off again and does not touch
    /// the order.
    /// </summary>
    public static void SetCanvasSortOrder(SceneObject? obj, int order)
    {
        if (obj?.GetComponent<Canvas>() is not { } canvas) return;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }

    public static void SetCanvasOverrideSort(SceneObject? obj, bool b)
    {
        if (obj?.GetComponent<Canvas>() is { } canvas) canvas.OverrideSorting = b;
    }

    /// <summary>Dot product of the unit directions from left to centre and from right to centre.</summary>
    public static float GetDot(Vector3 center, Vector3 left, Vector3 right) => Vector3.Dot(Unit(center - left), Unit(center - right));

    /// <summary>
    /// Normalizing a zero-length vector divides by zero and gives NaN, so very short ones become
    /// zero. GetDot therefore returns 0 when left or right coincides with the centre.
    /// </summary>
    static Vector3 Unit(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    // ---- motion ----

    public static Vector3 Bezier2(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        // The three weights add up to 1; at t = 0.5 they are 0.25, 0.5 and 0.25. t is not clamped
        // here, so callers keep it within 0 to 1.
        float u = 1f - t;
        return u * u * start + 2f * t * u * control + t * t * end;
    }

    /// <summary>
    /// Cubic form with two control points; at t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8.
    /// </summary>
    public static Vector3 Bezier3(Vector3 start, Vector3 c1, Vector3 c2, Vector3 end, float t)
    {
        float u = 1f - t;
        return u * u * u * start + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * end;
    }

    /// <summary>Points of the quadratic curve at t = 0, step, 2·step … while t &lt; 1 + step (t clamped to 1); 21 for the default step.</summary>
    public static List<Vector3> GetBezierStep2(Vector3 beginP, Vector3 endP, Vector3 ctrlP, float step = 0.05f)
    {
        // Written as a negation so that NaN is caught together with zero and negative steps, which
        // would otherwise keep the loop from ending.
        if (!(step > 0f)) step = 0.05f;
        var points = new List<Vector3>();
        // Counted in doubles from the index, so float sums do not add or drop the last point.
        for (int i = 0; ; i++)
        {
            double t = i * (double)step;
            // The bound lies one step past 1, so a step that does not divide 1 still reaches the
            // end: 0.3 gives 0, 0.3, 0.6, 0.9 and 1.2, the last clamped to 1, and stops at 1.5.
            // The small margin absorbs rounding when t lands on the bound.
            if (t >= 1.0 + step - 1e-9) break;
            points.Add(Bezier2(beginP, ctrlP, endP, (float)Math.Min(t, 1.0)));
        }
        return points;
    }

    /// <summary>⌊pointCount⌋ points of the curve after its start, evenly in t, the last at the end (empty below 1).</summary>
    public static Vector3[] Bezier2Path(Vector3 start, Vector3 control, Vector3 end, float pointCount)
    {
        // NaN and anything below 1 fail the comparison and give an empty array; 3.7 gives 3.
        int n = pointCount >= 1f ? (int)MathF.Floor(pointCount) : 0;
        var points = new Vector3[n];
        // The start is left out because the motion already begins there. Three points lie at t =
        // 1/3, 2/3 and 1; the last division is exactly 1, so the path finishes on the end point.
        for (int i = 0; i < n; i++) points[i] = Bezier2(start, control, end, (i + 1) / (float)n);
        return points;
    }

    /// <summary>
    /// Cubic counterpart of Bezier2Path, with the same rounding down and the same spacing.
    /// </summary>
    public static Vector3[] Bezier3Path(Vector3 start, Vector3 c1, Vector3 c2, Vector3 end, float pointCount)
    {
        int n = pointCount >= 1f ? (int)MathF.Floor(pointCount) : 0;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = Bezier3(start, c1, c2, end, (i + 1) / (float)n);
        return points;
    }

    /// <summary>Moves to a world position; the tween ends itself and then calls <paramref name="action"/>.</summary>
    public static TweenHandle TransfromDoMove(SceneNode? transform, Vector3 endVec, float duration, Action? action)
    {
        if (transform is null || transform.SceneObject.IsDestroyed) return TweenHandle.None;
        // A negative duration counts as 0. The position read and written is the world one.
        return Tweens.Vector3(() => transform.Position, v => transform.Position = v, endVec, Math.Max(0f, duration))
            .WithTarget(transform).WhenCompleted(action);
    }

    /// <summary>
    /// World coordinates, with no completion callback; an absent object gives TweenHandle.None.
    /// </summary>
    public static TweenHandle DoMove(SceneObject? obj, float x, float y, float z, float time) =>
        obj is { IsDestroyed: false } ? TransfromDoMove(obj.Node, new Vector3(x, y, z), time, null) : TweenHandle.None;

    /// <summary>
    /// The curve is worked out once, from the position at the time of the call. With pointCount
    /// below 1 there are no points, so nothing moves and action is not called.
    /// </summary>
    public static TweenHandle TransfromDoPathBezier2(SceneNode? transform, Vector3 control, Vector3 end, float pointCount, float duration, Action? action)
    {
        if (transform is null || transform.SceneObject.IsDestroyed) return TweenHandle.None;
        var points = Bezier2Path(transform.Position, control, end, pointCount);
        return Follow(() => transform.Position, v => transform.Position = v, points, duration, transform, action);
    }

    public static TweenHandle TransfromDoPathBezier3(SceneNode? transform, Vector3 c1, Vector3 c2, Vector3 end, float pointCount, float duration, Action? action)
    {
        if (transform is null || transform.SceneObject.IsDestroyed) return TweenHandle.None;
        var points = Bezier3Path(transform.Position, c1, c2, end, pointCount);
        return Follow(() => transform.Position, v => transform.Position = v, points, duration, transform, action);
    }

    /// <summary>The UI form: from the anchored position (z 0), moving the anchored position.</summary>
    public static TweenHandle RectTransfromDoPathBezier2(UIRect? rect, Vector3 control, Vector3 end, float pointCount, float duration, Action? action)
    {
        if (rect is null || rect.IsDestroyed) return TweenHandle.None;
        // The anchored position has two axes, so z is filled with 0 for the shared curve code and
        // dropped again when the tween writes back.
        var start = new Vector3(rect.AnchoredPosition, 0f);
        var points = Bezier2Path(start, control, end, pointCount);
        return Follow(() => new Vector3(rect.AnchoredPosition, 0f), v => rect.AnchoredPosition = new Vector2(v.X, v.Y), points, duration, rect, action);
    }

    /// <summary>
    /// Runs the tween along points computed beforehand, in straight pieces, so pointCount decides
    /// how smooth the curve looks. An empty path gives TweenHandle.None without calling action.
    /// </summary>
    static TweenHandle Follow(Func<Vector3> get, Action<Vector3> set, Vector3[] points, float duration, object target, Action? action)
    {
        if (points.Length == 0) return TweenHandle.None;
        return Tweens.Path(get, set, points, Math.Max(0f, duration), PathKind.Linear).WithTarget(target).WhenCompleted(action);
    }

    // ---- other ----

    public static void ExitApplication() => Application.Quit();

    /// <summary>
    /// The serializer skips public fields unless told otherwise, and key names must match in case.
    /// One shared instance lets it reuse what it has worked out about each type.
    /// </summary>
    static readonly JsonSerializerOptions JsonFields = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// A new <typeparamref name="T"/> filled from the file's JSON (public fields; unknown keys ignored). A
    /// missing file gives the defaults; a file that does not parse is logged and kept aside as
    /// "<c>filename</c>.bad", and the defaults are returned.
    /// </summary>
    public static T LoadScriptableObjectWithJson<T>(string filename) where T : new()
    {
        if (string.IsNullOrEmpty(filename) || !File.Exists(filename)) return new T();
        try
        {
            // A file holding just the JSON word null deserializes to null, which becomes a default
            // object. The catch below takes JsonException alone, so a failure to read the file
            // reaches the caller.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(filename), JsonFields) ?? new T();
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"{filename}: {e.Message}");
            try
            {
                // Replaces an earlier .bad file, so the latest one is kept. Once moved, the file
                // is missing for the next load, which then returns defaults without logging again.
                File.Move(filename, filename + ".bad", overwrite: true);
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                // Failing to move the file is logged but does not stop the load: the defaults are
                // still returned, and the file stays to be parsed again next time.
                EngineLog.LogError($"{filename} could not be kept aside as .bad: {io.Message}");
            }
            return new T();
        }
    }
}
