using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Regression;

// A desktop pointer reports at its own rate (60 to 1000 Hz), not once a frame. The tower turned by a
// fraction of a slow or low-rate drag when a frame without a report zeroed the next report's movement,
// and a wide window turned by the window's width instead of the picture's.
public sealed class DragTurnRegressionTests
{
    // 200 px at W = 1080 and rc_rs = 1.35.
    private const float Expected = -(360f / 1080f) * 200f * 1.35f;

    [Theory]
    [InlineData(120, 1, 0)]
    [InlineData(120, 2, 0)]
    [InlineData(120, 3, 0)]
    [InlineData(30, 1, 0)]
    [InlineData(240, 1, 0)]
    [InlineData(240, 3, 0)]
    [InlineData(120, 1, 6)]
    public void Drag_TurnsByItsDistance_WhateverThePointerAndFrameRates(int fps, int reportEvery, int restFrames)
    {
        using var game = new GameHarness(new HarnessOptions { FrameStep = 1.0 / fps });
        game.Step(2);
        var ring = FirstRing();
        var before = ring.rotation;
        var start = GameHarness.DefaultDragStart;

        game.PressPointer(start);
        game.Step();
        const float speed = 600f;
        var frame = 0;
        var reported = 0f;
        while (reported < 200f)
        {
            frame++;
            var x = MathF.Min(200f, speed * frame / fps);
            if (frame % reportEvery == 0 || x >= 200f)
            {
                game.MovePointer(start + new Vector2(x, 0f));
                reported = x;
            }

            game.Step();
            if (restFrames > 0 && frame == 5)
            {
                // The finger rests mid-drag, still pressed.
                game.Step(restFrames);
            }
        }

        game.ReleasePointer();
        game.Step();

        Assert.True(game.GameManager.isPlay);
        Assert.Equal(Expected, YawBetween(before, ring.rotation), 1f);
    }

    // A 2:3 picture 480 px wide in a 1280 × 720 window: the same share of the picture turns the same.
    [Fact]
    public void Drag_TurnsByTheShareOfThePictureDragged_NotOfTheWindow()
    {
        var tall = TurnOfDrag(540, 810, 150f);
        var wide = TurnOfDrag(1280, 720, 150f * 480f / 540f);

        Assert.Equal(-(360f / 540f) * 150f * 1.35f, tall, 0.5f);
        Assert.InRange(wide / tall, 0.98f, 1.02f);
    }

    [Theory]
    [InlineData("RightArrow", -1f)]
    [InlineData("D", -1f)]
    [InlineData("LeftArrow", 1f)]
    [InlineData("A", 1f)]
    [InlineData("pad right", -1f)]
    [InlineData("stick left", 1f)]
    public void HoldingATurnKeyForOneSecond_OnTheHomeScreen_StartsTheRunAndTurnsAtTheSetRate(string control, float sign)
    {
        using var game = new GameHarness();
        TurnInput.TurnSpeed = 90f;
        game.Step(2);
        var ring = FirstRing();
        var before = ring.rotation;
        var input = game.Host.InputState;

        Hold(input, control, true);
        game.StepSeconds(1f);
        Assert.True(game.GameManager.isPlay);
        Hold(input, control, false);
        game.Step(3);

        Assert.Equal(sign * 90f, YawBetween(before, ring.rotation), 1f);
    }

    private static void Hold(InputState input, string control, bool on)
    {
        switch (control)
        {
            case "pad right":
                input.SetGamepad(Vector2.Zero, on ? InputSnapshot.PadBit(GamepadButton.DPadRight) : 0);
                break;
            case "stick left":
                input.SetGamepad(on ? new Vector2(-1f, 0f) : Vector2.Zero, 0);
                break;
            default:
                input.SetKey(Enum.Parse<KeyCode>(control), on);
                break;
        }
    }

    private static float TurnOfDrag(int width, int height, float pixels)
    {
        using var game = new GameHarness(new HarnessOptions { ScreenWidth = width, ScreenHeight = height });
        game.Step(2);
        var ring = FirstRing();
        var before = ring.rotation;
        var (offset, size) = ScreenFit.Viewport(width, height);
        var start = offset + (size * new Vector2(0.3f, 0.68f));
        game.Drag(start, start + new Vector2(pixels, 0f), 10);
        return YawBetween(before, ring.rotation);
    }

    private static Transform FirstRing() => GameObject.FindObjectsOfType<Helix>().OrderBy(h => h.id).First().transform;

    // The turn about the vertical axis from one rotation to the other, in degrees within (−180, 180].
    private static float YawBetween(Quaternion from, Quaternion to)
    {
        var rel = to * Quaternion.Inverse(from);
        var yaw = 2f * MathF.Atan2(rel.Y, rel.W) * 180f / MathF.PI;
        return yaw > 180f ? yaw - 360f : yaw <= -180f ? yaw + 360f : yaw;
    }
}
