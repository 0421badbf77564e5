// Accelerometer: the device's acceleration in g, x right, y up along the screen, z out of it; a device
// lying face up at rest reads (0, 0, -1). Desktops have none, so a shake is simulated: Shake(seconds)
// swings x between +Strength and -Strength g every frame for that long, then the reading rests again.
// The desktop maps a key and a command-line option onto Shake.
using System.Numerics;

namespace Tern.Engine;

public static class Accelerometer
{
    static Accelerometer() => EngineState.RegisterReset(Reset);

    public static readonly Vector3 Rest = new(0f, 0f, -1f);

    private static float s_shakeLeft;
    private static int s_swing;

    /// <summary>The reading of the current frame.</summary>
    public static Vector3 Acceleration { get; private set; } = Rest;

    /// <summary>Peak sideways swing of a simulated shake, in g.</summary>
    public static float Strength { get; set; } = 3f;

    public static bool IsShaking => s_shakeLeft > 0f;

    /// <summary>Starts (or lengthens) a simulated shake; a non-positive or non-finite length is refused.</summary>
    public static void Shake(float seconds = 0.5f)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "shake length must be a positive number of seconds");
        s_shakeLeft = MathF.Max(s_shakeLeft, seconds);
    }

    /// <summary>Sets the reading directly (a device back end, or tests); it holds until the next shake.</summary>
    public static void SetReading(Vector3 acceleration)
    {
        s_shakeLeft = 0f;
        Acceleration = acceleration;
    }

    internal static void Advance(float dt)
    {
        if (s_shakeLeft <= 0f) return;
        s_shakeLeft -= dt;
        if (s_shakeLeft <= 0f)
        {
            s_shakeLeft = 0f;
            Acceleration = Rest;
            return;
        }
        s_swing ^= 1;
        Acceleration = Rest + new Vector3(s_swing == 1 ? Strength : -Strength, 0f, 0f);
    }

    internal static void Reset()
    {
        s_shakeLeft = 0f;
        s_swing = 0;
        Acceleration = Rest;
        Strength = 3f;
    }
}
