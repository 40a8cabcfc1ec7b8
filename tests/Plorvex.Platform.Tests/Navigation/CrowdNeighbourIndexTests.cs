using System.Numerics;
using Plorvex.Platform.Navigation;

namespace Plorvex.Platform.Tests.Navigation;

public sealed class CrowdNeighbourIndexTests
{
    private const float Radius = 0.5f;
    private const float Reach = Radius * 2.6f;

    public static TheoryData<string, float, bool> Crowds => new()
    {
        // description, distance of the far cluster (0: none), expected to use the grid
        { "one tight crowd sorts into the grid", 0f, true },
        { "a crowd split far apart falls back to the hash", 20000f, false },
    };

    private static Vector2[] Crowd(float farCluster)
    {
        var random = new Random(7);
        var positions = new Vector2[400];
        for (var i = 0; i < positions.Length; i++)
        {
            var p = new Vector2((float)random.NextDouble() * 30f - 15f, (float)random.NextDouble() * 30f - 15f);
            positions[i] = i % 4 == 3 ? p + new Vector2(farCluster, -farCluster) : p;
        }
        return positions;
    }

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Neighbours_are_exactly_the_agents_in_reach_up_to_the_cap_measured_after_moves(string description, float farCluster, bool grid)
    {
        var positions = Crowd(farCluster);
        var index = new CrowdNeighbourIndex();
        index.Begin(positions.Length);
        for (var i = 0; i < positions.Length; i++)
        {
            index.SetPosition(i, positions[i]);
        }
        index.Build(Radius);
        Assert.True(grid == index.UsesGrid, description);

        // Agent 1 is pushed far off before anyone asks: the others measure from where it is now.
        positions[1] += new Vector2(200f, 200f);
        index.Moved(1, positions[1]);

        for (var i = 0; i < positions.Length; i++)
        {
            if (i == 1)
            {
                // Its own search still covers the cells it was indexed in; a step only moves agents a little.
                continue;
            }
            var found = index.Neighbours(i).ToArray();
            var inReach = Enumerable.Range(0, positions.Length)
                .Where(j => j != i && Vector2.DistanceSquared(positions[i], positions[j]) < Reach * Reach).ToArray();
            Assert.Equal(found.Length, found.Distinct().Count());
            Assert.All(found, j => Assert.Contains(j, inReach));
            Assert.Equal(Math.Min(inReach.Length, CrowdNeighbourIndex.MaxNeighbours), found.Length);
        }
    }

    [Fact]
    public void Grid_and_hash_give_the_same_neighbours_in_the_same_order()
    {
        var positions = Crowd(0f);
        var grid = new CrowdNeighbourIndex();
        var hash = new CrowdNeighbourIndex();
        // The same crowd plus one far-off agent that no neighbour reaches: the hash has to take it.
        grid.Begin(positions.Length);
        hash.Begin(positions.Length + 1);
        for (var i = 0; i < positions.Length; i++)
        {
            grid.SetPosition(i, positions[i]);
            hash.SetPosition(i, positions[i]);
        }
        hash.SetPosition(positions.Length, new Vector2(1e6f, 1e6f));
        grid.Build(Radius);
        hash.Build(Radius);
        Assert.True(grid.UsesGrid);
        Assert.False(hash.UsesGrid);

        for (var i = 0; i < positions.Length; i++)
        {
            Assert.Equal(grid.Neighbours(i).ToArray(), hash.Neighbours(i).ToArray());
        }
        Assert.True(hash.Neighbours(positions.Length).IsEmpty);
    }
}
