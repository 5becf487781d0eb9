/*
 * Checks the engine's view and projection maths by the picture they give, not by single matrix
 * entries. The camera tests send world points through `Clip`, which fixes one camera and one
 * projection, and judge the result against or after division by W. The visibility test puts the
 * same points through the frustum planes too, so both ways of deciding must agree. The box test
 * leaves the camera out and compares a height with a search over the corners.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.Rendering;

public sealed class ViewMatricesTests
{
    // The game's camera: behind the tower on −z, looking along +z and a little down.
    private static readonly Vector3 CameraPosition = new(0f, 6f, -8f);
    private static readonly Quaternion CameraRotation = Transform.FromEuler(new Vector3(20f, 0f, 0f));

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view must stand first in the
    /// product and the projection second.
    /// </summary>
    private static Vector4 Clip(Vector3 world)
    {
        var vp = ViewMatrices.View(CameraPosition, CameraRotation) * ViewMatrices.Perspective(60f, 2f / 3f, 0.5f, 400f);
        return Vector4.Transform(new Vector4(world, 1f), vp);
    }

    [Theory]
    [InlineData(1f, 3f, 0f, 1, 0)]
    [InlineData(-1f, 3f, 0f, -1, 0)]
    [InlineData(0f, 8f, 0f, 0, 1)]
    [InlineData(0f, -2f, 0f, 0, -1)]
    public void Picture_Axes_ShowPlusXOnTheRightAndPlusYUp(float x, float y, float z, int sideX, int sideY)
    {
        var clip = Clip(new Vector3(x, y, z));
        // Each twin differs from the point in one axis. For (1, 3, 0) `level` is the point itself,
        // so the vertical sign is 0; rounding to four places keeps float noise from making it ±1.
        var centre = Clip(new Vector3(0f, y, z));
        var level = Clip(new Vector3(x, 3f, z));

        Assert.True(clip.W > 0f);
        Assert.Equal(sideX, Math.Sign(MathF.Round((clip.X / clip.W) - (centre.X / centre.W), 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round((clip.Y / clip.W) - (level.Y / level.W), 4)));
    }

    [Theory]
    [InlineData(0f, 6f, -7f, true)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 6f, -9f, false)]
    [InlineData(0f, 6f, 500f, false)]
    [InlineData(40f, 0f, 0f, false)]
    public void View_Points_AreInsideOnlyInFrontAndWithinRange(float x, float y, float z, bool inside)
    {
        var clip = Clip(new Vector3(x, y, z));
        // Depth is held to −W to W like x and y. The point (0, 6, 500) fails here: 508 ahead on z
        // is about 477 along the tilted view, beyond 400.
        var within = clip.W > 0f
            && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;

        Assert.Equal(inside, within);

        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMatrices.FrustumPlanes(ViewMatrices.View(CameraPosition, CameraRotation) * ViewMatrices.Perspective(60f, 2f / 3f, 0.5f, 400f), planes);
        Assert.Equal(inside, ViewMatrices.SphereVisible(planes, new Vector3(x, y, z), 0.01f));
    }

    [Fact]
    public void Triangle_CounterClockwiseFromTheCameraSide_StaysCounterClockwiseOnScreen()
    {
        // Facing the camera (which is on −z), counter-clockwise as the camera sees it: x right, y up.
        var a = Clip(new Vector3(0f, 0f, 0f));
        var b = Clip(new Vector3(1f, 0f, 0f));
        var c = Clip(new Vector3(0f, 1f, 0f));
        var pa = new Vector2(a.X / a.W, a.Y / a.W);
        var pb = new Vector2(b.X / b.W, b.Y / b.W);
        var pc = new Vector2(c.X / c.W, c.Y / c.W);
        // Twice the signed area, positive for counter-clockwise with y up: (0,0), (1,0), (0,1)
        // gives 1·1 − 0·0 = 1.
        var area = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));

        Assert.True(area > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f)]
    [InlineData(90f, 0f, 30f, 1f, 1f, 1f, 2.1f)]
    [InlineData(35f, 70f, -20f, 2f, 0.5f, 3f, -4f)]
    [InlineData(180f, 45f, 10f, -1f, 2f, 1f, 7f)]
    public void PlacedBox_LowestPoint_IsThatOfItsLowestCorner(float ex, float ey, float ez, float sx, float sy, float sz, float height)
    {
        using var engine = new EngineFixture();
        var placed = new GameObject("Placed").transform;
        var parent = new GameObject("Parent").transform;
        placed.SetParent(parent, false);
        parent.position = new Vector3(0.5f, height, -1f);
        parent.localEulerAngles = new Vector3(0f, 25f, 0f);
        placed.localEulerAngles = new Vector3(ex, ey, ez);
        placed.localScale = new Vector3(sx, sy, sz);
        var min = new Vector3(-1f, -0.1f, 0.2f);
        var max = new Vector3(3f, 0.1f, 1.5f);
        var m = placed.localToWorldMatrix;

        var lowest = float.MaxValue;
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of `corner` pick min or max per axis: 5 is binary 101, so max x, min
            // y, max z. All eight are tried because rotation and negative scale change which one
            // is lowest.
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            lowest = MathF.Min(lowest, Vector3.Transform(p, m).Y);
        }

        Assert.Equal(lowest, ViewMatrices.LowestY(min, max, m), 4);
    }
}
