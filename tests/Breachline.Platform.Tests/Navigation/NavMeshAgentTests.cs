/*
 * Drives a NavMeshAgent through engine frames and checks its motion, its path and its final place.
 * Except for the test without a surface, each test builds the L-shaped wall map, places an agent
 * with the Agent helper, sets a destination and calls Step to let time pass. Each test owns and
 * disposes its engine, so no agent or surface carries over.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Sixty steps of this length make one second, which turns the step counts below into times.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The position is set before the component is added, so the agent comes into being where the
    /// test wants it.
    /// </summary>
    private static NavMeshAgent Agent(Engine e, Vector3 at, float speed = 3.5f, float acceleration = 8f, float stopping = 0f)
    {
        var go = e.CreateObject("agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.StoppingDistance = stopping;
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(2f)]
    public void An_agent_walks_round_the_wall_and_comes_to_rest_at_its_stopping_distance(float stopping)
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(0f, 0f, -3f), stopping: stopping);
        var goal = new Vector3(0f, 0f, 3f);
        var trail = new List<Vector3> { agent.Transform.Position };
        float fastest = 0f;

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The way round the west end is at least 12.4 units, about 3.5 seconds at full speed, so
        // the ten-second cap only ends a run that is stuck.
        for (int i = 0; i < 60 * 10 && agent.HasPath; i++)
        {
            e.Step(1, Frame);
            trail.Add(agent.Transform.Position);
            fastest = MathF.Max(fastest, agent.Velocity.Length());
        }

        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        float left = Vector3.Distance(agent.Transform.Position, goal);
        // Stopping short is allowed, but not too early: with a distance of 2 the agent must rest
        // between 1 and 2.05 units from the goal.
        Assert.InRange(left, stopping * 0.5f, stopping + 0.05f);
        Assert.InRange(fastest, 3f, 3.5f + 1e-3f);
        // The trail holds the position after each frame, so this checks the way really walked, not
        // just the planned corners.
        NavigationTests.AssertClearOfWalls(e, trail);
        // Arrival drops the path, so the status reads Invalid after a successful walk too.
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
    }

    [Fact]
    public void Speed_builds_up_at_the_acceleration_and_the_agent_faces_its_way()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f), speed: 4f, acceleration: 4f);
        agent.SetDestination(new Vector3(8f, 0f, -8f));   // straight along +X

        e.Step(30, Frame);   // half a second: 2 units per second

        Assert.Equal(2f, agent.Velocity.Length(), 0.05);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Normalize(agent.Velocity)) < 1e-3f);
        // Another second at 4 units per second squared would give 6, so a reading of 4 shows the
        // speed limit holding.
        e.Step(60, Frame);
        Assert.Equal(4f, agent.Velocity.Length(), 1e-3);
        // A dot product above 0.999 puts the facing within about 2.6 degrees of +X.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.999f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void A_stopped_agent_brakes_and_holds_its_path_until_it_resumes()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f));
        var goal = new Vector3(8f, 0f, -8f);
        agent.SetDestination(goal);
        e.Step(60, Frame);

        agent.IsStopped = true;
        // The agent gets a second to brake before its position is noted; the half second after
        // that must not move it.
        e.Step(60, Frame);
        Vector3 held = agent.Transform.Position;
        e.Step(30, Frame);

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        // Some 13 units are left, under four seconds at full speed, so six leave room for speeding
        // up and braking.
        e.Step(60 * 6, Frame);
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Zero_velocity_and_speed_freeze_the_agent_at_once()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(8f, 0f, -8f));
        e.Step(60, Frame);

        agent.Speed = 0f;
        // Speed 0 keeps the agent from picking up pace again, and clearing Velocity removes what
        // it already has. The position is noted without a step between, so any braking glide would
        // fail the test.
        agent.Velocity = Vector3.Zero;
        Vector3 frozen = agent.Transform.Position;
        e.Step(30, Frame);

        Assert.Equal(frozen, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 5f);
    }

    [Fact]
    public void Warp_moves_the_agent_onto_the_surface_and_drops_its_path()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(8f, 0f, -8f));

        // The point lies 1 above the floor and is brought down to it; 10 above, further down, is
        // too far, and a refused warp leaves the agent in place.
        Assert.True(agent.Warp(new Vector3(3f, 1f, 5f)));
        Assert.Equal(new Vector3(3f, 0f, 5f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // Without a path the remaining distance reads 0, so that value alone does not prove
        // arrival.
        Assert.Equal(0f, agent.RemainingDistance);

        Assert.False(agent.Warp(new Vector3(3f, 10f, 5f)));
        Assert.Equal(new Vector3(3f, 0f, 5f), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_moved_by_its_transform_plans_again_from_where_it_is()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f));
        var goal = new Vector3(0f, 0f, 3f);
        agent.SetDestination(goal);
        e.Step(10, Frame);

        agent.Transform.Position = new Vector3(-2f, 0f, 5f);   // north of the wall now
        // The goal is now about 2.8 units away in a straight line, well within four seconds.
        e.Step(60 * 4, Frame);

        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_disabled_agent_neither_plans_nor_moves()
    {
        using var e = NavigationTests.LMap();
        var agent = Agent(e, new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(8f, 0f, -8f));
        e.Step(10, Frame);

        agent.Enabled = false;
        Vector3 at = agent.Transform.Position;
        e.Step(30, Frame);

        Assert.Equal(at, agent.Transform.Position);
        // Disabling drops the path, where IsStopped keeps it.
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(8f, 0f, 8f)));
    }

    [Fact]
    public void Without_a_surface_an_agent_has_nowhere_to_go()
    {
        // Nothing is built here, so both calls must answer false and stepping must leave the agent
        // alone.
        using var e = TestEngines.Create();
        var agent = Agent(e, Vector3.Zero);

        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.Warp(Vector3.One));
        e.Step(10, Frame);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
