using Mirefen.Host.Presentation;

namespace Mirefen.Host.Tests.Presentation;

public class FPSCalculatorTests
{
    // A measured 60 Hz frame.
    private const float Sixty = 0.0166f;

    [Fact]
    public void A_steady_rate_reads_zero_until_the_two_hundredth_frame()
    {
        var fps = new FPSCalculator();
        for (var frame = 1; frame < 200; frame++)
        {
            fps.Tick(Sixty);
            Assert.Equal(0, fps.MediumFps);
        }
        fps.Tick(Sixty);
        Assert.Equal(60, fps.MediumFps);
    }

    [Theory]
    [InlineData(0.0166f, 60)]
    [InlineData(1f / 60, 60)]
    [InlineData(1f / 30, 30)]
    [InlineData(1f / 144, 144)]
    [InlineData(0.0167f, 59)]
    [InlineData(0.05f, 20)]
    [InlineData(1.5f, 0)]
    public void Samples_are_the_floor_of_the_rate(float frameSeconds, int expected)
    {
        var fps = new FPSCalculator();
        for (var i = 0; i < 200; i++) fps.Tick(frameSeconds);
        Assert.Equal(expected, fps.MediumFps);
    }

    [Fact]
    public void A_window_of_two_rates_yields_one_of_them()
    {
        var fps = new FPSCalculator();
        for (var i = 0; i < 100; i++) fps.Tick(0.033f);
        for (var i = 0; i < 100; i++) fps.Tick(Sixty);
        Assert.Contains(fps.MediumFps, new[] { 30, 60 });
    }

    [Fact]
    public void Frames_without_length_carry_no_rate()
    {
        var fps = new FPSCalculator();
        for (var i = 0; i < 200; i++)
        {
            fps.Tick(0);
            fps.Tick(Sixty);
        }
        Assert.Equal(60, fps.MediumFps);
    }
}
