/*
 * Checks three rendering rules that need no drawn image: the order and filtering of the camera
 * list, the layer bits of a culling mask, and the colours particles take from a palette. Where a
 * scene is needed, it is built inside engine.Load and stepped before anything is read.
 */
namespace Vantiro.Engine.Tests.Rendering;

public sealed class CameraOrderTests
{
    [Fact]
    public void Cameras_ComeLowestDepthFirst_WithoutDisabledOrInactiveOnes()
    {
        using var engine = new EngineFixture();
        Camera over = null!, main = null!, under = null!, off = null!, hidden = null!;
        engine.Load("Cameras", () =>
        {
            over = new GameObject("Over").AddComponent<Camera>();
            over.depth = 2f;
            main = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
            under = new GameObject("Under").AddComponent<Camera>();
            under.depth = -1f;
            off = new GameObject("Off").AddComponent<Camera>();
            off.enabled = false;
            var inactive = new GameObject("Inactive");
            hidden = inactive.AddComponent<Camera>();
            inactive.SetActive(false);
        });
        engine.Step();
        var cameras = new List<Camera>();

        Camera.GetAllCameras(cameras);
        // Main leaves its depth unset and must land between -1 and 2. The disabled camera and the
        // one on an inactive object are missing.
        Assert.Equal([under, main, over], cameras);

        GameObject.Destroy(over.gameObject);
        hidden.gameObject.SetActive(true);
        engine.Step();
        Camera.GetAllCameras(cameras);
        // The same list is passed again and holds just three cameras, so the call replaces the old
        // content. Main and hidden both leave depth unset; main, created earlier, comes first.
        Assert.Equal([under, main, hidden], cameras);
    }

    [Fact]
    public void CullingMask_DrawsTheLayersWhoseBitsItHolds()
    {
        var camera = new Camera { cullingMask = ~(1 << 8) };

        Assert.True(camera.Draws(0));
        Assert.False(camera.Draws(8));
        Assert.True(new Camera { cullingMask = 1 << 8 }.Draws(8));
        // A mask is a 32-bit int, so layers run from 0 to 31. In C# 1 << 32 equals 1 << 0, so
        // layer 32 would pass for layer 0 if it were let through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("Layer").layer = 32);
    }

    [Fact]
    public void ParticlesWithAPalette_EachTakeOneOfItsColours()
    {
        using var engine = new EngineFixture();
        ParticleSystem ps = null!;
        Color[] palette = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];
        engine.Load("Confetti", () =>
        {
            ps = new GameObject("Confetti").AddComponent<ParticleSystem>();
            // With automatic play off, the burst comes from the Play call below, which the exact
            // count of 60 relies on. The 5 s lifetime keeps the particles alive over the two
            // steps.
            ps.playOnAwake = false;
            ps.burstCount = 60;
            ps.startLifetime = 5f;
            ps.startColors = palette;
        });
        ps.Play();
        engine.Step(2);

        var seen = ps.Particles.Take(ps.particleCount).Select(p => ps.ColorOf(p)).ToHashSet();
        Assert.Equal(60, ps.particleCount);
        // Set equality works both ways: no colour from outside the palette, and no palette colour
        // left unused among the 60 particles.
        Assert.Equal(palette.ToHashSet(), seen);
    }
}
