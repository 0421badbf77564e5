// EngineLog: the engine's log. Every record has a condition (the text), a stack trace and a type.
// MessageReceived is raised synchronously for records logged on the main thread;
// MessageReceivedThreaded for records of every thread, on the logging thread.
// Records are echoed to stdout (Log, Warning) or stderr (the rest) unless EchoToConsole is off.
// NOTE: a handler that logs does not re-raise the events (guarded per thread), and a handler that
// throws is reported on stderr and skipped, so logging can never recurse or fail its caller.
using System.Diagnostics;

namespace Tern.Engine;

public static class EngineLog
{
    static EngineLog() => EngineState.RegisterReset(Reset);

    [ThreadStatic] private static bool t_inHandler;
    private static readonly object s_consoleLock = new();

    /// <summary>(condition, stack trace, type), main thread only.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>(condition, stack trace, type), any thread; handlers must be thread-safe.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>Off drops records entirely.</summary>
    public static bool Enabled { get; set; } = true;

    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Whether plain and warning records carry a stack trace (errors always do).</summary>
    public static bool StackTraceForPlainRecords { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, Format(message), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, Format(message), null);
    public static void LogError(object? message) => Write(LogType.Error, Format(message), null);
    public static void LogAssert(object? message) => Write(LogType.Assert, Format(message), null);

    /// <summary>A record whose stack trace is given: a script's own location or traceback instead of C# frames.</summary>
    public static void LogAt(LogType type, object? message, string trace) => Write(type, Format(message), Line(trace));

    // A record's trace ends with its own line break, as a stack trace does.
    private static string Line(string? trace) =>
        string.IsNullOrEmpty(trace) ? "" : trace.EndsWith('\n') ? trace : trace + "\n";

    /// <summary>
    /// Recognises errors raised by scripts: their message and script traceback, or null for any other
    /// exception. Such errors are logged as errors with the script's traceback and no C# frames, which
    /// would only show the host's plumbing.
    /// </summary>
    public static Func<Exception, (string Message, string Trace)?>? DescribeScriptError { get; set; }

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (TryScriptError(exception, out var message, out var trace))
        {
            Write(LogType.Error, message, trace);
            return;
        }
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", ExceptionTrace(exception));
    }

    /// <summary>An exception caught around a component call; the text names the object and the call.</summary>
    internal static void LogException(Exception exception, Component? context, string call)
    {
        if (TryScriptError(exception, out var message, out var trace))
        {
            Write(LogType.Error, message, trace);
            return;
        }
        var where = context is null ? call : $"{context.GetType().Name}.{call} on '{SafeName(context)}'";
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message} (in {where})", ExceptionTrace(exception));
    }

    private static bool TryScriptError(Exception exception, out string message, out string trace)
    {
        message = trace = "";
        var describe = DescribeScriptError;
        if (describe is null) return false;
        // Reflection and task plumbing wrap what a handler raised.
        var e = exception;
        while (e is System.Reflection.TargetInvocationException or AggregateException && e.InnerException is not null) e = e.InnerException;
        (string Message, string Trace)? found;
        try { found = describe(e); }
        catch { found = null; }
        if (found is null) return false;
        (message, trace) = found.Value;
        trace = Line(trace);
        return true;
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.Name;
        }
        catch
        {
            return "?";
        }
    }

    private static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        _ => message.ToString() ?? "Null",
    };

    private static string ExceptionTrace(Exception e)
    {
        var trace = e.StackTrace ?? "";
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            trace += $"\n---> {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}";
        return trace;
    }

    private static string CallerTrace()
    {
        var frames = new StackTrace(2, true).GetFrames();
        var sb = new System.Text.StringBuilder();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            // Frames of generated code (script callbacks' delegates) have no type: a bare "at" says nothing.
            if (m?.DeclaringType is null || m.DeclaringType == typeof(EngineLog)) continue;
            sb.Append("   at ").Append(m?.DeclaringType?.FullName).Append('.').Append(m?.Name);
            var file = f.GetFileName();
            if (file is not null) sb.Append(" in ").Append(file).Append(':').Append(f.GetFileLineNumber());
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void Write(LogType type, string condition, string? trace)
    {
        if (!Enabled) return;
        if (trace is null)
        {
            bool wantTrace = type is LogType.Error or LogType.Assert || StackTraceForPlainRecords;
            trace = wantTrace ? CallerTrace() : "";
        }

        if (EchoToConsole) Echo(type, condition, trace);
        if (t_inHandler) return;
        t_inHandler = true;
        try
        {
            Raise(MessageReceivedThreaded, condition, trace, type);
            if (EngineState.IsMainThread) Raise(MessageReceived, condition, trace, type);
        }
        finally
        {
            t_inHandler = false;
        }
    }

    private static void Raise(Action<string, string, LogType>? handlers, string condition, string trace, LogType type)
    {
        if (handlers is null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try
            {
                h(condition, trace, type);
            }
            catch (Exception e)
            {
                lock (s_consoleLock) Console.Error.WriteLine($"log handler failed: {e}");
            }
        }
    }

    private static void Echo(LogType type, string condition, string trace)
    {
        lock (s_consoleLock)
        {
            switch (type)
            {
                case LogType.Log:
                    Console.Out.WriteLine(condition);
                    break;
                case LogType.Warning:
                    Console.Out.WriteLine("Warning: " + condition);
                    break;
                default:
                    Console.Error.WriteLine($"{type}: {condition}");
                    if (trace.Length > 0) Console.Error.WriteLine(trace.TrimEnd());
                    break;
            }
        }
    }

    internal static void Reset()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        Enabled = true;
        EchoToConsole = true;
        StackTraceForPlainRecords = true;
        DescribeScriptError = null;
    }
}
