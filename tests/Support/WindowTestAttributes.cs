// Linked into every test project with tests that open a real window.
namespace Tern.Tests.Support;

static class Display
{
    public const string Missing = "no display: run the tests under xvfb-run -a (scripts/test.sh does) to include window tests";

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A test that opens a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
    }
}

/// <summary>A table of window tests; skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
    }
}
