using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Builds the tower of the current level from the bottom up: five rings at scene start, then one more on top
/// for every ring scored, until the level's ring count is reached; the last ring made is the final ring.
/// It also places at most one rocket pickup and counts the rings scored (the level bar reads the count).
/// </summary>
/// <remarks>
/// Every draw comes from the shared generator, in the order written in each method, so a seed fixes the tower.
/// A request beyond the level's ring count is ignored.
/// </remarks>
public sealed class HelixManager : Behaviour
{
    public const int HELIX_COUNT = 5;
    public const int PIECE_COUNT = 12;
    /// <summary>The height of one storey: from one ring to the next.</summary>
    public const float HELIX_OFFSETY = 2.1f;

    public Template? HelixPrefab;
    public Template? rocketPrefab;
    public Template? gemPrefab;
    public Material? finalPieceMat;
    public Helix? lastHelix;
    public int totalHelixCount;
    private int rocket1Index = -1;
    public int scoredHelixCount;

    /// <summary>Rings in the level: 2 × level + 3, at most 30.</summary>
    public int maxHelixCountForLevel => (int)Math.Min((2L * Level) + 3, 30);

    /// <summary>Chance in 100 that an eligible ring carries traps: none below relative level 10, at most 50.</summary>
    public int trapPercentage
    {
        get
        {
            var rel = RelativeLevel;
            return rel < 10 ? 0 : Math.Min((2 * rel) + 11, 50);
        }
    }

    /// <summary>The widest step, in 30-degree units, between two successive male rings.</summary>
    public int maxMaleDistance
    {
        get
        {
            var rel = RelativeLevel;
            return rel < 20 ? (rel / 5) + 2 : 5;
        }
    }

    public int minMaleDistance => 2;

    /// <summary>The storey of the rocket pickup; −1 until one is chosen.</summary>
    internal int RocketIndex => rocket1Index;

    private static int Level => GameManager.Current?.CurrentLevel ?? 1;

    private static int RelativeLevel => GameManager.Current?.CurrentRelativeLevel ?? 1;

    public void CreateHelixes()
    {
        totalHelixCount = 0;
        var y = HELIX_OFFSETY;
        for (var i = 0; i < HELIX_COUNT; i++)
        {
            CreateHelix(y);
            y += HELIX_OFFSETY;
        }

        CreateRockets();
    }

    /// <summary>Adds one ring at <paramref name="yPos"/> (−1: a storey above the last), choosing its kind.</summary>
    public void CreateHelix(float yPos)
    {
        if (totalHelixCount >= maxHelixCountForLevel)
        {
            return;
        }

        var male = totalHelixCount == 0
            || (lastHelix is not null && lastHelix.type == HelixType.Female && lastHelix.isTrapped)
            || totalHelixCount + 1 == maxHelixCountForLevel;
        if (male)
        {
            CreateMaleHelix(yPos, false);
            return;
        }

        var r = GameRandom.RangeInclusive(0, 5);
        if (FemaleThreshold >= r)
        {
            CreateFemaleHelix(yPos);
        }
        else
        {
            CreateMaleHelix(yPos, false);
        }
    }

    /// <summary>Adds one male ring; <paramref name="isForRocket"/> aims it a quarter turn off the tower's turn.</summary>
    public void CreateMaleHelix(float yPos, bool isForRocket)
    {
        if (totalHelixCount + 1 > maxHelixCountForLevel)
        {
            return;
        }

        var previous = lastHelix;
        if (yPos == -1f)
        {
            yPos = previous!.yValue + HELIX_OFFSETY;
        }

        var s = GameRandom.RangeInclusive(0, 1) == 1 ? -1 : 1;
        var z = previous?.zAngleValue ?? 0;
        var c = GameRandom.RangeInclusive(2, maxMaleDistance);
        if (isForRocket)
        {
            var turn = previous is null ? 0 : (int)previous.transform.localEulerAngles.Y;
            z = turn + (90 * s);
        }
        else if (totalHelixCount > 0 && previous is not null)
        {
            z = previous.type == HelixType.Female
                ? GameRandom.RangeInclusive(0, 5) * 30 * s
                : z + (30 * s * c);
        }
        else
        {
            z = 60 * s;
        }

        var helix = Spawn(yPos, previous);
        if (totalHelixCount + 1 == maxHelixCountForLevel)
        {
            helix.isLastStep = true;
        }

        if (totalHelixCount > 5 && !isForRocket && !helix.isLastStep && GameRandom.RangeInclusive(1, 100) <= trapPercentage)
        {
            helix.isTrapped = true;
        }

        helix.Init(gemPrefab, z, yPos, HelixType.Male, s);
        totalHelixCount++;
        helix.id = totalHelixCount;
    }

    /// <summary>Adds one female ring; its angle value follows the ring below it.</summary>
    public void CreateFemaleHelix(float yPos)
    {
        if (totalHelixCount + 1 > maxHelixCountForLevel)
        {
            return;
        }

        // Every caller builds on an existing ring.
        var previous = lastHelix!;
        if (yPos == -1f)
        {
            yPos = previous.yValue + HELIX_OFFSETY;
        }

        var s = GameRandom.RangeInclusive(0, 1) == 1 ? -1 : 1;
        var z = previous.zAngleValue;
        if (previous.type == HelixType.Female)
        {
            z = z + (s * GameRandom.RangeInclusive(0, 4) * 30) + 180;
        }
        else if (!previous.isTrapped)
        {
            z += s * GameRandom.RangeInclusive(0, 1) * 30;
        }

        var previousType = previous.type;
        var helix = Spawn(yPos, previous);
        if (totalHelixCount + 1 == maxHelixCountForLevel)
        {
            helix.isLastStep = true;
        }

        if (previousType != HelixType.Female && totalHelixCount > 5 && !helix.isLastStep
            && GameRandom.RangeInclusive(1, 100) <= trapPercentage)
        {
            helix.isTrapped = true;
        }

        helix.Init(gemPrefab, z, yPos, HelixType.Female, 0f);
        totalHelixCount++;
        helix.id = totalHelixCount;
    }

    /// <summary>Places at most one rocket pickup, at least 13 storeys below the final ring (no lower bound).</summary>
    public void CreateRockets()
    {
        var gm = GameManager.Current;
        if (Level == 1 || gm is null || gm.remoteConfigs.rc_re == 0)
        {
            return;
        }

        if (GameRandom.RangeInclusive(1, 100) > 50)
        {
            return;
        }

        rocket1Index = GameRandom.RangeInclusive(3, 12);
        if (rocket1Index + 12 >= maxHelixCountForLevel)
        {
            rocket1Index = maxHelixCountForLevel - 13;
        }

        rocketPrefab?.Instantiate(new Vector3(0f, (rocket1Index * HELIX_OFFSETY) + (HELIX_OFFSETY * 0.5f), 0f), Quaternion.Identity, null);
    }

    private static float FemaleThreshold => GameManager.Current?.remoteConfigs.rc_fc ?? 0f;

    // A new ring at (0, y, 0), lined up with the turned tower, becomes the last ring.
    private Helix Spawn(float yPos, Helix? previous)
    {
        var turn = previous is null ? Quaternion.Identity : previous.transform.rotation;
        var ring = HelixPrefab!.Instantiate(new Vector3(0f, yPos, 0f), turn, null);
        var helix = ring.GetComponent<Helix>()!;
        lastHelix = helix;
        return helix;
    }
}
