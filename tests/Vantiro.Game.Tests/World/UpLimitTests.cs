/*
 * Checks that UpLimit rebuilds its platform and logs a message in each frame in which nothing
 * stands behind it, and leaves it alone once a collider does.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.World;

public sealed class UpLimitTests
{
    [Fact]
    public void NothingBehindThePlatform_RebuildsItEveryFrame_AndLogsChangePos()
    {
        using var game = new GameHarness();
        game.Step(2);
        var platform = new GameObject("Platform");
        platform.transform.position = new Vector3(0f, 60f, 0f);
        var creator = platform.AddComponent<HelixPieceCreator>();
        creator.IsStartPiece = true;
        platform.AddComponent<UpLimit>();
        var mark = game.Log.Count;

        game.Step(3);

        Assert.Equal(3, game.LogSince(mark).Count(m => m == "Change pos"));
        Assert.Equal(12, creator.Pieces.Count);

        // Something behind it, where the ray from beside it looks: the platform stays as it is.
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 60.1f, -4f);
        wall.AddComponent<BoxCollider>().size = Vector3.One;
        // One frame for the wall to take effect before the pieces are recorded.
        game.Step();
        // A copy of the list, so pieces swapped for new ones would show even if their number
        // stayed at 12.
        var pieces = creator.Pieces.ToList();
        mark = game.Log.Count;

        game.Step(3);

        Assert.DoesNotContain("Change pos", game.LogSince(mark));
        Assert.Equal(pieces, creator.Pieces);
    }
}
