// Vibration: the device's vibration motor. Desktops have none; a pulse is counted so callers and tests
// can see it was asked for.
namespace Tern.Engine;

public static class Vibration
{
    static Vibration() => EngineState.RegisterReset(Reset);

    /// <summary>Pulses asked for since the engine started.</summary>
    public static int PulseCount { get; private set; }

    /// <summary>One short vibration.</summary>
    public static void Pulse() => PulseCount++;

    private static void Reset() => PulseCount = 0;
}
