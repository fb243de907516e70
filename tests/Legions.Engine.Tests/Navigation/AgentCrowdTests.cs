using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Navigation;

namespace Legions.Engine.Tests.Navigation;

public sealed class AgentCrowdTests : IDisposable
{
    public AgentCrowdTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    // Scattered crowds: packed in a melee, spread over a field, and wider than the cell grid (cells
    // shared modulo its size), with agents switched off in between so others change places in the list.
    [Theory]
    [InlineData(1, 300, 12f, false)]
    [InlineData(2, 400, 60f, true)]
    [InlineData(3, 300, 700f, false)]
    [InlineData(4, 250, 5000f, true)]
    public void Neighbours_are_the_agents_of_the_same_layer_in_the_three_by_three_cells_in_a_fixed_order(int seed, int count, float spread, bool onCellEdges)
    {
        var random = new Random(seed);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // A few clusters, so a cell holds several agents as in a fight.
            float cx = (float)(random.NextDouble() - 0.5) * spread, cz = (float)(random.NextDouble() - 0.5) * spread;
            if (i % 3 != 0 && agents.Count > 0)
            {
                var near = agents[random.Next(agents.Count)].Transform.Position;
                cx = near.X + (float)(random.NextDouble() - 0.5) * 5f;
                cz = near.Z + (float)(random.NextDouble() - 0.5) * 5f;
            }
            if (onCellEdges && i % 4 == 0) { cx = MathF.Round(cx / 2f) * 2f; cz = MathF.Round(cz / 2f) * 2f; }
            var go = new GameObject("agent");
            go.Transform.Position = new Vector3(cx, 0f, cz);
            var a = go.AddComponent<NavMeshAgent>();
            a.AvoidanceLayer = random.Next(5) == 0 ? 1 : 0;
            agents.Add(a);
        }
        foreach (var a in agents.Where((_, i) => i % 7 == 3).ToList())
        {
            a.Enabled = false;
            agents.Remove(a);
        }

        var found = new List<NavMeshAgent>();
        foreach (var a in agents)
        {
            AgentCrowd.NeighboursOf(a, found);
            Assert.Equal(BruteForce(a, agents), found);
        }
    }

    // Steering and separation first sift eight neighbours at a time with a slightly wider test; they
    // must come out exactly as when every neighbour is worked out. Half the positions on a quarter-metre
    // grid put pairs exactly at the edge of touching or of the steering lane.
    // Clusters of melee density, close together or far enough apart that cells are shared.
    [Theory]
    [InlineData(5, 200, 0f)]
    [InlineData(6, 400, 20f)]
    [InlineData(7, 300, 900f)]
    public void Sifting_neighbours_eight_at_a_time_changes_no_push_and_no_steer(int seed, int count, float apart)
    {
        var random = new Random(seed);
        var agents = new List<NavMeshAgent>();
        float cx = 0f, cz = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i % 50 == 0)
            {
                cx = (float)(random.NextDouble() - 0.5) * apart;
                cz = (float)(random.NextDouble() - 0.5) * apart;
            }
            var go = new GameObject("agent");
            float x = cx + (float)(random.NextDouble() - 0.5) * 8f, z = cz + (float)(random.NextDouble() - 0.5) * 8f;
            if (i % 2 == 0) { x = MathF.Round(x * 4f) / 4f; z = MathF.Round(z * 4f) / 4f; }
            go.Transform.Position = new Vector3(x, 0f, z);
            var a = go.AddComponent<NavMeshAgent>();
            a.Radius = random.Next(3) switch { 0 => 0.5f, 1 => 0.25f, _ => 0.75f };
            agents.Add(a);
        }
        var directions = new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(3f, 0f, 4f)) };
        AgentCrowd.EnsureBuilt();
        int pushed = 0, steered = 0;
        bool wide = AgentCrowd.WideMasks;
        try
        {
            foreach (var a in agents)
                foreach (bool standing in new[] { false, true })
                {
                    var dir = directions[a.CrowdIndex % directions.Length];
                    float reach = a.CrowdIndex % 2 == 0 ? 2.5f : 1.25f;
                    AgentCrowd.WideMasks = true;
                    var push = AgentCrowd.Separation(a, standing);
                    var steer = AgentCrowd.Steer(a, dir, 2.5f, reach);
                    AgentCrowd.WideMasks = false;
                    Assert.Equal(AgentCrowd.Separation(a, standing), push);
                    Assert.Equal(AgentCrowd.Steer(a, dir, 2.5f, reach), steer);
                    if (push != Vector3.Zero) pushed++;
                    if (steer != Vector3.Zero) steered++;
                }
        }
        finally { AgentCrowd.WideMasks = wide; }
        // The fixture really has agents pushing and steering round each other.
        Assert.True(pushed > count / 4 && steered > count / 10, $"{pushed} pushes, {steered} steers");
    }

    // Every other agent of its layer whose 2 m cell touches its own, row by row (z, then x), and within
    // one cell the agent that joined the crowd later first.
    private static List<NavMeshAgent> BruteForce(NavMeshAgent self, List<NavMeshAgent> all)
    {
        static (int X, int Z) CellOf(NavMeshAgent a) => ((int)MathF.Floor(a.Transform.Position.X / 2f), (int)MathF.Floor(a.Transform.Position.Z / 2f));
        var me = CellOf(self);
        return all
            .Where(b => b != self && b.AvoidanceLayer == self.AvoidanceLayer)
            .Where(b => Math.Abs(CellOf(b).X - me.X) <= 1 && Math.Abs(CellOf(b).Z - me.Z) <= 1)
            .OrderBy(b => CellOf(b).Z).ThenBy(b => CellOf(b).X).ThenByDescending(b => b.CrowdIndex)
            .ToList();
    }
}
