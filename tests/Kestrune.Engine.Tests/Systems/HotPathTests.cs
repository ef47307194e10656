/*
 * Holds the engine to two rules that cut across its systems: a warmed-up frame allocates no
 * managed memory, and a scene change drops the old screen's canvases except persistent ones. The
 * allocation test calls the agents, animator, input, event system and physics queries directly
 * from a local Frame function, not through world.Step. The scene test loads two scenes in turn and
 * steps the world after each load before it looks at the UI.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

/// <summary>Per-frame system work must not allocate: headless matches run thousands of frames a second.</summary>
public class HotPathTests
{
    const float Dt = 1f / 60;
    readonly World world = new(1);

    [Fact]
    public void Agent_steps_raycasts_animator_and_pointer_pass_allocate_nothing()
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("u" + i) { layer = 6 };
            go.transform.position = new Vector3(i * 2f, 0, 0);
            agents.Add(go.AddComponent<NavMeshAgent>());
            go.AddComponent<SphereCollider>().radius = 0.7f;
            var obs = new GameObject("o" + i).AddComponent<NavMeshObstacle>();
            obs.transform.position = new Vector3(i * 2f + 1f, 0, 6);
        }
        var ctrl = new AnimatorController();
        ctrl.AddParameter("isAttacking", AnimatorParameterType.Bool);
        ctrl.AddState("Idle", 1f, loop: true).AddTransition("Attack").WhenTrue("isAttacking");
        ctrl.AddState("Attack", 0.5f).AddTransition("Idle").AfterExitTime();
        var anim = new GameObject("model").AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        int enters = 0;
        anim.OnStateEnter += _ => enters++;
        int attackId = Animator.StringToHash("isAttacking");

        var panel = UI.Root.Add(new Image("panel", new Rect(0, 0, 600, 400), Color.gray));
        for (int i = 0; i < 20; i++) panel.Add(new Button("b" + i, new Rect(i * 25, 10, 20, 20), null, Color.white));
        // The caller owns the result lists. They are made once and handed to the queries in each
        // frame, so the queries need no new list per call.
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        world.Step(Dt);
        foreach (var a in agents) a.SetDestination(new Vector3(10, 0, 12));

        void Frame(int f)
        {
            foreach (var a in agents) a.Step(Dt);
            // Bit 16 of f changes every 16 frames, so isAttacking is on for frames 16 to 31, 48 to
            // 63 and so on, and the animator keeps changing state while memory is measured.
            anim.SetBool(attackId, (f & 16) != 0);
            anim.Tick(Dt);
            // At y = 20 the pointer sweeps through the row of buttons, which spans y 10 to 30.
            // Each is 20 wide and they start 25 apart, so it crosses buttons and gaps.
            Input.SetMousePosition(f % 600, 20);
            Input.SetMouseButton(0, (f & 4) != 0);
            Input.BeginFrame();
            EventSystem.Process();
            Physics.Raycast(new Ray(new Vector3(f % 20, 10, 0), -Vector3.UnitY), out _, 100f, 1 << 6);
            Physics.RaycastAll(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), hits, 100f, Physics.AllLayers, true);
            Physics.OverlapSphere(new Vector3(5, 0, 0), 3f, Physics.AllLayers, overlaps);
        }

        for (int f = 0; f < 200; f++) Frame(f);    // warm up (JIT, list growth)
        // Counts this thread only: work moved to another thread would not show up in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 1200; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Proves that the animator really entered states, so that zero bytes does not come from
        // frames that did nothing.
        Assert.True(enters > 10);
        Assert.True(agents[0].transform.position.Z > 1f);   // the agents really walked
    }
}

public class SceneChangeTests
{
    readonly World world = new(1);

    [Fact]
    public void Loading_a_scene_drops_screen_canvases_but_keeps_persistent_ones()
    {
        SceneManager.AddScene(0, "start", () => UI.Root.Add(new Text("t", "开始")));
        SceneManager.AddScene(1, "home-phone", () => UI.Root.Add(new Text("t", "主页")));
        var keep = UI.CreateCanvas("fade", 100);
        keep.persistent = true;
        SceneManager.LoadScene(0);
        world.Step(1f / 60);
        Assert.NotNull(UI.FindText("开始"));

        // The old content has to go before the new scene's builder runs, or the text that builder
        // adds would be dropped with it.
        SceneManager.LoadScene(1);
        world.Step(1f / 60);
        Assert.Null(UI.FindText("开始"));
        Assert.NotNull(UI.FindText("主页"));
        Assert.Contains(keep, UI.canvasesInDrawOrder);
    }
}
