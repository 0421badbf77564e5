// DeferredWriter: a text writer that asks for its target only when something is first written. The
// executable hands the console to the launcher through it: opening the console's streams costs several
// milliseconds, which the start-up warm-up pays on its own thread while the main thread boots.
using System.Text;

namespace Tern.Game;

public sealed class DeferredWriter(Func<TextWriter> open) : TextWriter
{
    TextWriter? _target;

    TextWriter Target => _target ??= open();

    public override Encoding Encoding => Target.Encoding;
    public override void Write(char value) => Target.Write(value);
    public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
    public override void Write(string? value) => Target.Write(value);
    public override void WriteLine() => Target.WriteLine();
    public override void WriteLine(string? value) => Target.WriteLine(value);
    public override void Flush() => _target?.Flush();
}
