/*
 * Checks path planning on a walkable floor and the agents that follow those paths. The constructor
 * lays a surface and keeps the world's navigation grid; tests then add obstacles through Pit, and
 * either call CalculatePath directly or create agents through Agent and run frames. Obstacles are
 * added, moved or switched off with no explicit rebuild call, so planning has to pick up such
 * changes itself. The scene belongs to one test case and is disposed after it.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class NavigationTests : IDisposable
{
    readonly HeadlessScene _scene = new();
    readonly NavGrid _nav;

    public NavigationTests()
    {
        // With an agent radius of 0.3, paths keep that far from obstacles: a box with half-width 1
        // is passed at about x = 1.3.
        _scene.Object("floor").AddComponent(new NavMeshSurface { Size = new Vector2(20, 20), CellSize = 0.2f, AgentRadius = 0.3f });
        _nav = _scene.World.Navigation;
    }

    public void Dispose() => _scene.Dispose();

    GameObject Pit(Vector3 at, Vector3 size)
    {
        var pit = _scene.Object("pit", at);
        pit.AddComponent(new NavMeshObstacle { Size = size });
        return pit;
    }

    /// <summary>True when a segment's interior passes through the (unpadded) box footprint.</summary>
    static bool Crosses(Vector3 a, Vector3 b, Vector3 center, Vector3 size)
    {
        // Samples 99 inner points and leaves out both ends. The strict comparisons let a segment
        // run along an edge without counting as a crossing, and height is ignored.
        for (int i = 1; i < 100; i++)
        {
            var p = Vector3.Lerp(a, b, i / 100f);
            if (MathF.Abs(p.X - center.X) < size.X / 2 && MathF.Abs(p.Z - center.Z) < size.Z / 2) return true;
        }
        return false;
    }

    [Fact]
    public void An_open_floor_gives_a_straight_path()
    {
        var path = new NavMeshPath();
        Assert.True(_nav.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Two corners are just the start and the goal, so nothing bends the path; its length is
        // √(10² + 10²).
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(MathF.Sqrt(200), path.Length, 3);
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_and_is_only_a_little_longer()
    {
        var size = new Vector3(2, 1, 6);
        Pit(Vector3.Zero, size);
        var path = new NavMeshPath();
        var from = new Vector3(-4, 0, 0);
        var to = new Vector3(4, 0, 0);
        Assert.True(_nav.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);
        var corners = path.Corners;
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        for (int i = 1; i < corners.Length; i++) Assert.False(Crosses(corners[i - 1], corners[i], Vector3.Zero, size));
        // Around the end of the box: two legs from (±4, 0) to about (±1.3, ±3.3).
        float around = 2 * new Vector2(2.7f, 3.3f).Length() + 2.6f;
        // The straight line is 8 long but blocked. Each leg covers 4 - 1.3 = 2.7 by 3.3, about
        // 4.26, so around is about 11.13 and the limit about 11.73, leaving some slack for grid
        // cells.
        Assert.InRange(path.Length, 8.5f, around + 0.6f);
    }

    [Fact]
    public void A_place_on_a_pit_is_reached_and_other_pits_are_walked_around()
    {
        var size = new Vector3(1.6f, 0.4f, 3.6f);
        var source = Pit(new Vector3(-4, 0, 0), size);
        var middle = Pit(Vector3.Zero, size);
        var target = Pit(new Vector3(4, 0, 0), size);
        var path = new NavMeshPath();
        var from = new Vector3(-4, 0.45f, 0.4f);
        var to = new Vector3(4, 0.45f, -0.4f);
        Assert.True(_nav.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(to, corners[^1]);
        // The middle pit alone is tested, because the start and goal lie on the other two and the
        // path has to cross their footprints.
        for (int i = 1; i < corners.Length; i++) Assert.False(Crosses(corners[i - 1], corners[i], middle.Transform.Position, size));
        // The straight distance is about 8.04, so a length over 8.8 shows a real detour.
        Assert.True(path.Length > 8.8f);
        // The last corner keeps the requested height instead of dropping to the floor.
        Assert.Equal(0.45f, corners[^1].Y, 4);
    }

    [Fact]
    public void A_walled_in_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // Four walls around the goal.
        Pit(new Vector3(5, 0, 2), new Vector3(4, 1, 0.4f));
        Pit(new Vector3(5, 0, -2), new Vector3(4, 1, 0.4f));
        Pit(new Vector3(3, 0, 0), new Vector3(0.4f, 1, 4));
        Pit(new Vector3(7, 0, 0), new Vector3(0.4f, 1, 4));
        var path = new NavMeshPath();
        // A partial path still returns true; a caller has to read Status to learn that the goal
        // was not reached.
        Assert.True(_nav.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.Corners[^1];
        bool insideWalls = end.X > 3f && end.X < 7f && MathF.Abs(end.Z) < 2f;
        Assert.False(insideWalls);
        // A wall's outer face is 2.2 from the goal, and the agent radius of 0.3 puts the nearest
        // reachable point about 2.5 away.
        Assert.InRange(Vector3.Distance(end, new Vector3(5, 0, 0)), 2.3f, 3f);
    }

    [Fact]
    public void Moving_an_obstacle_replans_around_its_new_place()
    {
        var size = new Vector3(2, 1, 6);
        // At z = 20 the pit covers z 17 to 23, well clear of the route along z = 0, so the first
        // path is straight.
        var pit = Pit(new Vector3(0, 0, 20), size);
        var path = new NavMeshPath();
        _nav.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), path);
        Assert.Equal(2, path.CornerCount);
        // Only the transform changes here; the next CalculatePath on the same path object must see
        // the new place and replace the old corners.
        pit.Transform.LocalPosition = Vector3.Zero;
        _nav.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), path);
        Assert.True(path.CornerCount > 2);
        pit.SetActive(false);
        _nav.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), path);
        Assert.Equal(2, path.CornerCount);
    }

    /// <summary>
    /// The radius matches the surface's AgentRadius, and two such agents touch when their centres
    /// are 0.6 apart.
    /// </summary>
    NavMeshAgent Agent(Vector3 at)
    {
        var go = _scene.Object("agent", at);
        return go.AddComponent(new NavMeshAgent { Speed = 3f, Acceleration = 10f, Radius = 0.3f });
    }

    [Fact]
    public void Agents_walk_round_an_obstacle_arrive_exactly_and_stop()
    {
        var size = new Vector3(2, 1, 6);
        Pit(Vector3.Zero, size);
        var agent = Agent(new Vector3(-4, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0.5f)));
        // The remaining distance is already available here, before a frame has run.
        float total = agent.RemainingDistance;
        Assert.True(total > 8f);
        bool crossed = false;
        Assert.True(_scene.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Records any polled position inside the unpadded box, half-extents 1 and 3, so a
            // shortcut through it is caught even though the agent ends up outside.
            crossed |= MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 3f;
            return agent.RemainingDistance < 0.01f;
        }));
        Assert.False(crossed);
        // The loop stops within 0.01 of the goal; one more frame must bring the agent onto it,
        // within 0.0001, with a velocity of exactly zero.
        _scene.RunFrames(1);
        Assert.Equal(new Vector3(4, 0, 0.5f), agent.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, agent.Velocity);
        agent.IsStopped = true;
        agent.ResetPath();
        _scene.RunFrames(10);
        Assert.Equal(new Vector3(4, 0, 0.5f), agent.Transform.Position, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void Agents_sent_to_neighbouring_places_at_once_all_land_on_their_own_place()
    {
        var places = new Vector3[4];
        var agents = new NavMeshAgent[4];
        for (int i = 0; i < 4; i++)
        {
            // Goals are 0.8 apart, from z = -1.2 to 1.2, which leaves room for agents 0.6 wide.
            // The starts are 0.2 apart, so the agents begin overlapping.
            places[i] = new Vector3(5, 0, -1.2f + 0.8f * i);
            agents[i] = Agent(new Vector3(-5, 0, -0.3f + 0.2f * i));
            agents[i].SetDestination(places[i]);
        }
        bool overlapped = false;
        Assert.True(_scene.RunUntil(() =>
        {
            bool all = true;
            for (int i = 0; i < 4; i++) all &= agents[i].RemainingDistance < 0.01f;
            return all;
        }));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(places[i], agents[i].Transform.Position, new Vec3Comparer(0.03f));
            // Overlap is judged on the final positions, not on the way, since the crowded start
            // would fail at once.
            for (int j = i + 1; j < 4; j++)
                overlapped |= Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) < 0.6f;
        }
        Assert.False(overlapped);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_stays_put()
    {
        var agent = Agent(new Vector3(-4, 0, 0));
        agent.SetDestination(new Vector3(4, 0, 0));
        agent.IsStopped = true;
        _scene.RunFrames(30);
        // Compared without a tolerance: a stopped agent must not move at all, yet it keeps the
        // path it resumes below.
        Assert.Equal(new Vector3(-4, 0, 0), agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        _scene.RunFrames(30);
        Assert.True(agent.Transform.Position.X > -4f);
    }
}
