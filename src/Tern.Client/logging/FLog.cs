using Tern.Engine;

namespace Tern.Client.Logging;

/// <summary>One captured engine-log record, as it is written to the run-time log file.</summary>
public sealed class FLog
{
    public string content = "";
    /// <summary>The stack trace delivered with the message; usually ends with its own line break.</summary>
    public string track = "";
    public LogType logType = LogType.Log;
}
