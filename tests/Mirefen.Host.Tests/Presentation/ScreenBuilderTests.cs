using System.Numerics;
using Mirefen.Engine.Settings;
using Mirefen.Host.Presentation;

namespace Mirefen.Host.Tests.Presentation;

public class ScreenBuilderTests
{
    // A label placed at the design point of a window point must land on that window point, whatever the
    // window's shape: the design is scaled to fit and centred.
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1280, 720, 170, 470, 170, 470)]
    [InlineData(2340, 1080, 1170, 540, 640, 360)]
    [InlineData(2340, 1080, 465, 750, 170, 500)]
    [InlineData(1024, 768, 512, 384, 640, 360)]
    public void Design_point_of_a_window_point_is_where_a_placed_label_lands(int width, int height, float windowX, float windowY, float designX, float designY)
    {
        using var host = TestHost.Empty();
        Screen.width = width;
        Screen.height = height;
        var screen = ScreenBuilder.Screen("Shown", 0);

        var point = ScreenBuilder.DesignPoint(screen, new Vector2(windowX, windowY));

        Assert.Equal(designX, point.X, 0.01f);
        Assert.Equal(designY, point.Y, 0.01f);
    }
}
