/*
 * Lets game time pass in a harness and checks what it does to small visual behaviours: rising and
 * fading text, a particle object that removes itself, a spinning crystal and two moving hints. The
 * scene gets two steps first, then a behaviour is attached to a fresh object, its fields are set
 * and more time is stepped. The hand hint is taken from the home screen instead, and the last test
 * calls the rotation function without a harness.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class EffectsTests
{
    /// <summary>
    /// Dresses the object before adding the behaviour, so a component the behaviour looks for while
    /// it is being added is already in place.
    /// </summary>
    private static T Spawn<T>(string name, Action<GameObject>? dress = null)
        where T : Behaviour, new()
    {
        var go = new GameObject(name);
        dress?.Invoke(go);
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void TextMeshWithoutFadeTime_NeverFades_ButKeepsRising(float fadeTime)
    {
        using var game = new GameHarness();
        game.Step(2);
        var script = Spawn<TextMeshScript>("Label", go => go.AddComponent<TextMesh>());
        script.fadeTime = fadeTime;

        game.StepSeconds(3f);

        Assert.False(script.gameObject.IsDestroyed);
        Assert.Equal(1f, script.textMeshComponent!.color.a);
        // Three seconds at about one unit a second; the margin of 0.1 allows for stepping in whole
        // frames.
        Assert.InRange(script.transform.position.Y, 2.9f, 3.1f);
    }

    [Fact]
    public void TextMeshWithFadeTime_IsTransparentAfterIt_ThenGone()
    {
        using var game = new GameHarness();
        game.Step(2);
        var script = Spawn<TextMeshScript>("Label", go => go.AddComponent<TextMesh>());
        script.fadeTime = 0.5f;

        game.StepSeconds(0.25f);
        Assert.InRange(script.textMeshComponent!.color.a, 0.4f, 0.6f);

        // Together with the first wait this makes 0.6 seconds, past the fade time of 0.5.
        game.StepSeconds(0.35f);
        Assert.True(script.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ParticleEffect_RemovesItselfOnceFinished_OnlyWhenArmed(bool isPlayed, bool destroyed)
    {
        using var game = new GameHarness();
        game.Step(2);
        var auto = Spawn<PSAutoDestroy>("Burst", go => go.AddComponent<ParticleSystem>());
        auto.isPlayed = isPlayed;

        game.StepSeconds(3f);

        Assert.Equal(destroyed, auto.gameObject.IsDestroyed);
    }

    [Fact]
    public void Crystal_SpinsSixtyDegreesASecondTheNegativeWay()
    {
        using var game = new GameHarness();
        game.Step(2);
        var crystal = Spawn<cyrstalCounter>("Crystal");

        game.StepSeconds(1.5f);

        // 60 degrees times 1.5 seconds is 90 the negative way, which reads back as 270 because the
        // angle is reported between 0 and 360.
        Assert.Equal(360f - 90f, crystal.transform.localEulerAngles.Y, 0);
    }

    [Fact]
    public void HandHint_SwingsBetweenItsBounds()
    {
        using var game = new GameHarness();
        game.Step(2);
        var hand = game.Screens().tutorialSliderObject.transform.Find("Image")!;
        float min = float.MaxValue, max = float.MinValue;

        // 1500 frames are 12.5 seconds, or 1250 units of travel. The bounds lie 500 apart, so that
        // covers a full swing there and back from any starting point.
        for (var i = 0; i < 1500; i++)
        {
            game.Step();
            min = MathF.Min(min, hand.localPosition.X);
            max = MathF.Max(max, hand.localPosition.X);
        }

        // 100 units a second at 120 frames a second: a step is under one unit.
        Assert.InRange(min, -177.7f - 1f, -177.7f);
        Assert.InRange(max, 322.3f, 322.3f + 1f);
    }

    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void CirclingHint_TurnsOnceEveryTwoSecondsOfPhysicsSteps_AtAnyFrameRate(double frameStep)
    {
        using var game = new GameHarness(new HarnessOptions { FrameStep = frameStep });
        game.Step(2);
        var circling = Spawn<Tutorial2>("Circling");
        game.Step();
        var startAngle = AngleAround(circling);
        var startTime = Time.fixedTime;

        game.StepSeconds(2f);

        var elapsed = Time.fixedTime - startTime;
        Assert.InRange(elapsed, 1.97f, 2.03f);
        // The remainder operator keeps the sign of its left side, so 720 is added to make the
        // difference positive first.
        var turned = (AngleAround(circling) - startAngle + 720f) % 360f;
        var expected = (180f * elapsed) % 360f;
        // Wraps the error into -180 to 180 before taking its size. With 359.99 turned and 0.01
        // expected, 899.98 leaves 179.98, so the error is 0.02 and not nearly a full turn.
        Assert.InRange(MathF.Abs(((turned - expected + 540f) % 360f) - 180f), 0f, 0.05f);
        Assert.Equal(50f, Vector2.Distance(new Vector2(circling.position.X, circling.position.Y), new Vector2(12.64f, -24.98f)), 2);
        Assert.Equal(circling.position.X, circling.transform.localPosition.X);
        Assert.Equal(circling.position.Y, circling.transform.localPosition.Y);
    }

    private static float AngleAround(Tutorial2 t) =>
        MathF.Atan2(t.position.Y - t.pivot.Y, t.position.X - t.pivot.X) * 180f / MathF.PI;

    [Fact]
    public void CirclingHint_TurnsCounterClockwiseOnScreen()
    {
        // A quarter turn about Z must take the X axis to the positive Y axis; a clockwise turn
        // would give -1 for Y.
        var quarter = Tutorial2.RotatePointAroundPivot(new Vector3(1f, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, 90f));

        Assert.Equal(0f, quarter.X, 4);
        Assert.Equal(1f, quarter.Y, 4);
    }
}
