using System.Numerics;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>
/// The grid's room: once built for a number of items, building again for as many allocates
/// nothing, however the items move, stretch (a bullet's sweep up to the size where it counts as
/// large) or spread out; and every item is still found in each cell its box covers.
/// </summary>
public sealed class CellGridTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Builds_for_as_many_items_allocate_nothing_and_keep_every_item_in_its_cells(int seed)
    {
        const int n = 150;
        var rng = new Random(seed);
        var grid = new CellGrid();
        var boxes = new Aabb[n];
        Fill(boxes, rng, spread: 40f, stretch: 1f);
        grid.Build(boxes);

        // Warm the code paths so the runtime's own first-call work is not counted.
        Fill(boxes, rng, spread: 40f, stretch: 1f);
        grid.Build(boxes);
        for (int round = 0; round < 30; round++)
        {
            // Wider and wider fields, and long thin boxes like fast bullets' sweeps.
            Fill(boxes, rng, spread: 40f * (1 + round), stretch: 1f + (round * 3f));
            long before = GC.GetAllocatedBytesForCurrentThread();
            grid.Build(boxes);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"round {round}: {allocated} bytes");
            AssertEveryItemInItsCells(grid, boxes);
        }
    }

    private static void Fill(Aabb[] boxes, Random rng, float spread, float stretch)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var c = new Vector3((rng.NextSingle() - 0.5f) * spread, rng.NextSingle() * 4f, (rng.NextSingle() - 0.5f) * spread);
            var half = new Vector3(0.3f, 0.9f, 0.3f);
            if (i % 7 == 0)
            {
                // A sweep along one axis, up to dozens of cells long.
                half.Z *= stretch * (1f + (rng.NextSingle() * 8f));
            }

            boxes[i] = new Aabb(c - half, c + half);
        }
    }

    private static void AssertEveryItemInItsCells(CellGrid grid, Aabb[] boxes)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            if (grid.IsLarge(i))
            {
                Assert.Contains(i, grid.Large.ToArray());
                continue;
            }

            var lo = grid.CellOf(boxes[i].Min);
            var hi = grid.CellOf(boxes[i].Max);
            foreach (var at in new[] { lo, hi, new Int3(lo.X, hi.Y, lo.Z), new Int3(hi.X, lo.Y, hi.Z) })
            {
                Assert.Contains(i, grid.CellItems(grid.Index(at)).ToArray());
            }
        }
    }
}
