/*
 * Runs agents through the real engine loop and checks where they end up: speed, stopping,
 * obstacles, crowding and layers. A test usually bakes a surface first, then places agents, gives
 * them destinations and steps Runtime, after which positions are compared with simple arithmetic.
 * Runtime and the active grid are static state shared by all tests, so it is reset around each
 * one. Tolerances absorb the step size, except where a position must not move at all.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Navigation;

namespace Legions.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this and Dispose bracket every single test
    /// and no agent or surface reaches the next.
    /// </summary>
    public NavMeshAgentTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Obstacles are created before Bake, so that they exist when the grid is made. The field is 40
    /// × 40 around the origin.
    /// </summary>
    private static NavMeshSurface Surface(Action? addObstacles = null)
    {
        addObstacles?.Invoke();
        var s = new GameObject("ground").AddComponent<NavMeshSurface>();
        s.MinX = -20; s.MaxX = 20; s.MinZ = -20; s.MaxZ = 20;
        s.Bake();
        return s;
    }

    private static NavMeshAgent Agent(Vector3 at, float speed = 4f, float radius = 0.5f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Radius = radius;
        return a;
    }

    [Fact]
    public void Agent_walks_at_its_speed_and_halts_at_the_stopping_distance()
    {
        Surface();
        var a = Agent(new Vector3(0, 0, -10));
        a.StoppingDistance = 2f;
        a.SetDestination(new Vector3(0, 0, 10));

        // One second at speed 4 takes the agent from z = -10 to about -6.
        Runtime.StepSeconds(1f);
        Assert.InRange(a.Transform.Position.Z, -6.3f, -5.7f);
        Assert.InRange(a.Velocity.Length(), 3.9f, 4.1f);
        // Facing the way it walks (+z).
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitZ) > 0.99f);

        // Stopping 2 short of the goal leaves 18 to walk, which takes 4.5 s; after 7 s in total
        // the agent has long been standing near z = 8. RemainingDistance still counts to the
        // destination itself, so it reads about 2 and not 0.
        Runtime.StepSeconds(6f);
        Assert.InRange(a.Transform.Position.Z, 7.9f, 8.05f);
        Assert.InRange(a.RemainingDistance, 1.95f, 2.1f);
        Assert.True(a.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Stop_freezes_the_agent_and_resume_carries_on()
    {
        Surface();
        var a = Agent(new Vector3(0, 0, -10));
        a.SetDestination(new Vector3(0, 0, 10));
        Runtime.StepSeconds(1f);
        a.Stop();
        var held = a.Transform.Position;
        Runtime.StepSeconds(1f);
        // Exact equality: a stopped agent may not drift even slightly.
        Assert.Equal(held, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // No new SetDestination follows, so the agent must have kept its goal through the stop.
        a.Resume();
        Runtime.StepSeconds(1f);
        Assert.InRange(a.Transform.Position.Z - held.Z, 3.8f, 4.2f);
    }

    [Fact]
    public void Agent_walks_round_an_obstacle_and_never_enters_it()
    {
        Surface(() =>
        {
            var rock = new GameObject("rock");
            var o = rock.AddComponent<NavMeshObstacle>();
            o.Shape = ObstacleShape.Box;
            o.Size = new Vector2(16, 2);
        });
        var grid = NavMeshSurface.ActiveGrid!;
        var a = Agent(new Vector3(0, 0, -8));
        a.SetDestination(new Vector3(0, 0, 8));
        // Ten seconds at speed 4 allow 40 units of walking, enough for the detour. Checking after
        // each step catches a corner cut that the final position would hide.
        for (int i = 0; i < 300; i++)
        {
            Runtime.Step(1f / 30f);
            Assert.True(grid.IsWalkable(a.Transform.Position), $"inside the obstacle at {a.Transform.Position}");
        }
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 8)) < 0.1f);
    }

    [Fact]
    public void Agents_placed_on_one_spot_spread_apart_instead_of_stacking()
    {
        Surface();
        var agents = new List<NavMeshAgent>();
        // Twelve agents share exactly one point, so no pair has a direction to be pushed apart in.
        // The separation has to find one itself.
        for (int i = 0; i < 12; i++) agents.Add(Agent(new Vector3(0, 0, -10)));
        Runtime.StepSeconds(3f);
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        // Two radii of 0.5 would keep centres 1 apart; 0.6 tolerates some overlap in the pack but
        // no stacking.
        Assert.True(closest > 0.6f, $"two agents still {closest} apart");
        // Still a group near the spawn point, not flung across the map.
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, -10)) < 3.5f, a.Transform.Position.ToString()));
    }

    [Fact]
    public void Without_a_surface_the_agent_walks_straight()
    {
        var a = Agent(Vector3.Zero, speed: 3f);
        a.SetDestination(new Vector3(3, 0, 4));
        Runtime.StepSeconds(1f);
        // The goal is 5 away in direction (0.6, 0, 0.8), so one second at speed 3 ends at (1.8, 0,
        // 2.4).
        Assert.InRange(Vector3.Distance(a.Transform.Position, new Vector3(1.8f, 0, 2.4f)), 0f, 0.05f);
    }

    [Fact]
    public void A_walker_passes_a_standing_agent_on_its_way_instead_of_shoving_through_it_and_fliers_ignore_walkers()
    {
        Surface();
        var standing = Agent(new Vector3(0, 0, 0));
        standing.Stop();
        var walker = Agent(new Vector3(0, 0, -6));
        walker.SetDestination(new Vector3(0, 0, 6));
        // Both extremes are gathered over the whole walk, because the sidestep is over by the time
        // the walker arrives.
        float widest = 0f, closest = float.MaxValue;
        for (int i = 0; i < 30 * 5; i++)
        {
            Runtime.Step(1f / 30f);
            widest = MathF.Max(widest, MathF.Abs(walker.Transform.Position.X));
            closest = MathF.Min(closest, Vector3.Distance(walker.Transform.Position, standing.Transform.Position));
        }
        Assert.True(widest > 0.75f, $"the walker never stepped aside ({widest})");
        // Pushed aside only by the overlap, it would come within 0.75.
        Assert.True(closest > 0.8f, $"the walker ran into the standing agent ({closest})");
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 6)) < 0.2f);

        var flier = Agent(new Vector3(3, 0, 3));
        flier.AvoidanceLayer = 1;
        // Same spot, different layers and no destinations: any push between the two would make
        // their positions differ. The earlier agents stand more than 4 units away.
        var below = Agent(new Vector3(3, 0, 3));
        Runtime.StepSeconds(1f);
        Assert.Equal(flier.Transform.Position, below.Transform.Position);
    }
}
