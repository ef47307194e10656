/*
 * Feeds a unit's movement and attack orders into its animator, and turns the animator's state
 * events back into calls on the ChampionController. Init finds the parts and hooks the events, so
 * it has to run before an attack can play. DoAttack raises an animator flag; entering the attack
 * or skill state lowers it and lets the controller schedule its hit, and leaving that state
 * restores the speed and tells the controller that the attack is over.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Drives the model's state machine for a unit and forwards the attack-state events.</summary>
public class ChampionAnimation : Behaviour
{
    public GameObject? characterModel;
    public Animator? animator;
    public ChampionController? championController;
    public Vector3 lastFramePosition;

    public const string AttackState = "Attack";
    public const string SkillState = "Skill";

    static readonly int IsAttackingHash = Animator.StringToHash("isAttacking");
    static readonly int IsUsingSkillHash = Animator.StringToHash("isUsingSkill");
    static readonly int MovementSpeedHash = Animator.StringToHash("movementSpeed");

    Action<string>? enterHandler, exitHandler;
    Animator? hooked;

    public void Init()
    {
        characterModel = transform.Find("character")?.gameObject;
        animator = characterModel?.GetComponent<Animator>();
        championController = GetComponent<ChampionController>();
        lastFramePosition = transform.position;
        Hook(animator);
    }

    // The attack and skill states report entering and leaving through the animator's state events.
    void Hook(Animator? a)
    {
        // Calling Init again with the same animator stops here, so the handlers are not added
        // twice and one attack does not report two starts.
        if (ReferenceEquals(a, hooked)) return;
        if (hooked is not null)
        {
            // The old animator is released before a new one is taken, so a replaced model can no
            // longer drive this unit. OnDestroy passes null and ends after this step.
            hooked.OnStateEnter -= enterHandler;
            hooked.OnStateExit -= exitHandler;
        }
        hooked = a;
        if (a is null) return;
        enterHandler ??= OnStateEntered;
        exitHandler ??= OnStateLeft;
        a.OnStateEnter += enterHandler;
        a.OnStateExit += exitHandler;
    }

    static bool IsAttackState(string state) => state == AttackState || state == SkillState;

    void OnStateEntered(string state)
    {
        if (IsAttackState(state)) OnAttackAnimationStart();
    }

    void OnStateLeft(string state)
    {
        if (IsAttackState(state)) OnAttackAnimationFinished();
    }

    public override void Update()
    {
        var a = animator;
        var p = transform.position;
        float dt = frameDeltaTime;
        // paused frames have no speed to measure
        if (dt > 0f)
        {
            // most units stand still in a frame: equal positions are exactly 0 apart, no root needed
            float speed = p == lastFramePosition ? 0f : Vector3.Distance(p, lastFramePosition) / dt;
            a?.SetFloat(MovementSpeedHash, speed);
            // Moved on only in frames with time, so the distance always matches the dt it is
            // divided by: 0.1 units in 0.02 seconds gives a speed of 5.
            lastFramePosition = p;
        }
    }

    public void DoAttack(bool start)
    {
        var a = animator;
        var u = championController;
        if (a is null || u is null) return;
        if (!start)
        {
            a.SetBool(IsUsingSkillHash, false);
            a.SetBool(IsAttackingHash, false);
            return;
        }
        if (u.isUsingSkill)
        {
            a.speed = 1f;
            // A cast that plays on the attack state raises the attack flag; OnAttackAnimationStart
            // tests the same property to lower the flag raised here.
            a.SetBool(u.CastPlaysAsAttack ? IsAttackingHash : IsUsingSkillHash, true);
        }
        else
        {
            // Normal attacks play at the unit's attack speed, casts at 1.
            // OnAttackAnimationFinished sets 1 again so that later states are not sped up.
            a.speed = u.attackSpeed;
            a.SetBool(IsAttackingHash, true);
        }
    }

    public void OnAttackAnimationStart()
    {
        var u = championController;
        if (u is null) return;
        // The flag is lowered once the state has been entered, so it does not ask for a second
        // attack when this one ends.
        if (u.isUsingSkill && !u.CastPlaysAsAttack) animator?.SetBool(IsUsingSkillHash, false);
        else animator?.SetBool(IsAttackingHash, false);
        u.OnAttackAnimationStart();
    }

    public void OnAttackAnimationFinished()
    {
        if (animator is not null) animator.speed = 1f;
        championController?.OnAttackAnimationFinished();
    }

    public void IsAnimated(bool b)
    {
        if (animator is not null) animator.enabled = b;
    }

    public void SetSpeed(float f)
    {
        if (animator is not null) animator.speed = f;
    }

    public override void OnDestroy() => Hook(null);
}
