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

    int StepUntil(Func<bool> done, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            world.Step(Dt);
            if (done()) return i;
        }
        return -1;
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
        Assert.Equal(4f, a.velocity.Length(), 3);
        Assert.Equal(0.5f, a.transform.position.Y);      // walks on the plane, height kept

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
        float clearance = o.radius + a.radius - 1e-3f;
        float closest = float.MaxValue;
        int frames = StepUntil(() =>
        {
            var p = a.transform.position;
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, 5)));
            return a.remainingDistance < 0.01f;
        });
        Assert.InRange(frames, 1, 600);
        Assert.True(closest >= clearance, $"came within {closest} of the obstacle centre");

        // a disabled obstacle is walked through
        o.enabled = false;
        a.SetDestination(Vector3.Zero);
        float maxSide = 0f;
        StepUntil(() => { maxSide = MathF.Max(maxSide, MathF.Abs(a.transform.position.X)); return a.remainingDistance < 0.01f; });
        Assert.True(maxSide < 1e-3f);
    }

    [Fact]
    public void Walking_up_to_a_standing_obstacle_stops_at_its_rim()
    {
        var a = MakeAgent(new Vector3(0, 0, 0));
        var target = MakeObstacle(new Vector3(0, 0, 6), 1f);
        world.Step(Dt);
        a.SetDestination(target.transform.position);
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
        Assert.Equal(3f, z, 2);

        a.isStopped = true;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(z, a.transform.position.Z);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.Equal(17f, a.remainingDistance, 2);

        a.isStopped = false;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(6f, a.transform.position.Z, 2);

        a.enabled = false;
        Assert.False(a.SetDestination(new Vector3(5, 0, 5)));
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(6f, a.transform.position.Z, 2);

        a.enabled = true;
        a.Warp(new Vector3(1, 0, 1));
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
        for (int i = 0; i < 300; i++) world.Step(Dt);
        float gap = Vector3.Distance(a.transform.position, b.transform.position);
        Assert.True(gap > 0.3f, $"agents overlap: gap {gap}");
    }
}
