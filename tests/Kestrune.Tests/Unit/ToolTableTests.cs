/*
 * Runs the rule of each tool against small hand-made situations and checks that the remaining tool
 * numbers do nothing here. Cases maps a number to an action that places units in a new ToolArena,
 * calls the tool hooks or lands a hit, and asserts the result; Elsewhere lists the numbers without
 * a rule. Numbers and Inert turn the two into theory rows, and the last test keeps them complete
 * and apart. No frames are stepped, so timers stand still and a hook runs only when a case calls
 * it or a hit triggers it.
 */
namespace Kestrune.Tests.Unit;

/// <summary>Every tool number at its hook, one row each, on a fixture that shows its effect.</summary>
public class ToolTableTests
{
    // ---- shared shapes of several rows ----

    /// <summary>× 1.2 for a holder of the type, by its record or by its tera type; × 1 for another type.</summary>
    static void TypeTool(ToolArena f, int tool)
    {
        string type = ToolSystem.TypeOfTool(tool)!;
        string other = type == "一般" ? "火" : "一般";
        var d = f.Opponent(0, other);
        // Three units hold the same tool on their own cells. The third has the wrong type on its
        // record and matches only through its tera type, which must count just as much.
        var holder = f.Player(tool, type, x: 0);
        var stranger = f.Player(tool, other, x: 1);
        var tera = f.Player(tool, other, x: 2);
        tera.isTerastal = true;
        tera.terastalType = AbilityArena.Type(type);
        Assert.Equal((120f, 100f, 120f), (f.Hit(holder, d), f.Hit(stranger, d), f.Hit(tera, d)), Tolerance);
    }

    /// <summary>
    /// Lets computed floats in a tuple differ by less than 0.001 in each place, where the plain
    /// tuple comparison would want them exactly equal.
    /// </summary>
    static readonly TupleComparer Tolerance = new();

    sealed class TupleComparer : IEqualityComparer<(float, float, float)>
    {
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        /// <summary>
        /// Values that count as equal must share a hash code, and near values would hash
        /// differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    /// <summary>
    /// The expected number is the whole value of the field after the hook, not the gain.
    /// </summary>
    static void BeforeCombat(ToolArena f, int tool, Func<ChampionController, float> field, float expected)
    {
        var u = f.Player(tool);
        f.tools.BeforeCombate(u);
        Assert.Equal(expected, field(u), 3);
    }

    /// <summary>The skill is barred and one stat is multiplied by 1.5.</summary>
    static void BarsSkill(ToolArena f, int tool, Func<ChampionController, float> field)
    {
        var u = f.Player(tool);
        // Read before the hook runs, so the check on the factor holds for any starting value.
        float before = field(u);
        f.tools.BeforeCombate(u);
        Assert.True(u.isBanSkill);
        Assert.Equal(before * 1.5f, field(u), 3);
    }

    /// <summary>Multiplies attack once per entry of its list naming the holder's record; others keep theirs.</summary>
    static void BoostsListed(ToolArena f, int tool, float factor)
    {
        // The second unit has the same type and ability but another record object, so only the
        // record can make the difference. The fixture lists the flagged record twice for tool 29,
        // which gives 2 × 2 = 4, and once for tool 54, which gives 1.5.
        var listed = f.Player(tool, record: f.flagged, x: 0);
        var other = f.Player(tool, "一般", x: 1);
        f.tools.BeforeCombate(listed);
        f.tools.BeforeCombate(other);
        Assert.Equal((100f * factor, 100f), (listed.currentDamage, other.currentDamage));
    }

    /// <summary>A hit for more than the holder's health; returns the holder and the dealer.</summary>
    static (ChampionController holder, ChampionController dealer) Lethal(ToolArena f, int tool, float damage = 2000f)
    {
        var holder = f.Player(tool);
        var dealer = f.Opponent(0);
        // The hit goes through the unit's own damage path, where the tools registered by the
        // fixture answer it without a direct hook call.
        holder.OnGotHit(dealer, damage, DamageType.Normal);
        return (holder, dealer);
    }

    /// <summary>
    /// Entries are set by index, so a number written twice would silently keep only its last
    /// action.
    /// </summary>
    static readonly Dictionary<int, Action<ToolArena>> Cases = new()
    {
        [20] = f => BeforeCombat(f, 20, u => u.lifePerSecond, 0.02f),
        [21] = f =>
        {
            var u = f.Player(21);
            var d = f.Opponent(0);
            // The price is 5 percent of 1000 health, shown as a Status number; the hit that
            // follows is worth 100 × 1.3.
            f.tools.BeforeAttack(u);
            Assert.Equal(950f, u.currentHealth, 3);
            Assert.Equal((50f, DamageType.Status), f.arena.indicators.numbers[^1]);
            Assert.Equal(130f, f.Hit(u, d), 3);
            Assert.Equal(0f, d.totalHurt); // no dealer: nobody is credited with the price
        },
        [23] = f =>
        {
            var holder = f.Player(23);
            var near = f.Opponent(0);
            var far = f.Opponent(0, x: 6, z: 4);
            // The holder defends and the attacker pays: the near one loses 20, while the one out
            // of reach keeps its full health.
            f.tools.AfterDefend(holder, near, 100f);
            f.tools.AfterDefend(holder, far, 100f);
            Assert.Equal((980f, 1000f), (near.currentHealth, far.currentHealth));
        },
        [24] = f =>
        {
            var u = f.Player(24);
            u.currentHealth = 600f;
            f.tools.OnCombate(u);
            Assert.Equal(600f, u.currentHealth); // not yet below half
            // Below half, the tool heals 300, which is 30 percent of the full 1000, and is then
            // spent.
            u.currentHealth = 400f;
            f.tools.OnCombate(u);
            Assert.Equal(700f, u.currentHealth, 3);
            Assert.Single(u.effects);
            u.currentHealth = 400f;
            f.tools.OnCombate(u);
            Assert.Equal(400f, u.currentHealth); // once per combat
        },
        [25] = f =>
        {
            var u = f.Player(25);
            // Without a status to clear, the tool must not be used up.
            f.tools.OnCombate(u);
            Assert.False(u.isUsedTool);
            u.AddStatus(MorvantStatus.Poison, null, 5f, null);
            f.tools.OnCombate(u);
            Assert.False(u.isStatus);
            u.AddStatus(MorvantStatus.Poison, null, 5f, null);
            f.tools.OnCombate(u);
            Assert.True(u.isPoison); // spent
        },
        [26] = f =>
        {
            var (u, dealer) = Lethal(f, 26);
            Assert.Equal((1f, 2f, false), (u.currentHealth, u.invincibleTimer, u.isDead));
            // No frames run here, so the invincible time is ended by hand. The second hit then
            // kills, which shows that the tool saves its holder only once.
            u.invincibleTimer = 0f;
            u.OnGotHit(dealer, 2000f, DamageType.Normal);
            Assert.True(u.isDead);
        },
        [27] = f => BeforeCombat(f, 27, u => u.criticalHitRate, 30f),
        [28] = f =>
        {
            var holder = f.Player(28);
            var d = f.Opponent(0);
            var steadfast = f.Opponent(0, x: 0, ability: AbilitySystem.Steadfast);
            int stuns = 0;
            for (int i = 0; i < 80; i++)
            {
                // AfterDefend takes the defender first and the attacker second, so here the holder
                // is the one who strikes.
                f.tools.AfterDefend(d, holder, 100f);
                f.tools.AfterDefend(steadfast, holder, 100f);
                Assert.False(steadfast.isStatus);
                if (d.isStuned)
                {
                    stuns++;
                    Assert.Equal(1f, d.stunTimer);
                    Assert.NotEmpty(d.effects);
                    // A unit that is still stunned would refuse the next stun, so the status is
                    // cleared for each try to count on its own.
                    d.ClearStatus();
                }
            }
            Assert.InRange(stuns, 8, 40); // about one in four
            holder.AddStatus(MorvantStatus.Burn, null, 5f, null);
            // At one in four, 40 tries without a stun would happen by chance about once in 100,000
            // runs, so a clean result does show the rule.
            for (int i = 0; i < 40; i++) f.tools.AfterDefend(d, holder, 100f);
            Assert.False(d.isStatus); // a holder with a status stuns nobody
        },
        [29] = f => BoostsListed(f, 29, 4f),
        [30] = f =>
        {
            var holder = f.Player(30);
            var d = f.Opponent(0);
            // Leaves room below full health, so that the 20 restored can be seen.
            holder.currentHealth = 500f;
            f.tools.AfterDefend(d, holder, 100f);
            Assert.Equal(520f, holder.currentHealth, 3);
        },
        [31] = f =>
        {
            var evolving = AbilityArena.Record(0, "一般");
            // Only a record that can still evolve gains from the tool: its defence of 20 grows by
            // half to 30, while the final form keeps 20.
            evolving.evolutionObject = AbilityArena.Record(0, "一般");
            var young = f.Player(31, record: evolving, x: 0);
            var final = f.Player(31, "一般", x: 1);
            f.tools.BeforeCombate(young);
            f.tools.BeforeCombate(final);
            Assert.Equal((30f, 20f), (young.currentDefend, final.currentDefend));
        },
        [53] = f => BarsSkill(f, 53, u => u.currentDamage),
        [54] = f => BoostsListed(f, 54, 1.5f),
        [55] = f => BarsSkill(f, 55, u => u.currentDefend),
        [59] = f =>
        {
            var (u, dealer) = Lethal(f, 59);
            Assert.True(u.isDead);
            Assert.Equal((true, 2f), (dealer.isStuned, dealer.stunTimer));
            // with no dealer the thorn is spent on nobody
            var alone = f.Player(59, x: 0);
            alone.OnGotHit(null, 2000f, DamageType.Status);
            Assert.True(alone.isDead && alone.isUsedTool);
        },
        [66] = f =>
        {
            var u = f.Player(66);
            // Kept from before the hook, because the delays must shrink by the same 1.5 by which
            // the speed grows.
            float effect = u.effectDelay, damage = u.damageDelay;
            f.tools.BeforeCombate(u);
            Assert.True(u.isBanSkill);
            Assert.Equal((1.5f, effect / 1.5f, damage / 1.5f), (u.attackSpeed, u.effectDelay, u.damageDelay), Tolerance);
        },
        [67] = f =>
        {
            var u = f.Player(67);
            f.tools.BeforeCombate(u);
            u.AddStatus(MorvantStatus.Stun, null, 1f, null);
            Assert.False(u.isStatus);
        },
        [77] = f =>
        {
            var (u, dealer) = Lethal(f, 77, 900f);
            // Sets up a hit that would kill at the current 500 health but not at full health, with
            // the tool ready again. Healed to 1000 first, the holder is left with 100 after the
            // 900.
            u.currentHealth = 500f;
            u.isUsedTool = false;
            u.OnGotHit(dealer, 900f, DamageType.Normal);
            Assert.Equal(100f, u.currentHealth, 3); // healed to full, then hit
            var (v, _) = Lethal(f, 77, 1000f);
            Assert.True(v.isDead); // a hit of its whole health still fells it
        },
    };

    /// <summary>
    /// Runs after the static fields are set and before the theory rows are read, so Cases exists
    /// here and is complete when Numbers lists its keys.
    /// </summary>
    static ToolTableTests()
    {
        // Each turn of the loop has its own t, so every stored action keeps its own tool number.
        foreach (int t in new[] { 13, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 50 })
            Cases[t] = f => TypeTool(f, t);
    }

    /// <summary>
    /// Numbers with no rule in this module: placeholder 0; evolution stones 1–12; candies 14 and 68 (the bag
    /// feeds them); keepsakes; 22 (skills), 56 and 61 (weather), 58 and 62 (type chart), 60 (targeting),
    /// 75 (abilities); and the held-form stones (transformations).
    /// </summary>
    static readonly int[] Elsewhere = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 15, 16, 17, 18, 19, 22, 32, 49, 51, 52,
        56, 57, 58, 60, 61, 62, 63, 64, 65, 68, 69, 70, 71, 72, 73, 74, 75, 76];

    public static TheoryData<int> Numbers()
    {
        var rows = new TheoryData<int>();
        foreach (var k in Cases.Keys.Order()) rows.Add(k);
        return rows;
    }

    public static TheoryData<int> Inert()
    {
        var rows = new TheoryData<int>();
        foreach (var k in Elsewhere) rows.Add(k);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_tool_acts_at_its_hook(int tool) => Cases[tool](new ToolArena());

    /// <summary>A tool whose rule lives elsewhere changes nothing at this module's hooks.</summary>
    [Theory]
    [MemberData(nameof(Inert))]
    public void Tools_of_other_modules_do_nothing_here(int tool)
    {
        var f = new ToolArena();
        var u = f.Player(tool, "钢");
        var d = f.Opponent(0);
        f.tools.BeforeCombate(u);
        f.tools.BeforeAttack(u);
        Assert.Equal((100f, 20f, 1f, 1000f), (u.currentDamage, u.currentDefend, u.attackSpeed, u.currentHealth));
        Assert.Equal(100f, f.Hit(u, d));
        f.tools.AfterDefend(d, u, 100f);
        f.tools.AfterDefend(u, d, 100f);
        // At a tenth of its health the holder is well below half, the point where a healing tool
        // such as 24 would act.
        u.currentHealth = 100f;
        f.tools.OnCombate(u);
        Assert.Equal((1000f, 100f), (d.currentHealth, u.currentHealth));
        // 500 damage against 100 health is a deadly hit, the case that tools such as 26 and 77
        // answer; here the damage must come back unchanged.
        Assert.Equal(500f, f.tools.OnGotHit(u, d, 500f));
        Assert.False(u.isUsedTool || u.isBanSkill || u.isImmuneStatus || d.isStatus);
    }

    [Fact]
    public void Every_tool_number_has_a_row()
    {
        // A new tool needs a higher ToolCount and an entry in Cases or Elsewhere. A number found
        // in neither fails the first assert, and one found in both fails the second.
        var missing = Enumerable.Range(0, ToolArena.ToolCount).Where(i => !Cases.ContainsKey(i) && !Elsewhere.Contains(i));
        Assert.Empty(missing);
        Assert.DoesNotContain(Elsewhere, Cases.ContainsKey);
    }
}
