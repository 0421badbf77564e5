using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;

namespace Tern.Client.Tests.Widgets;

/// <summary>Shake detection over the (simulated) accelerometer.</summary>
[Collection(ClientStatics.Name)]
public sealed class ShakeHandleTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);

    public void Dispose() => fx.Dispose();

    [Theory]
    // reading for the frames after start, shakes expected
    [InlineData(0f, 0)]      // at rest
    [InlineData(1.5f, 0)]    // a steady tilt under the threshold of 2 g
    [InlineData(2.5f, 1)]    // a jump of 2.5 g counts at once; the filter follows slowly, so the next frames still differ by about 2.4 g
    public void A_jump_away_from_the_filtered_reading_by_the_threshold_is_a_shake(float jump, int atLeast)
    {
        int shakes = 0;
        var h = new SceneObject("Shake").AddComponent<ShakeHandle>();
        h.shakeHandle = () => shakes++;
        fx.Frames(1);
        Assert.Equal(4f, h.shakeDetectionThreshold, 5);
        Accelerometer.SetReading(Accelerometer.Rest + new Vector3(jump, 0, 0));
        int pulses = Vibration.PulseCount;
        fx.Frames(3);
        if (atLeast == 0) Assert.Equal(0, shakes);
        else Assert.True(shakes >= atLeast, $"{shakes} shakes");
        Assert.Equal(shakes, Vibration.PulseCount - pulses);
    }

    [Fact]
    public void The_simulated_shake_is_detected()
    {
        int shakes = 0;
        var h = new SceneObject("Shake").AddComponent<ShakeHandle>();
        h.shakeHandle = () => shakes++;
        fx.Frames(1);
        Accelerometer.Shake(0.5f);
        fx.Frames(3);
        Assert.True(shakes > 0);
    }
}
