// ShakeHandle: calls the scripts when the device is shaken: the acceleration is low-pass filtered, and a
// frame whose reading jumps away from the filtered value by the threshold counts as a shake (and vibrates).
using System.Numerics;
using Tern.Engine;

namespace Tern.Client.Widgets;

public sealed class ShakeHandle : Component
{
    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 1f;
    public float shakeDetectionThreshold = 2f;
    public float lowPassFilterFactor;
    public Vector3 lowPassValue;
    public Action? shakeHandle;

    protected override void Start()
    {
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        lowPassValue = Accelerometer.Acceleration;
    }

    protected override void Update()
    {
        var a = Accelerometer.Acceleration;
        lowPassValue = Vector3.Lerp(lowPassValue, a, Math.Clamp(lowPassFilterFactor, 0f, 1f));
        if ((a - lowPassValue).LengthSquared() >= shakeDetectionThreshold)
        {
            shakeHandle?.Invoke();
            Vibration.Pulse();
        }
    }
}
