/*
 * Drives an Animator through a small state machine in a stepped World and checks which state it is
 * in, how long it stays there and which enter and exit events it raises. Most tests call Make,
 * which puts a fresh controller from UnitController on a new GameObject, then write parameters,
 * step the world and read the state back. A parameter write moves the state only at a later step.
 * The first step after Make enters Idle, so the tests take that step before they set anything.
 */
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class AnimatorTests
{
    const float Dt = 1f / 60;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with a world
    /// of its own.
    /// </summary>
    readonly World world = new(1);

    static AnimatorController UnitController()
    {
        var c = new AnimatorController { name = "unit" };
        c.AddParameter("isAttacking", AnimatorParameterType.Bool);
        c.AddParameter("movementSpeed", AnimatorParameterType.Float);
        c.AddParameter("hit", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 2f, loop: true);
        var walk = c.AddState("Walk", 1f, loop: true);
        var attack = c.AddState("Attack", 1f);
        // Hurt leaves by itself once its 0.5 s clip has played, about 30 frames at 60 a second, so
        // no parameter is needed to get out of it.
        c.AddState("Hurt", 0.5f).AddTransition("Idle").AfterExitTime();
        // Idle and Walk share the threshold 0.1, and a speed of exactly 0.1 does not start a walk.
        idle.AddTransition("Walk").When("movementSpeed", AnimatorConditionMode.Greater, 0.1f);
        walk.AddTransition("Idle").When("movementSpeed", AnimatorConditionMode.Less, 0.1f);
        idle.AddTransition("Attack").WhenTrue("isAttacking");
        attack.AddTransition("Idle").AfterExitTime(1f);
        // Reaches Hurt from whatever state is current, so the other states need no transition of
        // their own for a hit.
        c.AddAnyStateTransition("Hurt").When("hit", AnimatorConditionMode.If);
        return c;
    }

    Animator Make(out List<string> log)
    {
        var go = new GameObject("character");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = UnitController();
        // A lambda cannot capture an out parameter, so the handlers fill this local list and log
        // is pointed at it afterwards. They are attached after the controller is set and still
        // hear "enter Idle", because that state is entered at the first step.
        var l = new List<string>();
        anim.OnStateEnter += s => l.Add("enter " + s);
        anim.OnStateExit += s => l.Add("exit " + s);
        log = l;
        return anim;
    }

    // a speed that changes each frame on one side of the walk threshold skips the checks; every crossing still counts
    [Fact]
    public void Speed_changes_take_the_walk_transitions_only_when_they_cross_the_threshold()
    {
        var anim = Make(out _);
        world.Step(Dt);
        var seen = new List<string>();
        // From Idle, 0.5 starts the walk, and 0.7 and 0.3 stay above 0.1. Then 0.05 drops to Idle,
        // 0.02 and 0.1 leave it there, and 0.2 walks again. NaN compares false with every number,
        // so neither transition holds and Walk stays until 0 ends it.
        foreach (float v in new[] { 0.5f, 0.7f, 0.3f, 0.05f, 0.02f, 0.1f, 0.2f, float.NaN, 0.2f, 0f })
        {
            anim.SetFloat("movementSpeed", v);
            world.Step(Dt);
            seen.Add(anim.GetCurrentStateName());
        }
        Assert.Equal(new[] { "Walk", "Walk", "Walk", "Idle", "Idle", "Idle", "Walk", "Walk", "Walk", "Idle" }, seen);
    }

    /// <summary>
    /// The Attack clip lasts 1 s, or 60 frames, and the speed divides that: 60 / 2 = 30 frames and
    /// 60 / 0.5 = 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void Clip_length_and_speed_time_the_attack(float speed, int expectedFrames)
    {
        var anim = Make(out var log);
        world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());

        anim.speed = speed;
        anim.SetBool("isAttacking", true);
        world.Step(Dt);
        Assert.Equal("Attack", anim.GetCurrentStateName());
        // The clip length is reported without the speed: it is 1 s in all three cases, though
        // playing it takes from 0.5 s to 2 s.
        Assert.Equal(1f, anim.GetCurrentClipLength());
        // Cleared while the attack still plays, so that nothing asks for another one when Idle
        // returns.
        anim.SetBool("isAttacking", false);

        int frames = 0;
        // The cap of 1000 ends the loop if Attack never does, and the range check then fails. One
        // frame either way is allowed, as sums of 1/60 in float need not land exactly on the
        // clip's end.
        while (anim.GetCurrentStateName() == "Attack" && frames < 1000) { world.Step(Dt); frames++; }
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Attack", "exit Attack", "enter Idle" }, log);
    }

    [Fact]
    public void Normalized_time_runs_with_game_time()
    {
        var anim = Make(out _);
        world.Step(Dt);
        for (int i = 0; i < 60; i++) world.Step(Dt);
        Assert.Equal(0.5f, anim.normalizedTime, 2);   // 1 s into a 2 s idle clip

        Time.timeScale = 2f;
        // Thirty frames at time scale 2 add another 1 s, so Idle has run 2 s of its 2 s clip and
        // stands near 1.
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(1f, anim.normalizedTime, 2);
    }

    [Fact]
    public void Conditions_are_seen_after_long_quiet_spells_and_state_jumps()
    {
        var anim = Make(out _);
        world.Step(Dt);
        // the same value over and over changes nothing
        for (int i = 0; i < 120; i++) { anim.SetFloat("movementSpeed", 0f); world.Step(Dt); }
        Assert.Equal("Idle", anim.GetCurrentStateName());
        anim.SetFloat("movementSpeed", 2f);
        world.Step(Dt);
        Assert.Equal("Walk", anim.GetCurrentStateName());

        // a jump into a state whose way out already holds takes it on the next advance
        anim.Play("Idle");
        world.Step(Dt);
        Assert.Equal("Walk", anim.GetCurrentStateName());

        // a value changed and changed back before the advance leaves the state alone
        anim.SetFloat("movementSpeed", 0f);
        anim.SetFloat("movementSpeed", 2f);
        world.Step(Dt);
        Assert.Equal("Walk", anim.GetCurrentStateName());

        // after a rebind the defaults hold again, and a set value is seen
        anim.Rebind();
        world.Step(Dt);
        // The extra step gives the transitions another chance: a speed of 2 that outlived the
        // rebind would show up as Walk.
        world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        Assert.Equal(0f, anim.GetFloat("movementSpeed"));
        anim.SetFloat("movementSpeed", 2f);
        world.Step(Dt);
        Assert.Equal("Walk", anim.GetCurrentStateName());
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_spent()
    {
        var anim = Make(out var log);
        world.Step(Dt);
        anim.SetTrigger("hit");
        world.Step(Dt);
        Assert.Equal("Hurt", anim.GetCurrentStateName());
        // The step that took the transition has already used up the trigger, so it reads false
        // without a reset.
        Assert.False(anim.GetBool("hit"));
        // 40 frames outlast the 30 that Hurt needs. A trigger that stayed set would enter Hurt
        // again and spoil the count of 1.
        for (int i = 0; i < 40; i++) world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        Assert.Equal(1, log.Count(e => e == "enter Hurt"));

        // a reset trigger never fires
        anim.SetTrigger("hit");
        anim.ResetTrigger("hit");
        world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
    }

    [Fact]
    public void Float_conditions_and_disabled_animator_freezes()
    {
        var anim = Make(out _);
        world.Step(Dt);
        anim.SetFloat("movementSpeed", 3f);
        world.Step(Dt);
        Assert.Equal("Walk", anim.GetCurrentStateName());
        Assert.Equal(3f, anim.GetFloat("movementSpeed"));

        // Walk has no transition to Attack, so the two changes take two steps: the speed first
        // brings Idle, and only from there does isAttacking lead to Attack.
        anim.SetBool("isAttacking", true);
        anim.SetFloat("movementSpeed", 0f);
        world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        world.Step(Dt);
        Assert.Equal("Attack", anim.GetCurrentStateName());

        anim.enabled = false;
        float t = anim.normalizedTime;
        // 120 frames are 2 s, twice the Attack clip, so an animator that ran on while disabled
        // would have left the state.
        for (int i = 0; i < 120; i++) world.Step(Dt);
        Assert.Equal("Attack", anim.GetCurrentStateName());
        Assert.Equal(t, anim.normalizedTime);

        anim.enabled = true;
        anim.SetBool("isAttacking", false);
        // 70 frames are more than the whole 1 s clip, so Attack ends wherever in the clip it
        // resumed.
        for (int i = 0; i < 70; i++) world.Step(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
    }

    [Fact]
    public void Hashes_and_unknown_names()
    {
        var anim = Make(out _);
        int id = Animator.StringToHash("isAttacking");
        Assert.Equal(id, Animator.StringToHash("isAttacking"));
        anim.SetBool(id, true);
        // Written by hash and read by name: both forms reach the same parameter.
        Assert.True(anim.GetBool("isAttacking"));
        anim.SetBool("noSuchParameter", true);      // ignored, as for models without that parameter
        Assert.False(anim.GetBool("noSuchParameter"));

        var bad = new AnimatorController();
        bad.AddState("A", 1f).AddTransition("Missing");
        // State names are resolved when the controller is assigned. AddTransition accepts the
        // unknown name above, and the setter throws with that name in the message.
        var err = Assert.Throws<InvalidOperationException>(() => anim.runtimeAnimatorController = bad);
        Assert.Contains("Missing", err.Message);
    }

    [Fact]
    public void Clones_play_on_their_own()
    {
        var template = GameObject.CreateTemplate("model");
        template.AddComponent<Animator>().runtimeAnimatorController = UnitController();
        var a = GameObject.Instantiate(template).GetComponent<Animator>()!;
        var b = GameObject.Instantiate(template).GetComponent<Animator>()!;
        world.Step(Dt);
        // Both clones share one controller, so a parameter value stored there instead of in each
        // Animator would pull b into Attack as well.
        a.SetBool("isAttacking", true);
        world.Step(Dt);
        Assert.Equal("Attack", a.GetCurrentStateName());
        Assert.Equal("Idle", b.GetCurrentStateName());
        Assert.False(b.GetBool("isAttacking"));
    }
}
