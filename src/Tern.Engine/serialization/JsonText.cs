using System.Text.Json;

namespace Tern.Engine.Serialization;

/// <summary>Checks on parsed JSON that the reader itself leaves to the first read of a value.</summary>
public static class JsonText
{
    /// <summary>
    /// Where the first string or key that is not Unicode text lies (an escaped unpaired surrogate such as
    /// "\ud800"), as a path like <c>objects[0].name</c>; null when every one is sound. Reading such a value
    /// later throws InvalidOperationException, which handlers of format errors do not expect.
    /// </summary>
    public static string? FindInvalidText(JsonElement e) => Find(e, "");

    /// <summary>Throws FormatException naming the first value that <see cref="FindInvalidText"/> finds.</summary>
    public static void RequireText(JsonElement e, string? sourceName = null)
    {
        if (FindInvalidText(e) is { } at) throw new FormatException(Describe(at, sourceName));
    }

    public static string Describe(string at, string? sourceName) =>
        (sourceName is null ? "" : sourceName + ": ") + $"{at}: not Unicode text (an unpaired surrogate escape)";

    private static string? Find(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                int i = 0;
                foreach (var p in e.EnumerateObject())
                {
                    i++;
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return Join(path, $"(key {i})"); }
                    if (Find(p.Value, Join(path, name)) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                int n = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item, $"{path}[{n}]") is { } inner) return inner;
                    n++;
                }
                return null;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return path.Length == 0 ? "(the top-level value)" : path;
                }
            default:
                return null;
        }
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
