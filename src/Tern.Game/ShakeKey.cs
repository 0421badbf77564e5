// ShakeKey: the desktop's stand-in for shaking the phone. F6 shakes the simulated accelerometer for half a
// second; `--shake-at N` does the same on frame N (for runs without a keyboard, and tests).
using Tern.Engine;

namespace Tern.Game;

public sealed class ShakeKey : Component
{
    public const KeyCode KEY = KeyCode.F6;
    public const float SECONDS = 0.5f;

    /// <summary>Frame on which to shake once; 0 for none.</summary>
    public long ShakeAtFrame { get; set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(KEY) || (ShakeAtFrame > 0 && GameTime.FrameCount == ShakeAtFrame))
            Accelerometer.Shake(SECONDS);
    }
}
