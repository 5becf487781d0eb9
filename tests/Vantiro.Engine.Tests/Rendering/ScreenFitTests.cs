/*
 * Checks how ScreenFit.Viewport fits a picture into a window, including an empty window.
 */
namespace Vantiro.Engine.Tests.Rendering;

public sealed class ScreenFitTests
{
    [Theory]
    [InlineData(540, 810, 0, 0, 540, 810)]
    [InlineData(1080, 1620, 0, 0, 1080, 1620)]
    [InlineData(1280, 1024, 298, 0, 683, 1024)]
    [InlineData(400, 1000, 0, 200, 400, 600)]
    [InlineData(541, 810, 0, 0, 540, 810)]
    [InlineData(540, 811, 0, 0, 540, 810)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_picture_is_the_largest_centred_2_by_3_rectangle(int w, int h, int x, int y, int pw, int ph)
    {
        // At 1280 by 1024 the height limits: 1024 * 2 / 3 rounds to 683, and half of the 597 left
        // over gives offset 298.
        var (offset, size) = ScreenFit.Viewport(w, h);

        Assert.Equal((float)x, offset.X);
        Assert.Equal((float)y, offset.Y);
        Assert.Equal((float)pw, size.X);
        Assert.Equal((float)ph, size.Y);
    }
}
