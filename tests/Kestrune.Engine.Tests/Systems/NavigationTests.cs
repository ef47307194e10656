/*
 * Walks NavMeshAgents through stepped worlds and checks where they end up, how near they come to
 * obstacles and to each other, and that crowds replay exactly and step without allocating. A
 * typical test places agents and obstacles, steps once, calls SetDestination, then steps on while
 * it records the closest approach or the largest sideways move. Walking happens in the XZ plane,
 * so a Vector2 here holds X and Z. A GameObject belongs to the world made most recently before it,
 * which the two-world tests rely on. SpatialGrid is tested alone, by comparing its box queries
 * with a plain scan of the points.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class NavigationTests
{
    const float Dt = 1f / 60;
    readonly World world = new(1);

    static NavMeshAgent MakeAgent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    static NavMeshObstacle MakeObstacle(Vector3 at, float radius)
    {
        var go = new GameObject("obstacle");
        go.transform.position = at;
        var o = go.AddComponent<NavMeshObstacle>();
        o.radius = radius;
        o.carving = true;
        return o;
    }

    /// <summary>
    /// Steps first and asks afterwards, so the result is the number of steps taken and is at least
    /// 1 even if the condition already held. It returns -1 when max steps pass without success;
    /// callers that check for a range starting at 1 fail on that.
    /// </summary>
    int StepUntil(Func<bool> done, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            world.Step(Dt);
            if (done()) return i;
        }
        return -1;
    }

    // steps until the agent arrives; the nearest it came to the centre on the way
    float WalkHome(NavMeshAgent a, Vector2 centre, out int frames)
    {
        float closest = float.MaxValue;
        // On a timeout frames becomes -1 and the distance covers only the walk so far, so callers
        // check frames before they trust the result.
        frames = StepUntil(() =>
        {
            var p = a.transform.position;
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), centre));
            return a.remainingDistance < 0.01f;
        });
        return closest;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_at_its_speed_and_stops_at_stopping_distance(float stopping)
    {
        var a = MakeAgent(new Vector3(0, 0.5f, 0));
        a.stoppingDistance = stopping;
        world.Step(Dt);
        Assert.True(a.SetDestination(new Vector3(10, 0, 0)));

        world.Step(Dt);
        // Full speed is there on the first step, so the frame counts below need no allowance for
        // speeding up.
        Assert.Equal(4f, a.velocity.Length(), 3);
        Assert.Equal(0.5f, a.transform.position.Y);      // walks on the plane, height kept

        // The step above already moved the agent, so the time check adds 1 to this count. With a
        // stopping distance of 1.5 the walk is 8.5 / 4 * 60 = 127.5 frames, and with 0 it is 150.
        int frames = StepUntil(() => a.velocity == Vector3.Zero);
        Assert.InRange(frames, 1, 200);
        Assert.Equal(stopping, a.remainingDistance, 2);
        Assert.Equal(10f - stopping, a.transform.position.X, 2);
        // facing the way it walked
        Assert.True(a.transform.forward.X > 0.99f);
        // about (10 - stopping) / 4 seconds
        Assert.InRange(frames + 1, (10f - stopping) / 4f * 60 - 2, (10f - stopping) / 4f * 60 + 2);
    }

    [Fact]
    public void Agent_goes_round_an_obstacle_and_never_enters_it()
    {
        var a = MakeAgent(new Vector3(0, 0, 0));
        var o = MakeObstacle(new Vector3(0, 0, 5), 1.5f);
        world.Step(Dt);
        a.SetDestination(new Vector3(0, 0, 10));
        // The centres must stay the sum of the two radii apart; the small allowance is for float
        // rounding.
        float clearance = o.radius + a.radius - 1e-3f;
        float closest = WalkHome(a, new Vector2(0, 5), out int frames);
        Assert.InRange(frames, 1, 600);
        Assert.True(closest >= clearance, $"came within {closest} of the obstacle centre");

        // a disabled obstacle is walked through
        o.enabled = false;
        a.SetDestination(Vector3.Zero);
        // The way back runs along x = 0, so any detour round the disabled obstacle would show as a
        // sideways distance in X.
        float maxSide = 0f;
        StepUntil(() => { maxSide = MathF.Max(maxSide, MathF.Abs(a.transform.position.X)); return a.remainingDistance < 0.01f; });
        Assert.True(maxSide < 1e-3f);
    }

    // the disc grid is kept while the obstacles stand still: one moved into the way must be seen there at once
    [Fact]
    public void An_obstacle_moved_into_the_way_is_gone_round_at_its_new_place()
    {
        // The obstacles start at z = 20, beyond the goal at z = 10, so the way is clear until the
        // mover is put into it.
        for (int i = 0; i < 14; i++) MakeObstacle(new Vector3(i * 2f, 0, 20), 0.5f);
        var mover = MakeObstacle(new Vector3(30, 0, 20), 1.5f);
        var a = MakeAgent(new Vector3(0, 0, 0));
        world.Step(Dt);
        a.SetDestination(new Vector3(0, 0, 10));
        // One step with everything still comes before the move, so the agent is already under way
        // on a clear path when the obstacle lands in front of it.
        world.Step(Dt);
        mover.transform.position = new Vector3(0, 0, 5);
        float closest = WalkHome(a, new Vector2(0, 5), out int frames);
        Assert.InRange(frames, 1, 600);
        Assert.True(closest >= mover.radius + a.radius - 1e-3f, $"came within {closest} of the moved obstacle");
    }

    [Fact]
    public void Walking_up_to_a_standing_obstacle_stops_at_its_rim()
    {
        var a = MakeAgent(new Vector3(0, 0, 0));
        var target = MakeObstacle(new Vector3(0, 0, 6), 1f);
        world.Step(Dt);
        a.SetDestination(target.transform.position);
        // The goal is the obstacle's centre, which cannot be reached, so no arrival test is used
        // and all 240 frames run. At speed 4 that is time for 16 units, far more than the walk to
        // the rim needs.
        StepUntil(() => false, 240);
        Assert.Equal(6f - 1f - a.radius, a.transform.position.Z, 2);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void Stop_resume_disable_and_warp()
    {
        var a = MakeAgent(Vector3.Zero, speed: 6f);
        world.Step(Dt);
        a.SetDestination(new Vector3(0, 0, 20));
        for (int i = 0; i < 30; i++) world.Step(Dt);
        float z = a.transform.position.Z;
        // 30 frames are 0.5 s, which at speed 6 gives 3 units.
        Assert.Equal(3f, z, 2);

        a.isStopped = true;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(z, a.transform.position.Z);
        Assert.Equal(Vector3.Zero, a.velocity);
        // Stopping keeps the path: 20 - 3 = 17 units are still to go, and clearing isStopped is
        // enough to walk on without a new destination.
        Assert.Equal(17f, a.remainingDistance, 2);

        a.isStopped = false;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(6f, a.transform.position.Z, 2);

        a.enabled = false;
        // A disabled agent refuses a destination and returns false.
        Assert.False(a.SetDestination(new Vector3(5, 0, 5)));
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(6f, a.transform.position.Z, 2);

        a.enabled = true;
        a.Warp(new Vector3(1, 0, 1));
        // Warp drops the path as well as moving the agent, so the next step leaves it standing at
        // the new place.
        Assert.False(a.hasPath);
        Assert.Equal(0f, a.remainingDistance);
        world.Step(Dt);
        Assert.Equal(new Vector3(1, 0, 1), a.transform.position);
    }

    [Fact]
    public void Agents_heading_for_one_spot_keep_apart()
    {
        var a = MakeAgent(new Vector3(-4, 0, 0));
        var b = MakeAgent(new Vector3(4, 0, 0));
        world.Step(Dt);
        a.SetDestination(Vector3.Zero);
        b.SetDestination(Vector3.Zero);
        // Each agent is 4 units from the shared goal, a walk of about 1 s. The 300 frames last 5
        // s, so most of the time they are pressing for the same spot.
        for (int i = 0; i < 300; i++) world.Step(Dt);
        float gap = Vector3.Distance(a.transform.position, b.transform.position);
        Assert.True(gap > 0.3f, $"agents overlap: gap {gap}");
    }
}

/// <summary>Many agents at once: the neighbour grid must get the crowd home round the standing ones and replay exactly.</summary>
public class NavigationCrowdTests
{
    const float Dt = 1f / 60;
    const float Radius = 0.6f;

    // A board's worth of walkers crossing to the far side through rows of standing units (obstacles, as units
    // attacking are), with gaps just wide enough to pass.
    static (World world, NavMeshAgent[] agents, Vector3[] goals, Vector2[] posts) Crowd(int walkers, int seed = 3)
    {
        var world = new World(seed);
        var agents = new NavMeshAgent[walkers];
        var goals = new Vector3[walkers];
        for (int i = 0; i < walkers; i++)
        {
            var go = new GameObject("walker" + i);
            // Rows of seven: i / 7 is an integer division and gives the row, so walker 9 starts at
            // column 2, row 1, which is (6, 2.5).
            var p = new Vector3(i % 7 * 3f, 0, i / 7 * 2.5f);
            go.transform.position = p;
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 4f;
            a.radius = Radius;
            agents[i] = a;
            // Each goal is the start mirrored through (9, 15), which makes the paths cross. Walker
            // 9 goes from (6, 2.5) to (12, 27.5).
            goals[i] = new Vector3(18f - p.X, 0, 30f - p.Z);
        }
        var posts = new Vector2[30];
        for (int i = 0; i < posts.Length; i++)
        {
            var go = new GameObject("standing" + i);
            // The posts are shifted by 1.5 so that they stand between the walkers' columns.
            // Neighbours in a row are 3 apart, which leaves 3 - 1.2 = 1.8 free for a walker 1.2
            // wide.
            posts[i] = new Vector2(i % 7 * 3f + 1.5f, 8f + i / 7 * 2.5f);
            go.transform.position = new Vector3(posts[i].X, 0, posts[i].Y);
            // A standing unit carries both components, with the agent disabled so that only the
            // obstacle counts.
            go.AddComponent<NavMeshAgent>().enabled = false;
            go.AddComponent<NavMeshObstacle>().radius = Radius;
        }
        world.Step(Dt);
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(goals[i]);
        return (world, agents, goals, posts);
    }

    [Fact]
    public void A_crowd_crossing_between_standing_units_gets_everyone_home_without_entering_one_or_jitter()
    {
        var (world, agents, goals, posts) = Crowd(30);
        float closestToPost = float.MaxValue;
        int reversals = 0;
        var lastVelocity = new Vector3[agents.Length];
        // 900 frames are 15 s. The longest straight walk is about 35 units, under 9 s at speed 4,
        // so there is time left for detours and for settling.
        for (int f = 0; f < 60 * 15; f++)
        {
            world.Step(Dt);
            for (int i = 0; i < agents.Length; i++)
            {
                var p = agents[i].transform.position;
                foreach (var c in posts) closestToPost = MathF.Min(closestToPost, Vector2.Distance(new Vector2(p.X, p.Z), c));
                // The test below counts turns sharper than 120 degrees, whose cosine is -0.5. If
                // either velocity is zero it compares 0 < 0, so starting and stopping are not
                // counted.
                var v = agents[i].velocity;
                // walking one way and straight back the next frame is the jitter to catch
                if (Vector3.Dot(v, lastVelocity[i]) < -0.5f * v.Length() * lastVelocity[i].Length()) reversals++;
                lastVelocity[i] = v;
            }
        }
        for (int i = 0; i < agents.Length; i++)
        {
            float off = Vector3.Distance(agents[i].transform.position, goals[i]);
            Assert.True(off < 0.05f, $"{agents[i].name} stopped {off} short at {agents[i].transform.position}");
            Assert.Equal(Vector3.Zero, agents[i].velocity);
        }
        // Walker and post both have radius 0.6, so centres closer than 1.2 would mean that a
        // walker had entered a post.
        Assert.True(closestToPost >= 2 * Radius - 1e-3f, $"a walker came within {closestToPost} of a standing unit");
        // a few when a walker slides off a rim the other way; a jittering one would turn about every frame
        Assert.True(reversals <= agents.Length * 4, $"{reversals} about-turns");
        // j starts after i, so each pair is checked once. Walkers may overlap by up to 0.05, a
        // looser limit than the one for posts.
        for (int i = 0; i < agents.Length; i++)
            for (int j = i + 1; j < agents.Length; j++)
                Assert.True(Vector3.Distance(agents[i].transform.position, agents[j].transform.position) >= 2 * Radius - 0.05f,
                    $"{agents[i].name} and {agents[j].name} came to rest on top of each other");

        // home and standing: nobody drifts any more
        var settled = agents.Select(a => a.transform.position).ToArray();
        // Positions are compared exactly after two more seconds, so even a tiny drift fails.
        for (int f = 0; f < 120; f++) world.Step(Dt);
        Assert.Equal(settled, agents.Select(a => a.transform.position).ToArray());
    }

    [Fact]
    public void The_same_crowd_walks_the_same_paths_to_the_bit()
    {
        static Vector3[] Run()
        {
            // Each run builds its own world with the same default seed, so the two runs share no
            // agents.
            var (world, agents, _, _) = Crowd(20);
            var trace = new List<Vector3>();
            for (int f = 0; f < 400; f++)
            {
                world.Step(Dt);
                // standing still and walking again reshapes the snapshot mid-run
                if (f % 50 == 10) agents[f % agents.Length].enabled = false;
                // Subtracting 20 finds the agent that was switched off 20 frames earlier: f = 60
                // disables agent 60 % 20 = 0, and f = 80 enables (80 - 20) % 20 = 0.
                if (f % 50 == 30) agents[(f - 20) % agents.Length].enabled = true;
                if (f % 20 == 0) foreach (var a in agents) trace.Add(a.transform.position);
            }
            return trace.ToArray();
        }
        // The vectors are compared without a tolerance, so a difference in the last bit of one
        // coordinate fails the test.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_crowd_steps_without_allocating_even_while_agents_come_and_go()
    {
        var (world, agents, _, _) = Crowd(40);
        // The rocks are created up front and start disabled, so the frames only switch them and
        // never build objects.
        var rocks = Enumerable.Range(0, 8).Select(i =>
        {
            var o = new GameObject("post" + i).AddComponent<NavMeshObstacle>();
            o.transform.position = new Vector3(i * 3f - 12f, 0, -3f);
            o.enabled = false;
            return o;
        }).ToArray();
        void Frame(int f)
        {
            // units stopping to attack turn from agents into obstacles and back
            var a = agents[f % agents.Length];
            a.enabled = !a.enabled;
            // Each of the 40 agents flips once in 40 frames and each of the 8 rocks once in 8, so
            // the 200 warm-up frames have switched all of them several times before counting
            // starts.
            rocks[f % rocks.Length].enabled = !rocks[f % rocks.Length].enabled;
            world.Step(Dt);
        }
        for (int f = 0; f < 200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 800; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Agents_of_two_worlds_never_steer_round_each_other()
    {
        // the same walk in two worlds; the second also has a standing agent and a rock in the way
        var first = new World(1);
        var walker = MakeWalker();
        // From here on new objects join the second world: the walker above belongs to the first,
        // while the other walker, the stander and the rock belong to this one. Moving these lines
        // would change who meets whom.
        var second = new World(1);
        var other = MakeWalker();
        new GameObject("stander").AddComponent<NavMeshAgent>().transform.position = new Vector3(0, 0, 4);
        new GameObject("rock").AddComponent<NavMeshObstacle>().transform.position = new Vector3(0, 0, 8);

        first.Step(Dt);
        second.Step(Dt);
        walker.SetDestination(new Vector3(0, 0, 12));
        other.SetDestination(new Vector3(0, 0, 12));
        float drift = 0f, detour = 0f;
        for (int f = 0; f < 300; f++)
        {
            // The worlds take turns frame by frame, so neighbour data shared between them would
            // show up as sideways drift in the first.
            first.Step(Dt);
            second.Step(Dt);
            drift = MathF.Max(drift, MathF.Abs(walker.transform.position.X));
            detour = MathF.Max(detour, MathF.Abs(other.transform.position.X));
        }
        // Exactly 0: with nothing in its own world to avoid, the walker never leaves the line x =
        // 0.
        Assert.Equal(0f, drift);
        Assert.Equal(12f, walker.transform.position.Z, 3);
        Assert.True(detour > 0.5f, "the second world's walker should have gone round its own wall");

        static NavMeshAgent MakeWalker()
        {
            var go = new GameObject("walker");
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 4f;
            return a;
        }
    }

    [Fact]
    public void Making_a_second_world_leaves_the_first_ones_agents_in_place()
    {
        var first = new World(1);
        var walker = new GameObject("walker").AddComponent<NavMeshAgent>();
        walker.speed = 4f;
        new GameObject("stander").AddComponent<NavMeshAgent>().transform.position = new Vector3(0, 0, 4);
        first.Step(Dt);
        // Made only so that a newer world exists before the walk. If the walker looked for its
        // neighbours in the newest world, it would miss the stander and walk straight on.
        _ = new World(2);
        walker.SetDestination(new Vector3(0, 0, 12));
        float detour = 0f;
        for (int f = 0; f < 300; f++)
        {
            first.Step(Dt);
            detour = MathF.Max(detour, MathF.Abs(walker.transform.position.X));
        }
        Assert.True(detour > 0.5f, "the walker should still go round the agent standing in its own world");
    }
}

public class SpatialGridTests
{
    [Theory]
    [InlineData(8, 20f, false)]     // a handful share one cell
    [InlineData(50, 20f, false)]
    [InlineData(200, 30f, false)]
    [InlineData(40, 20f, true)]     // one point very far away widens the cells
    public void A_box_query_lists_every_point_inside_the_box_once(int count, float extent, bool outlier)
    {
        // The point count is the seed, so each case draws the same points and boxes on every run.
        var rng = new System.Random(count);
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
            points[i] = new Vector2((float)rng.NextDouble() * extent - extent / 2, (float)rng.NextDouble() * extent - extent / 2);
        // Replaces the last point. At the requested cell size of 3, reaching 1,000,000 would take
        // over 333,000 cells in one direction.
        if (outlier) points[count - 1] = new Vector2(1e6f, -1e6f);
        var grid = new SpatialGrid(3f, 8);
        grid.Build(points);
        // Starts smaller than many results need. It is passed by ref so that Query can put a
        // larger array in its place, and only the first n entries belong to the current query.
        var found = new int[4];
        for (int q = 0; q < 100; q++)
        {
            var lo = new Vector2((float)rng.NextDouble() * extent - extent / 2, (float)rng.NextDouble() * extent - extent / 2);
            // Boxes are up to 8 long on each side and may reach past the area that holds the
            // points.
            var hi = lo + new Vector2((float)rng.NextDouble() * 8f, (float)rng.NextDouble() * 8f);
            int n = grid.Query(lo, hi, ref found);
            var listed = found.Take(n).ToList();
            Assert.Equal(listed.Count, listed.Distinct().Count());
            // Checks one direction only: each point inside the box, edges included, must be
            // listed, while extra points from outside it are accepted.
            for (int i = 0; i < count; i++)
            {
                var p = points[i];
                if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y) Assert.Contains(i, listed);
            }
        }
    }
}
