/*
 * Runs a unit's fight, from picking an enemy to dealing damage. CombatStep searches, chases and
 * calls DoAttack once the target is in reach; DoAttack starts the animation, whose start event
 * schedules the delivery and whose end event closes the attack. Delivery spawns the visuals and
 * works out a delay, after which AttackLogic, AttackLogicBySkill or LandSkill calls OnDefend on
 * those hit. The target is a shared field that can change or vanish between these delayed steps,
 * so each step checks it again. The fields castSerial and castRound tie a late hit to the cast and
 * the round it came from.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// Target search, chasing, attack cadence, delivery of attacks, skills and projectiles.
public partial class ChampionController
{
    const int TauntToolId = RuleIds.Tools.Taunt;
    const int AttackLikeSkillId = RuleIds.Skills.AttackLike;
    /// <summary>
    /// Travel time is worked out from distance when the object is launched: 10 units away adds 0.3
    /// seconds to the damage delay.
    /// </summary>
    const float SecondsPerDistance = 0.03f;

    /// <summary>The skill the running cast resolves: the Z skill while it replaces the regular one.</summary>
    MorvantSkill? CastSkill => isUseZSkill && champion?.zSkill is not null ? champion.zSkill : champion?.morvantSkill;

    // ---- 1. Choosing a target ----

    public GameObject? FindTarget()
    {
        var enemies = EnemyList;
        if (enemies is null) return null;
        ChampionController? best = null;
        // The first candidate must be nearer than this, so enemies 1000 or more units away are not
        // picked to start with.
        float bestDistance = 1000f;
        var own = transform.position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || !e || e.isDead) continue;
            float d = Vector3.Distance(own, e.transform.position);
            // A taunting enemy beats others at any distance, and among taunters the nearest wins.
            // With a plain enemy at 3, a taunter at 8 and a plain one at 2, the taunter is kept; a
            // second taunter at 5 would replace it.
            bool take;
            if (best is null) take = d < bestDistance;
            else if (best.toolID == TauntToolId) take = e.toolID == TauntToolId && d < bestDistance;
            else take = e.toolID == TauntToolId || d < bestDistance;
            if (take)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best?.gameObject;
    }

    public void TryAttackNewTarget()
    {
        if (CurrentStage == GameStage.Preparation) return;
        // The old target is overwritten even when nobody is found, leaving null. The agent is
        // released only if it accepts the new destination.
        target = FindTarget();
        if (target is not null && navMeshAgent is not null && navMeshAgent.SetDestination(target.transform.position))
            navMeshAgent.isStopped = false;
    }

    // ---- 2. Chasing ----

    void CombatStep(float dt)
    {
        if (target is null || !target)
        {
            target = null;
            // The search walks the whole enemy list, so a unit without a target repeats it only
            // after more than half a second has added up, not in every frame.
            combatTimer += dt;
            if (combatTimer > 0.5f)
            {
                combatTimer = 0f;
                TryAttackNewTarget();
            }
            return;
        }
        // A unit in mid-attack neither turns nor moves, and it keeps its target until the attack
        // has been handed over.
        if (isAttacking) return;
        var targetPos = target.transform.position;
        var own = transform.position;
        // Looking at one's own position gives no direction, so the turn is skipped when the two
        // are within 0.0001 units (squared, 1e-8).
        if (Vector3.DistanceSquared(targetPos, own) > 1e-8f) transform.LookAt(targetPos);
        var t = TargetUnit;
        if (t is null || t.isDead)
        {
            target = null;
            return;
        }
        // The comparison is strict, so the range of 0 that AttackRange returns without a champion
        // never starts an attack.
        if (Vector3.Distance(own, targetPos) < AttackRange()) DoAttack();
        else navMeshAgent?.SetDestination(targetPos);
    }

    /// <summary>How near the target must be for the next attack: the skill's reach once it can be cast.</summary>
    public float AttackRange()
    {
        var c = champion;
        if (c is null) return 0f;
        // Dynamax doubles only the unit's own range: 2 becomes 4. Skill ranges are returned as
        // they stand, except that skill 52 uses this doubled value.
        float own = isDynamax ? c.attackRange * 2f : c.attackRange;
        if (isBanSkill) return own;
        var z = c.zSkill;
        // The order matters: an affordable Z skill decides first, then an affordable regular
        // skill, then the plain range. A Z skill that costs too much falls through to the regular
        // check.
        if (isUseZSkill && z is not null && currentPP >= z.consumePP) return z.attackRange;
        var k = c.morvantSkill;
        if (k is not null && currentPP >= k.consumePP) return k.id == AttackLikeSkillId ? own : k.attackRange;
        return own;
    }

    // ---- 3. Starting an attack ----

    public void DoAttack()
    {
        isAttacking = true;
        // a hand-over still pending (armed by a reset in this or the last frame) belongs to no attack:
        // left armed it would clear isAttacking while this attack's state plays and start another on top
        frameCount = 0;
        if (navMeshAgent is not null)
        {
            // The agent is stopped and switched off before the obstacle is switched on, so the
            // unit is not steering and carving the mesh at the same time. While it attacks, others
            // path around it.
            navMeshAgent.isStopped = true;
            navMeshAgent.enabled = false;
        }
        if (navMeshObstacle is not null)
        {
            navMeshObstacle.enabled = true;
            navMeshObstacle.carving = true;
        }
        var k = champion?.morvantSkill;
        if (!isBanSkill && k is not null && currentPP >= k.consumePP)
        {
            // The cost is paid when the cast starts, not when it lands: 4 PP with a cost of 3
            // leaves 1, and a cast cut short by a stun gets nothing back in the delivery steps.
            currentPP -= k.consumePP;
            isUsingSkill = true;
            castSerial++;
        }
        // This comes last because the animation reads isUsingSkill to choose its state and speed.
        championAnimation?.DoAttack(true);
    }

    // Numbers the skill casts; a skill-52 hit remembers its cast, so only that cast's animation makes it a skill hit.
    int castSerial;
    /// <summary>
    /// Invoke carries no argument, so the cast number of each skill-52 hit waits here until
    /// AttackLogicBySkill takes it out.
    /// </summary>
    Queue<int> pendingSkillHits = new();

    /// <summary>The running skill cast plays on the attack state (the Z skill and skill 52).</summary>
    internal bool CastPlaysAsAttack => isUseZSkill || champion?.morvantSkill?.id == AttackLikeSkillId;

    // ---- 4. Animation events ----

    public void OnAttackAnimationStart()
    {
        // Counted from the moment the animation state is entered. A cast also adds its
        // invincibility here, so the protection begins before the skill is delivered.
        float delay;
        if (isUsingSkill && CastSkill is { } s)
        {
            invincibleTimer += s.invincibleTimer;
            delay = s.effectDelay + skillDelay;
        }
        else delay = effectDelay;
        Invoke(nameof(OnAttackAnimationStartLogic), delay);
    }

    public void OnAttackAnimationFinished()
    {
        if (isUsingSkill)
        {
            // Cleared before the hook runs, so the hook sees the cast as finished. CastSkill does
            // not depend on this flag and still returns the skill.
            isUsingSkill = false;
            if (CastSkill is { } s) CombatHooks.Run(CombatHooks.SkillOnAttackEnd, this, s);
        }
        // Arms the hand-over that ends the attack; DoAttack sets the count back to 0 if a new
        // attack begins first.
        frameCount = 2;
    }

    // ---- 5. Delivering the attack ----

    public void OnAttackAnimationStartLogic()
    {
        // The effect delay has passed since the animation began, so the attacker may have fallen
        // or been stunned, or the target may be gone. In those cases nothing is launched.
        if (isDead || isStuned || target is null || !target) return;
        var c = champion;
        if (c is null) return;
        if (isUsingSkill && c.morvantSkill is { } k)
        {
            if (isUseZSkill && c.zSkill is { } z)
            {
                OnAttackAnimationStartLogicBySkill(z);
                return;
            }
            if (k.id == AttackLikeSkillId) DeliverNormalAttack(true);
            else DeliverSkill(k);
            return;
        }
        DeliverNormalAttack(false);
    }

    void DeliverNormalAttack(bool bySkill)
    {
        // A normal attack earns 1 PP when it is launched, whether or not it later deals damage. A
        // skill-52 hit earns none, since it was paid for with PP.
        if (!bySkill) currentPP += 1f;
        var c = champion!;
        var tgt = target!;
        float delay = damageDelay;
        // The visual is optional. Without a template, or without a start point for a flying one,
        // the hit still comes after damageDelay alone.
        var template = UnitTemplates.Get(c.attackProjectile);
        GameObject? clone = null;
        if (projectileType == 1 && template is not null)
            clone = SpawnVisual(template, tgt.transform.position);
        else if (projectileType != 1 && template is not null && projectileStart is not null)
        {
            clone = SpawnVisual(template, projectileStart.transform.position);
            // The hit is timed to the flight: a target 5 units away with a damageDelay of 0.1 is
            // hit after 0.25 seconds. Type 1 appears on the target itself and so has no flight to
            // add.
            delay = Vector3.Distance(clone.transform.position, tgt.transform.position) * SecondsPerDistance + damageDelay;
        }
        if (clone is not null)
        {
            PrepareClone(clone);
            clone.GetComponent<Projectile>()?.Init(tgt, damageDelay);
        }
        // a skill-52 hit resolves apart: only it may deal skill damage, never a normal attack coming due mid-cast
        if (bySkill)
        {
            // Queued together with its Invoke, so each pending call finds one number waiting.
            pendingSkillHits.Enqueue(castSerial);
            Invoke(nameof(AttackLogicBySkill), delay);
        }
        else Invoke(nameof(AttackLogic), delay);
        // Runs at launch, before the damage has been dealt.
        CombatHooks.Run(CombatHooks.TalentOnNormalAttack, this);
    }

    /// <summary>Seconds an attack or skill object may live at most; projectiles that arrive go sooner.</summary>
    const float VisualLifetime = 3f;

    static GameObject SpawnVisual(GameObject template, Vector3 position, Quaternion? rotation = null)
    {
        var clone = UnitTemplates.Spawn(template, position, rotation);
        // A cap for visuals that do not end by themselves, such as those spawned without a target
        // to fly to.
        clone.GetComponent<PooledVisual>()?.ReleaseAfter(VisualLifetime);
        return clone;
    }

    void PrepareClone(GameObject clone)
    {
        if (characterObject is not null) clone.layer = characterObject.layer;
        if (isDynamax) clone.transform.localScale *= 2f;
    }

    void DeliverSkill(MorvantSkill k)
    {
        CombatHooks.Run(CombatHooks.SkillOnAttackStart, this, k);
        // Read after the hook, so a target changed by the hook is the one aimed at.
        var tgt = target;
        float delay = k.damageDelay;
        var template = UnitTemplates.Get(k.skillTemplate);
        // Start 1 places the object above the target or group. Start 2 leaves it at the start
        // point, turned with it, with no flight time. Other values send a projectile to the
        // target, and the distance is added to the delay.
        if (k.skillTemplateStart != 1)
        {
            if (template is not null && skillProjectileStart is not null)
            {
                var start = skillProjectileStart.transform;
                if (k.skillTemplateStart == 2)
                {
                    var clone = SpawnVisual(template, start.position, start.rotation);
                    PrepareLayer(clone);
                }
                else
                {
                    var clone = SpawnVisual(template, start.position);
                    PrepareLayer(clone);
                    if (tgt is not null && tgt)
                    {
                        clone.GetComponent<Projectile>()?.Init(tgt, k.damageDelay);
                        delay = Vector3.Distance(clone.transform.position, tgt.transform.position) * SecondsPerDistance + k.damageDelay;
                    }
                }
            }
        }
        else delay = PlaceAboveTargets(k, template);
        // Reached even when nothing was spawned, so a missing template or start point costs the
        // visual but not the effect. The current round goes along so that a reset can cancel the
        // landing.
        SkillRoutines.Land(this, delay, k, castRound);
    }

    void PrepareLayer(GameObject clone)
    {
        // Only the layer is set, so skill objects keep their size under Dynamax, unlike the attack
        // objects that go through PrepareClone.
        if (characterObject is not null) clone.layer = characterObject.layer;
    }

    /// <summary>Skill objects that appear above the target (or above every enemy in reach for a group skill).</summary>
    float PlaceAboveTargets(MorvantSkill k, GameObject? template)
    {
        var tgt = target;
        bool hasTarget = tgt is not null && tgt;
        if (k.attackTarget == AttackTarget.EnemyGroup)
        {
            // the group is gathered around the caster, with or without a target (a talent may cast it)
            var enemies = EnemyList;
            var own = transform.position;
            if (enemies is not null)
            {
                for (int i = 0; i < enemies.Count; i++)
                {
                    var e = enemies[i];
                    if (e is null || !e || e.isDead) continue;
                    var ep = e.transform.position;
                    // An enemy exactly at damageRange still counts. Reach is measured now, at
                    // launch, and ResolveSkill does not measure it again for this list.
                    if (Vector3.Distance(own, ep) > k.damageRange) continue;
                    if (template is not null)
                    {
                        var clone = SpawnVisual(template, new Vector3(ep.X, k.skillHeight == 0f ? ep.Y : k.skillHeight, ep.Z));
                        PrepareLayer(clone);
                        clone.GetComponent<Projectile>()?.Init(e.gameObject, k.damageDelay);
                    }
                    // Added with or without a template, because ResolveSkill hits exactly the
                    // units in this list.
                    targetList.Add(e);
                }
            }
            // Without a target there is no height to measure a fall from, so the group is hit
            // after the damage delay alone.
            if (!hasTarget) return k.damageDelay;
            float ty = tgt!.transform.position.Y;
            float h = k.skillHeight == 0f ? ty : k.skillHeight;
            // One delay serves the whole group, taken from the fall onto the current target:
            // height 5 over a target at 0 adds 0.15 seconds. A skillHeight of 0 means the target's
            // own height, so it adds nothing.
            return MathF.Abs(h - ty) * SecondsPerDistance + k.damageDelay;
        }
        if (template is null || !hasTarget) return k.damageDelay;
        var tp = tgt!.transform.position;
        var above = new Vector3(tp.X, k.skillHeight == 0f ? tp.Y : k.skillHeight, tp.Z);
        var one = SpawnVisual(template, above);
        PrepareLayer(one);
        one.GetComponent<Projectile>()?.Init(tgt!, k.damageDelay);
        // The object shares the target's X and Z, so this distance is purely the drop.
        return Vector3.Distance(above, tp) * SecondsPerDistance + k.damageDelay;
    }

    // ---- 6. Delivering a given skill ----

    public void OnAttackAnimationStartLogicBySkill(MorvantSkill skill)
    {
        // No target is required here, unlike in OnAttackAnimationStartLogic, so a skill given from
        // elsewhere can still take effect around the caster.
        if (isDead || isStuned || skill is null) return;
        CombatHooks.Run(CombatHooks.SkillOnAttackStart, this, skill);
        float delay = skill.damageDelay;
        var template = UnitTemplates.Get(skill.skillTemplate);
        if (skill.skillTemplateStart == 1) delay = PlaceAboveTargets(skill, template);
        else if (template is not null)
        {
            var own = transform.position;
            // The object appears at the caster, raised to skillHeight only when that is above 0.
            var at = new Vector3(own.X, skill.skillHeight > 0f ? skill.skillHeight : own.Y, own.Z);
            var clone = SpawnVisual(template, at, transform.rotation);
            PrepareLayer(clone);
            var tgt = target;
            var projectile = clone.GetComponent<Projectile>();
            // Flight time is added only when something really flies. An object without a
            // Projectile, or without a target, lands after the damage delay.
            if (projectile is not null && tgt is not null && tgt)
            {
                projectile.Init(tgt, skill.damageDelay);
                delay = Vector3.Distance(at, tgt.transform.position) * SecondsPerDistance + skill.damageDelay;
            }
        }
        SkillRoutines.Land(this, delay, skill, castRound);
    }

    // ---- 7. Resolving a skill ----

    /// <summary>Bumped by every reset: a cast of the fight before never lands in the next one.</summary>
    int castRound;

    public IEnumerator SkillLogic(float delay, MorvantSkill skill)
    {
        // Taken before the wait. Read afterwards it would equal the current round, and a reset
        // during the wait would go unnoticed.
        int round = castRound;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        LandSkill(skill, round);
    }

    /// <summary>The effect of a cast made in reset round <paramref name="round"/> arrives.</summary>
    internal void LandSkill(MorvantSkill skill, int round)
    {
        // the cast outlives the caster's fall, not its destruction (a temporary unit) nor a reset
        if (round != castRound || !this) return;
        ResolveSkill(skill);
    }

    void ResolveSkill(MorvantSkill k)
    {
        // The order of these tests sorts the skills: everyone, then the group gathered at launch,
        // then an area measured at landing, and what is left hits the single target.
        if (k.attackTarget == AttackTarget.All)
        {
            SkillAllAttackLogic(k);
            return;
        }
        if (k.attackTarget == AttackTarget.EnemyGroup && k.skillTemplateStart == 1)
        {
            if (!PayToolsBeforeAttack())
            {
                // The list is emptied on this way out too, otherwise the next group cast would
                // also hit the units gathered for this one.
                targetList.Clear();
                return;
            }
            for (int i = 0; i < targetList.Count; i++)
            {
                var e = targetList[i];
                if (e is null || !e) continue;
                // Invincible units and skills that are not of the damage type give 0, yet OnDefend
                // is still called with the skill.
                float dmg = e.invincibleTimer > 0f || k.attackType != AttackType.Damage ? 0f : GetSkillDamage(this, e, k);
                e.OnDefend(dmg, this, true, k);
            }
            targetList.Clear();
            return;
        }
        // A skill aimed at one enemy also becomes an area hit once it has a damageRange above 0.
        if ((k.attackTarget == AttackTarget.EnemyGroup && k.skillTemplateStart == 0)
            || (k.attackTarget == AttackTarget.Enemy && k.damageRange > 0))
        {
            SkillGroupAttackLogic(k);
            return;
        }
        // The target is looked up at landing, so a unit that switched targets during the flight
        // hits the new one.
        var t = TargetUnit;
        if (t is null) return;
        if (!PayToolsBeforeAttack()) return;
        float damage = t.invincibleTimer > 0f || k.attackType != AttackType.Damage ? 0f : GetSkillDamage(this, t, k);
        t.OnDefend(damage, this, true, k);
    }

    // ---- 8. Resolving attacks and areas ----

    /// <summary>Resolves a normal attack on the target.</summary>
    public void AttackLogic() => ResolveAttack(false);

    /// <summary>Resolves a skill-52 hit: skill damage while its own cast is still playing, else a normal hit.</summary>
    public void AttackLogicBySkill()
    {
        // hits come due in delivery order; one called directly belongs to the cast under way
        int cast = pendingSkillHits.Count > 0 ? pendingSkillHits.Dequeue() : castSerial;
        // If cast 3's hit comes due after cast 4 has begun, 3 is compared with 4 and the hit
        // resolves as a normal one.
        ResolveAttack(cast == castSerial);
    }

    void ResolveAttack(bool bySkill)
    {
        // Group attackers leave here, so their hits use normal damage even when they come from a
        // skill-52 delivery.
        if (isAttackGroup)
        {
            GroupAttackLogic();
            return;
        }
        var t = TargetUnit;
        if (t is null) return;
        if (!PayToolsBeforeAttack()) return;
        var k = champion?.morvantSkill;
        // The animation's end clears isUsingSkill, so a hit that arrives after it counts as normal
        // even if no newer cast has started.
        bool asSkill = bySkill && isUsingSkill && k is { id: AttackLikeSkillId };
        float damage;
        if (t.invincibleTimer > 0f || t.isImmuneNoramlDamage) damage = 0f;
        else if (asSkill) damage = GetSkillDamage(this, t, k!);
        else damage = GetNormalDamage(this, t);
        t.OnDefend(damage, this, asSkill, k);
    }

    /// <summary>The tools' step of a delivery; false when it felled the attacker (tool 21), which then delivers nothing.</summary>
    bool PayToolsBeforeAttack()
    {
        // Only a fall caused by this step cancels the delivery. An attacker that was already dead
        // when its projectile arrived still deals the damage.
        bool wasDead = isDead;
        CombatHooks.Run(CombatHooks.ToolBeforeAttack, this);
        return wasDead || !isDead;
    }

    public void GroupAttackLogic()
    {
        // The tools are run once per swing, not once per enemy hit.
        if (!PayToolsBeforeAttack()) return;
        var enemies = EnemyList;
        if (enemies is null) return;
        var tgt = target;
        // Projectile type 0 strikes around the attacker. Other types strike around the target, or
        // around the attacker if the target is gone.
        var centre = projectileType != 0 && tgt is not null && tgt ? tgt.transform.position : transform.position;
        var k = champion?.morvantSkill;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || !e || e.isDead) continue;
            if (Vector3.Distance(centre, e.transform.position) > groupAttackRange) continue;
            float dmg = e.invincibleTimer > 0f || e.isImmuneNoramlDamage ? 0f : GetNormalDamage(this, e);
            e.OnDefend(dmg, this, false, k);
        }
    }

    public void SkillGroupAttackLogic(MorvantSkill skill)
    {
        if (!PayToolsBeforeAttack()) return;
        var centre = SkillCentre(skill);
        HitArea(EnemyList, centre, skill);
    }

    public void SkillAllAttackLogic(MorvantSkill skill)
    {
        if (!PayToolsBeforeAttack()) return;
        // Fixed before anyone is hit, so both sides are measured from the same point even if the
        // first hits change the target.
        var centre = SkillCentre(skill);
        HitArea(opponentSide?.CombatChampions, centre, skill);
        // The second pass covers the other side, so the caster's allies within range are hit as
        // well.
        HitArea(playerSide?.CombatChampions, centre, skill);
    }

    Vector3 SkillCentre(MorvantSkill k)
    {
        var tgt = target;
        // Start 0 centres the area on the caster. Other starts use the target's position at
        // landing, falling back to the caster without one.
        return k.skillTemplateStart != 0 && tgt is not null && tgt ? tgt.transform.position : transform.position;
    }

    void HitArea(List<ChampionController>? units, Vector3 centre, MorvantSkill k)
    {
        if (units is null) return;
        for (int i = 0; i < units.Count; i++)
        {
            var e = units[i];
            if (e is null || !e || e.isDead) continue;
            // Being exactly at damageRange counts as inside, and the dead and destroyed were
            // passed over above.
            if (Vector3.Distance(centre, e.transform.position) > k.damageRange) continue;
            float dmg = e.invincibleTimer > 0f || k.attackType != AttackType.Damage ? 0f : GetSkillDamage(this, e, k);
            e.OnDefend(dmg, this, true, k);
        }
    }
}
