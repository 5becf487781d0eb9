/*
 * Checks that the gem counter, the back button and the twelve costume cards of the shop stay on
 * the canvas and clear of each other. Box turns a control into a rectangle in the shop panel's
 * units, and the test compares these rectangles with the canvas and then pair by pair.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Screens;

namespace Vantiro.Game.Tests.Shop;

// The gem counter sat over the top row of costume cards and the back button over the bottom row.
public sealed class ShopLayoutTests
{
    [Fact]
    public void ShopControls_NeitherOverlapNorLeaveTheCanvas()
    {
        using var game = new GameHarness();
        game.Step(2);
        var shop = game.Screens().ShopPanel.transform;
        var grid = shop.Find("Panel")!;
        var boxes = new List<(string Name, Vector2 Min, Vector2 Max)>
        {
            Box(shop, shop.Find("GemCounter")!),
            Box(shop, shop.Find("BackButton")!),
        };
        for (var n = 1; n <= 12; n++)
        {
            boxes.Add(Box(shop, grid.Find("Ball" + n)!));
        }

        // Positions are measured from the centre of the panel, so the canvas reaches half its size
        // to either side. A box may touch the edge.
        var half = Canvas.ReferenceSize * 0.5f;
        foreach (var (name, min, max) in boxes)
        {
            Assert.True(min.X >= -half.X && min.Y >= -half.Y && max.X <= half.X && max.Y <= half.Y, name + " leaves the canvas");
        }

        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so boxes that share just an edge pass.
                var overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, a.Name + " overlaps " + b.Name);
            }
        }
    }

    // The rectangle of the control's own image, in the shop panel's units.
    private static (string, Vector2, Vector2) Box(Transform shop, Transform control)
    {
        var center = Vector2.Zero;
        // Adds up local positions from the control to the shop panel, which is left out. Scale and
        // rotation are not considered, so the result holds only while the parents between have
        // neither. A control at (100, 50) in a grid at (0, -20) has its centre at (100, 30).
        for (var t = control; t != shop; t = t.parent!)
        {
            center += new Vector2(t.localPosition.X, t.localPosition.Y);
        }

        var half = control.gameObject.GetComponent<Image>()!.size * 0.5f;
        return (control.name, center - half, center + half);
    }
}
