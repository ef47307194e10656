/*
 * Applies the chosen talents to units while a combat runs. At its start BeforeCombateRun works
 * either on one unit or, when given null, on the groups: GroupRun gathers the members of a talent
 * and changes their stats. During the fight OnAttack and OnDefend pass a hit's damage through the
 * talents in order of choice, OnNormalAttack may add a skill cast, and OnDead rewards Bug units.
 * OnUpgradeLevel acts on a new star level. The talents held are read from the match controller's
 * talentSet, and the group passes share one scratch list, so they must not be nested.
 */
using Kestrune.Engine;

namespace Kestrune;

// The talents at combat start, on hits, on deaths and on star levels.
public sealed partial class TalentSystem
{
    /// <summary>
    /// Scratch list for one group talent: Gather fills it and GroupRun empties it at the end. The
    /// 35 is a starting capacity, not a limit.
    /// </summary>
    readonly List<ChampionController> members = new(35);
    /// <summary>
    /// Distinct names for talent 20's check, reused so that the check needs no new list.
    /// </summary>
    readonly List<string> memberNames = new(8);

    /// <summary>Talent 1: its champion, holding tool 67, takes its awakened form for the combat.</summary>
    public void BeforeCombateEvolving(ChampionController championController)
    {
        // The unit must carry the very record the talent names as current; another record with the
        // same name does not match. Without a registered TransformChampion nothing happens.
        var u = championController;
        if (!IsPlayer(u) || !Holds(1) || u.toolID != BondCharmTool) return;
        if (Record(1) is { current: { } from, target: { } into } && ReferenceEquals(u.champion, from))
            hooks?.combat.TransformChampion?.Invoke(u, into, 1);
    }

    /// <summary>One unit's talent step, or the team-wide pass of the group talents when <paramref name="championController"/> is null.</summary>
    public void BeforeCombateRun(ChampionController? championController)
    {
        var g = gamePlayController;
        if (g is null) return;
        var talents = g.talentSet;
        // Group talents run one after another in order of choice, so a later one works on stats an
        // earlier one has already changed.
        if (championController is null)
        {
            for (int i = 0; i < talents.Count; i++) GroupRun(g, talents[i]);
            return;
        }
        // These cases apply to whichever unit is passed in, with no test of its side; choosing the
        // units is up to the caller.
        var u = championController;
        for (int i = 0; i < talents.Count; i++)
        {
            switch (talents[i])
            {
                case 2:
                    u.invincibleTimer += 2f;
                    break;
                case 18:
                    u.maxHealth *= 1.2f;
                    // Health is refilled to the raised maximum: 500 becomes 600 of 600.
                    u.currentHealth = u.maxHealth;
                    break;
                case 22:
                    u.currentPP += 3f;
                    break;
                case 29:
                    Quicken(u, 1.2f);
                    break;
            }
        }
    }

    /// <summary>
    /// Raises the attack speed and shortens both delays by the same factor, so that effect and
    /// damage still fall in step with the faster attack. With 1.2, a delay of 0.6 becomes 0.5. The
    /// factor must not be 0.
    /// </summary>
    static void Quicken(ChampionController u, float f)
    {
        u.attackSpeed *= f;
        u.effectDelay /= f;
        u.damageDelay /= f;
    }

    /// <summary>A group talent on its members (the tool members for the gated ones), each counted once.</summary>
    void GroupRun(GamePlayController g, int id)
    {
        if (Record(id) is not { } t || t.groupCurrent.Length == 0) return;
        // For these talents Gather keeps only members that hold the tool.
        bool toolOnly = id is 35 or 37 or 38 or 39 or 40 or 43 or 46;
        // Lets through just the ids that have a case in the second switch, so other talents skip
        // the gathering. A new group talent must be added to both switches, or it never runs.
        switch (id)
        {
            case 10: case 15: case 19: case 20: case 21: case 35: case 37: case 38:
            case 39: case 40: case 41: case 42: case 43: case 46:
                break;
            default:
                return;
        }
        Gather(g, t, toolOnly);
        var m = members;
        if (m.Count == 0) return;
        switch (id)
        {
            // The bonus grows with the team and goes to each member: four members give a factor of
            // 1.2 apiece.
            case 10:
                Strengthen(m, 1f + 0.05f * m.Count);
                break;
            case 15:
                for (int k = 0; k < m.Count; k++)
                {
                    var u = m[k];
                    // Repeats as often as GroupMatches counts the champion in the group. With a
                    // count of 2, the defence is multiplied twice and ends at 2.25 times its
                    // value.
                    for (int n = GroupMatches(t, u.champion); n > 0; n--)
                    {
                        u.OnGotSleep(60f);
                        u.AddEffect(t.effectTemplate, g.CombatStageDuration);
                        u.currentDefend *= 1.5f;
                    }
                    Highlight(u);
                }
                break;
            case 19:
                for (int k = 0; k < m.Count; k++) { m[k].criticalHitRate = 999f; Highlight(m[k]); }
                break;
            // Works only when the group is complete. Names are counted once, so two copies of one
            // champion fill one place: a group of three needs three different names among the
            // living members.
            case 20:
                memberNames.Clear();
                for (int k = 0; k < m.Count; k++)
                    if (m[k].champion is { } c && !memberNames.Contains(c.uiname)) memberNames.Add(c.uiname);
                bool whole = memberNames.Count == t.groupCurrent.Length;
                memberNames.Clear();
                if (!whole) break;
                for (int k = 0; k < m.Count; k++)
                {
                    m[k].currentDamage *= 2f;
                    m[k].currentDefend *= 2f;
                    Highlight(m[k]);
                }
                break;
            case 21:
                Strengthen(m, 1f + 0.1f * m.Count);
                break;
            case 35:
                for (int k = 0; k < m.Count; k++)
                {
                    // A unit with this flag set gets neither the PP nor the glow.
                    if (m[k].isUseZSkill) continue;
                    m[k].currentPP = 9999f;
                    Highlight(m[k]);
                }
                break;
            case 37:
                for (int k = 0; k < m.Count; k++)
                {
                    m[k].penetrationRate += 0.5f;
                    m[k].skillBuff += 0.5f;
                    Highlight(m[k]);
                }
                break;
            case 38:
                for (int k = 0; k < m.Count; k++) { m[k].isImmuneNoramlDamage = true; Highlight(m[k]); }
                break;
            // Nothing but the glow at this point: talent 39 acts in OnNormalAttack and talent 46
            // in OnAttack.
            case 39:
            case 46:
                for (int k = 0; k < m.Count; k++) Highlight(m[k]);
                break;
            case 40:
                // Checked before anyone is removed, so without a target the members stay in the
                // fight.
                if (t.target is not { } summoned) break;
                for (int k = 0; k < m.Count; k++)
                {
                    var u = m[k];
                    // The member is marked dead and hidden, and five summons take its cell with
                    // its star level and shininess; two members thus give ten. Being dead, it is
                    // also passed over by Gather for talents chosen later.
                    u.isDead = true;
                    u.currentHealth = 0f;
                    u.gameObject.SetActive(false);
                    for (int n = 0; n < 5; n++)
                        g.AddCombatChampion(summoned, u.lvl, u.gridType, u.gridPositionX, u.gridPositionZ, u.isShiny, null);
                }
                break;
            case 41:
                // Sets the rate where talent 37 adds to it, so order matters for a unit in both
                // groups: from 0, 37 before 41 ends at 1, and 41 before 37 ends at 1.5.
                for (int k = 0; k < m.Count; k++) { m[k].penetrationRate = 1f; Highlight(m[k]); }
                break;
            case 42:
                for (int k = 0; k < m.Count; k++) { m[k].invincibleTimer += 10f; Highlight(m[k]); }
                break;
            case 43:
                for (int k = 0; k < m.Count; k++)
                {
                    var u = m[k];
                    u.currentDamage *= 1.5f;
                    u.currentDefend *= 1.5f;
                    Quicken(u, 1.5f);
                    Highlight(u);
                }
                break;
        }
        // Drops the references, so no unit is held here after the pass.
        m.Clear();
    }

    /// <summary>The talent's members among the player's fighters, once each; with <paramref name="toolOnly"/> only those holding tool 67.</summary>
    void Gather(GamePlayController g, Talent t, bool toolOnly)
    {
        members.Clear();
        var list = g.currentCombatChampionList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            // The unit itself is tested first, since the later conditions read its fields.
            if (!u || u.isDead || !IsPlayer(u) || !InGroup(t, u.champion)) continue;
            if (toolOnly && u.toolID != BondCharmTool) continue;
            members.Add(u);
        }
    }

    /// <summary>
    /// Multiplies health, damage and defence by one factor and refills health to the new maximum,
    /// so damage taken earlier is wiped out. Repeated calls compound: 1.2 and then 1.5 give 1.8.
    /// </summary>
    void Strengthen(List<ChampionController> m, float f)
    {
        for (int k = 0; k < m.Count; k++)
        {
            var u = m[k];
            u.maxHealth *= f;
            u.currentHealth = u.maxHealth;
            u.currentDamage *= f;
            u.currentDefend *= f;
            Highlight(u);
        }
    }

    /// <summary>The glow of a unit a group talent works on; it lasts the combat and goes with the unit's reset.</summary>
    void Highlight(ChampionController u)
    {
        // A unit in several group talents gets a single glow, because an effect with this key
        // already on it ends the method.
        string key = TalentVisuals.EnsureHighlight();
        var fx = u.effects;
        for (int i = 0; i < fx.Count; i++)
            if (fx[i].effectTemplate == key) return;
        u.AddEffect(key, (gamePlayController?.CombatStageDuration ?? 0) + 1f);
    }

    /// <summary>Talent 39: a normal attack of its champion with tool 67 may also cast the skill of the talent's target.</summary>
    public void OnNormalAttack(ChampionController own)
    {
        // The cheap tests come first, and the draw is made last, only for a unit that qualifies.
        // The chance is one in four.
        if (!IsPlayer(own) || own.toolID != BondCharmTool || !Holds(39)) return;
        if (Record(39) is not { target.morvantSkill: { } skill } t || !SameNameInGroup(t, own.champion)) return;
        if (Rand.Range(0, 4) == 0) own.OnAttackAnimationStartLogicBySkill(skill);
    }

    /// <summary>
    /// Compares display names, not records, so a different record with the same uiname also counts
    /// as a member.
    /// </summary>
    static bool SameNameInGroup(Talent t, Champion? c)
    {
        if (c is null) return false;
        var group = t.groupCurrent;
        for (int i = 0; i < group.Length; i++)
            if (group[i] is { } m && m.uiname == c.uiname) return true;
        return false;
    }

    /// <summary>Factors on a hit a player unit deals, in the order of choice.</summary>
    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        // The factors multiply: 100 damage with talents 3 and 17 becomes 156. Units of the other
        // side get their damage back unchanged.
        var g = gamePlayController;
        if (g is null || !IsPlayer(own)) return damage;
        var talents = g.talentSet;
        for (int i = 0; i < talents.Count; i++)
        {
            switch (talents[i])
            {
                case 3: damage *= 1.2f; break;
                case 9: damage *= 2f; break;
                case 12: if (g.GetChampionAliveCount() == 1) damage *= 1.3f; break;
                case 17: damage *= 1.3f; break;
                case 23: if (target.isStatus) damage *= 1.3f; break;
                // Leaves this hit's damage alone and raises the attacker's skillBuff instead; the
                // gain builds up, so five hits add 0.5.
                case 46:
                    if (own.toolID == BondCharmTool && Record(46) is { } t && InGroup(t, own.champion)) own.skillBuff += 0.1f;
                    break;
            }
        }
        return damage;
    }

    /// <summary>Factors on a hit a player unit takes, in the order of choice.</summary>
    public float OnDefend(ChampionController own, ChampionController target, float damage)
    {
        // Here own is the unit being hit. Talent 17 raises damage in this direction as well as in
        // OnAttack: with talents 4 and 17, 100 becomes 104.
        var g = gamePlayController;
        if (g is null || !IsPlayer(own)) return damage;
        var talents = g.talentSet;
        for (int i = 0; i < talents.Count; i++)
        {
            switch (talents[i])
            {
                case 4: damage *= 0.8f; break;
                case 12: if (g.GetChampionAliveCount() == 1) damage *= 0.7f; break;
                case 17: damage *= 1.3f; break;
            }
        }
        return damage;
    }

    /// <summary>Talent 44 turns the type chart over for both sides: the strong factor becomes its inverse.</summary>
    public float TypeBaseFactor(ChampionController own, ChampionController target, float baseFactor) =>
        Holds(44) && baseFactor != 0f ? 1f / baseFactor : baseFactor;

    /// <summary>Talent 30: a Bug unit of either side dies, and the player's living Bug units grow stronger.</summary>
    public void OnDead(ChampionController own)
    {
        // The side of the dead unit is deliberately not tested; only the units that gain are
        // limited to the player's.
        var g = gamePlayController;
        if (g is null || !Holds(30) || !IsBug(own.champion)) return;
        var list = g.currentCombatChampionList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (!u || u.isDead || !IsPlayer(u) || !IsBug(u.champion)) continue;
            // The gain is flat and adds up with each death: three Bug deaths give a survivor 60 on
            // both values.
            u.extraAttack += 20f;
            u.currentDamage += 20f;
        }
    }

    /// <summary>
    /// Must equal the displayName the content gives this type. If the two differ, IsBug returns
    /// false and talent 30 stops working without an error.
    /// </summary>
    const string Bug = "虫";

    /// <summary>
    /// Either type is enough, and a missing type counts as no match.
    /// </summary>
    static bool IsBug(Champion? c) => c is not null && (c.type1?.displayName == Bug || c.type2?.displayName == Bug);

    /// <summary>Talent 11: a player unit's new star level may jump straight to 3.</summary>
    public void OnUpgradeLevel(ChampionController championController)
    {
        // A unit already at 3 or above leaves before the draw; below that the chance is one half,
        // and a level 1 unit can skip 2 altogether.
        var u = championController;
        if (!IsPlayer(u) || u.lvl >= 3 || !Holds(11)) return;
        if (Rand.Range(0, 2) == 0) u.lvl = 3;
    }

    /// <summary>Always lets the evolution go ahead; no talent stops one.</summary>
    public bool EvolvingRun(ChampionController championController) => false;
}
