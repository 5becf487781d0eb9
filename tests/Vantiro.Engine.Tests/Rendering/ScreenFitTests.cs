using System.Numerics;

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
    public void Picture_AnyWindow_IsTheLargestCentred2By3Rectangle(int w, int h, int x, int y, int pw, int ph)
    {
        var (offset, size) = ScreenFit.Viewport(w, h);

        Assert.Equal((float)x, offset.X);
        Assert.Equal((float)y, offset.Y);
        Assert.Equal((float)pw, size.X);
        Assert.Equal((float)ph, size.Y);
    }
}

public sealed class ExtendedViewTests
{
    // A point in front of the camera lands on the same window pixel in the column, whatever the window's shape:
    // the scene reaches the window's edges and nothing inside the column moves.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1280, 1024)]
    [InlineData(540, 810)]
    [InlineData(540, 1000)]
    [InlineData(300, 1200)]
    public void PointsInTheColumn_StayWhereTheColumnAloneShowedThem(int width, int height)
    {
        const float fov = 64f;
        const float aspect = 2f / 3f;
        var (offset, column) = ScreenFit.Viewport(width, height);
        var (left, right, bottom, top) = ScreenFit.ExtendView(fov, aspect, width, height);
        var columnProjection = ViewMatrices.Perspective(fov, aspect, 0.5f, 120f);
        var windowProjection = ViewMatrices.Frustum(left, right, bottom, top, 0.5f, 120f);

        foreach (var p in new[] { new Vector3(0f, 0f, -10f), new Vector3(2.5f, -4f, -9f), new Vector3(-3f, 5f, -11f), new Vector3(0.4f, 1.2f, -30f) })
        {
            var inColumn = offset + (Pixel(columnProjection, p) * column);
            var inWindow = Pixel(windowProjection, p) * new Vector2(width, height);

            Assert.Equal(inColumn.X, inWindow.X, 0.01f);
            Assert.Equal(inColumn.Y, inWindow.Y, 0.01f);
        }

        // The window never shows less than the column did.
        var tanY = MathF.Tan(fov * MathF.PI / 360f);
        Assert.True(top >= tanY - 1e-5f && bottom <= -tanY + 1e-5f);
        Assert.True(right >= (tanY * aspect) - 1e-5f && left <= (-tanY * aspect) + 1e-5f);
    }

    // Where a camera-space point lands, as a fraction of the target from its top left.
    private static Vector2 Pixel(Matrix4x4 projection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), projection);
        return new Vector2(((clip.X / clip.W) + 1f) * 0.5f, (1f - (clip.Y / clip.W)) * 0.5f);
    }
}
