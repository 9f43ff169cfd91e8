/*
 * Checks ColliderIndex against a brute-force scan. The test fills the index and a plain list with
 * the same 300 boxes, then changes both at random for 40 rounds and compares 25 queries per round.
 * Expected answers come from the list alone, so each Add, Remove or Move on the index must be
 * matched by the same change to the list entry. The random seed is fixed, so a failing round and
 * query come up again on the next run.
 */
using nkast.Aether.Physics2D.Collision;
using Tintline.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tintline.Engine.Tests.Physics;

public class ColliderIndexTests
{
    /// <summary>
    /// x and y are the lower corner, not the centre: Box(0, 0, 2, 1) spans 0 to 2 across and 0 to 1
    /// up.
    /// </summary>
    static AABB Box(float x, float y, float w, float h) => new(new AVector2(x, y), new AVector2(x + w, y + h));

    /// <summary>
    /// Random still and moving boxes, some huge, some far away; colliders join, leave, come back and move between
    /// settles. Every query must find exactly the boxes a plain scan finds (the index widens boxes by a hair, so the
    /// scan widens them the same way).
    /// </summary>
    [Fact]
    public void Queries_find_what_a_plain_scan_finds_through_joins_leaves_moves_and_rebuilds()
    {
        var rng = new Random(7);
        var index = new ColliderIndex();
        var all = new List<(BoxCollider2D C, AABB Box, bool In)>();
        // About one box in twenty is 300 to 1000 wide; the others are at most 12.1 wide.
        AABB RandomBox() => rng.Next(20) == 0
            ? Box(rng.NextSingle() * 2000 - 500, rng.NextSingle() * 50, 300 + rng.NextSingle() * 700, 1 + rng.NextSingle() * 40)
            : Box(rng.NextSingle() * 1000, rng.NextSingle() * 200 - 100, 0.1f + rng.NextSingle() * 12, 0.1f + rng.NextSingle() * 6);
        for (int i = 0; i < 300; i++)
        {
            var c = new BoxCollider2D();
            var b = RandomBox();
            index.Add(c, b, still: rng.Next(4) != 0);
            all.Add((c, b, true));
        }
        index.Settle();

        var found = new List<Collider2D>();
        for (int round = 0; round < 40; round++)
        {
            // A draw whose guard fails changes nothing, so a round makes at most 15 changes.
            for (int k = 0; k < 15; k++)
            {
                int i = rng.Next(all.Count);
                var (c, b, inside) = all[i];
                switch (rng.Next(3))
                {
                    case 0 when inside:
                        index.Remove(c);
                        all[i] = (c, b, false);
                        break;
                    case 1 when !inside:
                        b = RandomBox();
                        index.Add(c, b, still: rng.Next(2) == 0);
                        all[i] = (c, b, true);
                        break;
                    case 2 when inside:
                        b = RandomBox();
                        index.Move(c, b);
                        all[i] = (c, b, true);
                        break;
                }
            }
            // Two rounds in three query without settling first, so answers must also be right
            // while changes are pending.
            if (round % 3 == 0) index.Settle();
            Assert.Equal(all.Count(e => e.In), index.Count);

            for (int q = 0; q < 25; q++)
            {
                // Every fifth query is a vertical line of zero width, from y = -500 to 500.
                var query = q % 5 == 0 ? Box(rng.NextSingle() * 3000 - 1000, -500, 0, 1000) : RandomBox();
                found.Clear();
                index.Query(query, found);
                var expected = all.Where(e => e.In && Overlap(query, Widen(e.Box))).Select(e => (Collider2D)e.C).ToHashSet();
                // The set comparison below would hide a collider reported twice, so repeats are
                // ruled out here.
                Assert.Equal(found.Count, found.Distinct().Count());
                Assert.True(expected.SetEquals(found), $"round {round}, query {q}: {found.Count} found, {expected.Count} expected");
            }
        }
    }

    static AABB Widen(AABB b) => new(new AVector2(b.LowerBound.X - 0.01f, b.LowerBound.Y - 0.01f), new AVector2(b.UpperBound.X + 0.01f, b.UpperBound.Y + 0.01f));

    static bool Overlap(AABB a, AABB b) => AABB.TestOverlap(ref a, ref b);
}
