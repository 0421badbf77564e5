// Logger: the client's log front end and run-time log file writer.
// Level functions (Log/Warning/Error) filter by the level mask and pass the text to the engine
// log. Independently of that mask, every message the engine log delivers on the main thread is
// captured and appended in batches to logs/"runtimelog.txt" every FlushLogInternal seconds; the
// previous run's file is kept as "runtimelog_pre.txt". Records carry no time stamp or level.
// Needs: the log folder (LogFolder) and a periodic flush (StartFlushTimer); the folders and the timer
// service sit above this folder, so the boot plugs both in (boot/ClientWiring).
// Hook: OnCaptured hands every captured record to the on-screen log display (non-distribution
// builds only); nothing else subscribes to it.
using System.Globalization;
using System.Text;
using Tern.Engine;

namespace Tern.Client.Logging;

public sealed class Logger
{
    public const string LOG_FILE = "runtimelog.txt";
    public const string PRE_LOG_FILE = "runtimelog_pre.txt";
    public const float FlushLogInternal = 2.0f;
    /// <summary>The build's level mask (ClientBuild.LogLevel): plain logs only.</summary>
    public const ELogLevel BUILD_LOG_LEVEL = ELogLevel.Log;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    static readonly Lock instanceGate = new();
    static Logger? instance;

    public static ELogLevel logLevel { get; private set; } = ELogLevel.ALL;
    public static bool isLogDisabled { get; private set; }
    public static bool isWarningDisabled { get; private set; }
    public static bool isErrorDisabled { get; private set; }
    public static string logPath { get; private set; } = "";

    static readonly List<FLog> mWriteTxt = [];
    static readonly Queue<FLog> queue = new();
    static Action? stopFlush;
    static bool initialized;

    /// <summary>
    /// Raised on the main thread with each captured record in development builds; the on-screen log
    /// display subscribes. NOTE: the record is the logger's own; copy what you keep.
    /// </summary>
    public static event Action<FLog>? OnCaptured;

    /// <summary>
    /// Starts the periodic flush (every <see cref="FlushLogInternal"/> seconds of real time, kept across
    /// scene loads) and returns what stops it; plugged in by the boot (boot/ClientWiring).
    /// </summary>
    internal static Func<Action, Action>? StartFlushTimer { get; set; }

    /// <summary>The folder of the log files (Paths.logPath), read by Init; plugged in by the boot.</summary>
    internal static Func<string> LogFolder { get; set; } = () => "";

    readonly List<FLog> list = [];

    public static Logger Instance
    {
        get { lock (instanceGate) return instance ??= new Logger(); }
    }

    // ---- level functions (any thread) ----

    public static void Log(object? format, params object?[]? args)
    {
        if (IsLogLevelDisabled(ELogLevel.Log)) return;
        EngineLog.Log(Compose(format, args));
    }

    public static void Warning(object? format, params object?[]? args)
    {
        if (IsLogLevelDisabled(ELogLevel.Warning)) return;
        EngineLog.LogWarning(Compose(format, args));
    }

    public static void Error(object? format, params object?[]? args)
    {
        if (IsLogLevelDisabled(ELogLevel.Error)) return;
        EngineLog.LogError(Compose(format, args));
    }

    public static bool IsLogLevelDisabled(ELogLevel level) =>
        logLevel == ELogLevel.None || (level & logLevel) == 0;

    static object? Compose(object? format, object?[]? args)
    {
        if (format is not string text || args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            // A broken pattern must not lose the message.
            return text + " [unformatted: " + string.Join(", ", args) + "]";
        }
    }

    // ---- capture and file ----

    /// <summary>Opens the log files and starts capturing. Once per process; later calls do nothing.</summary>
    public void Init() => Init(BUILD_LOG_LEVEL);

    internal void Init(ELogLevel level)
    {
        if (initialized) return;
        initialized = true;

        logLevel = level;
        isLogDisabled = IsLogLevelDisabled(ELogLevel.Log);
        isWarningDisabled = IsLogLevelDisabled(ELogLevel.Warning);
        isErrorDisabled = IsLogLevelDisabled(ELogLevel.Error);
        EngineLog.Enabled = true;

        var folder = LogFolder().TrimEnd('/');
        if (folder.Length > 0) Directory.CreateDirectory(folder);
        logPath = folder + "/" + LOG_FILE;
        var prePath = folder + "/" + PRE_LOG_FILE;
        if (File.Exists(prePath)) File.Delete(prePath);
        if (File.Exists(logPath))
        {
            File.Copy(logPath, prePath, overwrite: true);
            File.Delete(logPath);
        }
        File.WriteAllBytes(logPath, []);

        EngineLog.MessageReceived -= OnLogCallback;
        EngineLog.MessageReceived += OnLogCallback;

        if (stopFlush is null && StartFlushTimer is { } start) stopFlush = start(FlushLog);
    }

    static bool IsDistributionBuild => !Application.IsDevelopmentBuild;

    internal static void OnLogCallback(string content, string track, LogType type)
    {
        if (!queue.TryDequeue(out var record)) record = new FLog();
        record.content = content ?? "";
        record.track = track ?? "";
        record.logType = type;
        mWriteTxt.Add(record);
        if (ClientBuild.DevelopmentTools) OnCaptured?.Invoke(record);
    }

    /// <summary>
    /// Appends the captured records to the log file. WARNING: a failed write raises; the records
    /// stay and are written ahead of newer ones by the next successful flush.
    /// </summary>
    public void FlushLog()
    {
        if (mWriteTxt.Count == 0 && list.Count == 0) return;
        list.AddRange(mWriteTxt);
        mWriteTxt.Clear();

        var sb = new StringBuilder();
        foreach (var record in list) sb.Append(record.content).Append('\n').Append(record.track);
        sb.Append('\n');

        using (var stream = new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            var bytes = Utf8NoBom.GetBytes(sb.ToString());
            stream.Write(bytes);
        }

        // Recycled only once they are on disk, so a failed write keeps them intact.
        if (IsDistributionBuild)
        {
            foreach (var record in list)
            {
                record.content = "";
                record.track = "";
                queue.Enqueue(record);
            }
        }
        list.Clear();
    }

    /// <summary>Stops capturing, writes what is pending and forgets the instance.</summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLogCallback;
        stopFlush?.Invoke();
        stopFlush = null;
        try
        {
            if (initialized) FlushLog();
        }
        finally
        {
            queue.Clear();
            lock (instanceGate)
            {
                if (instance == this) instance = null;
            }
        }
    }

    internal static void ResetForTests()
    {
        EngineLog.MessageReceived -= OnLogCallback;
        lock (instanceGate) instance = null;
        logLevel = ELogLevel.ALL;
        isLogDisabled = isWarningDisabled = isErrorDisabled = false;
        logPath = "";
        mWriteTxt.Clear();
        queue.Clear();
        stopFlush = null;
        initialized = false;
        OnCaptured = null;
    }
}
