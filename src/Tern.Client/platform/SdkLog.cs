// Log lines of the desktop SDK. They go to the engine log directly (not through the level mask),
// so a refused or unsupported call always reaches the run-time log file. No payloads are written
// here: they may carry tokens.
using Tern.Engine;

namespace Tern.Client.Platform;

static class SdkLog
{
    public static void Info(string message) => EngineLog.Log("[sdk] " + message);

    public static void Unsupported(string call, string why) =>
        EngineLog.LogWarning("[sdk] " + call + " is not available on this desktop: " + why);

    public static void Refused(string what, string why) =>
        EngineLog.LogWarning("[sdk] " + what + " refused: " + why);

    public static void Failed(string call, string why) =>
        EngineLog.LogWarning("[sdk] " + call + " failed: " + why);
}
