/*
 * Predicts a tower from a seed and describes a built one in the same form, so that the two can be
 * compared. Expect replays the build through the local functions Add, Male and Female, which share
 * the growing ring list and the ring limit. Observe reads a live Helix back into a Ring, and
 * callers compare the Text of both. The number and order of draws matter as much as their results:
 * one draw too many or too few shifts everything after it.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

/// <summary>
/// The builder's and the rings' rules written out step by step, drawing from the shared generator in the
/// order the rules give. Seeded like a build, it tells what that build must make, draw for draw.
/// </summary>
internal static class TowerRules
{
    /// <summary>
    /// MaleTrap is -1 when there is none. Compare rings through Text, because record equality would
    /// compare the FemaleTraps arrays by reference.
    /// </summary>
    internal sealed record Ring(HelixType Type, int Z, float Y, bool Trapped, bool Last, int MaleTrap, int[] FemaleTraps, bool Gem)
    {
        /// <summary>One line for comparing and for failure messages (trap indices in layout order).</summary>
        public string Text => FormattableString.Invariant(
            $"{Type} z={Z} y={Y:R} trapped={Trapped} last={Last} maleTrap={MaleTrap} traps=[{string.Join(",", FemaleTraps.Order())}] gem={Gem}");
    }

    internal sealed record Tower(List<Ring> Rings, int RocketStorey);

    /// <summary>Scene start (five rings, then the rocket), then <paramref name="requests"/> rings asked for on top.</summary>
    public static Tower Expect(int seed, int level, int relative, float femaleThreshold, bool rockets, int requests)
    {
        // Resets the generator that builds also use, so calling this in the middle of a build
        // would change that build's draws.
        GameRandom.Seed(seed);
        var max = Math.Min((2 * level) + 3, 30);
        // Relative level 9 gives 0, 10 gives 31, and 20 would give 51 but is held at 50.
        var trapShare = relative < 10 ? 0 : Math.Min((2 * relative) + 11, 50);
        var maxDistance = relative < 20 ? (relative / 5) + 2 : 5;
        var rings = new List<Ring>();

        void Male(float y)
        {
            var last = rings.Count == 0 ? null : rings[^1];
            var s = Draw(0, 1) == 1 ? -1 : 1;
            var z = last?.Z ?? 0;
            // Drawn even when the next line ignores it, to keep the sequence aligned.
            var c = Draw(2, maxDistance);
            // On a female ring the angle starts afresh, 0 to 150 either way; on a male ring it
            // moves from the last one, so 60 with s = -1 and c = 2 gives 0.
            z = last is null ? 60 * s : last.Type == HelixType.Female ? Draw(0, 5) * 30 * s : z + (30 * s * c);
            var isLast = rings.Count + 1 == max;
            // The draw comes last, so a ring that may not be trapped consumes none.
            var trapped = rings.Count > 5 && !isLast && Draw(1, 100) <= trapShare;
            var trapSide = -1;
            if (trapped)
            {
                trapSide = relative > 999 ? Draw(0, 1) : (s == -1 ? 0 : 1);
            }

            // Both ends count, so 34 of 101 values give a gem.
            var gem = Draw(0, 100) <= 33;
            rings.Add(new Ring(HelixType.Male, z, y, trapped, isLast, trapSide, [], gem));
        }

        void Female(float y)
        {
            var last = rings[^1];
            var s = Draw(0, 1) == 1 ? -1 : 1;
            var z = last.Z;
            if (last.Type == HelixType.Female)
            {
                // On another female ring the turn is half a circle, give or take up to 120
                // degrees.
                z = z + (s * Draw(0, 4) * 30) + 180;
            }
            else if (!last.Trapped)
            {
                z += s * Draw(0, 1) * 30;
            }

            var isLast = rings.Count + 1 == max;
            // A female ring on a female ring is never trapped and skips the draw.
            var trapped = last.Type != HelixType.Female && rings.Count > 5 && !isLast && Draw(1, 100) <= trapShare;
            var traps = new List<int>();
            if (trapped)
            {
                var count = Draw(1, 3);
                for (var k = 0; k < count; k++)
                {
                    var index = Draw(1, 9);
                    // Repeats are drawn again, and each retry uses up a draw.
                    while (traps.Contains(index))
                    {
                        index = Draw(1, 9);
                    }

                    traps.Add(index);
                }
            }

            rings.Add(new Ring(HelixType.Female, z, y, trapped, isLast, -1, [.. traps], false));
        }

        void Add(float y)
        {
            if (rings.Count >= max)
            {
                return;
            }

            var last = rings.Count == 0 ? null : rings[^1];
            // Forced male rings are settled before the draw, so they consume none.
            var male = last is null || (last.Type == HelixType.Female && last.Trapped) || rings.Count + 1 == max
                || !(femaleThreshold >= Draw(0, 5));
            if (male)
            {
                Male(y);
            }
            else
            {
                Female(y);
            }
        }

        var height = 2.1f;
        for (var i = 0; i < 5; i++)
        {
            Add(height);
            height += 2.1f;
        }

        var storey = -1;
        // The rocket is drawn between the starting rings and the requested ones; level 1 or
        // disabled rockets skip the draw.
        if (level != 1 && rockets && Draw(1, 100) <= 50)
        {
            storey = Draw(3, 12);
            // With 17 rings a draw of 5 reaches the limit and becomes 4.
            if (storey + 12 >= max)
            {
                storey = max - 13;
            }
        }

        for (var i = 0; i < requests; i++)
        {
            Add(rings.Count == 0 ? 2.1f : rings[^1].Y + 2.1f);
        }

        return new Tower(rings, storey);
    }

    /// <summary>What a built ring shows, in the same terms.</summary>
    public static Ring Observe(Helix ring)
    {
        // Counts normal pieces from -1, so a trap seen before the first one gets index 0, and one
        // after a single normal piece gets index 1.
        var normal = -1;
        var maleTrap = -1;
        var femaleTraps = new List<int>();
        var gem = false;
        foreach (var piece in ring.Pieces)
        {
            if (Pieces.IsTrap(piece))
            {
                // A trap comes just before the normal piece it covers.
                if (ring.type == HelixType.Male)
                {
                    maleTrap = normal + 1;
                }
                else
                {
                    femaleTraps.Add(normal + 1);
                }

                continue;
            }

            normal++;
            gem |= piece.transform.Find("Gem") is not null;
        }

        // A gem found on a female ring is reported too, and would fail the comparison, since
        // Expect gives those rings none.
        return new Ring(ring.type, ring.zAngleValue, ring.yValue, ring.isTrapped, ring.isLastStep, maleTrap, [.. femaleTraps], gem);
    }

    private static int Draw(int min, int max) => GameRandom.RangeInclusive(min, max);
}
