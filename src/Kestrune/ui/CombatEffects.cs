using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Shows attacks and skills that the content gives no object of their own: a bolt from a ranged
/// attacker, a slash at a melee target, and a burst around a caster. It watches the fighting
/// units' attack and skill flags; the pieces are pooled.
/// </summary>
public sealed class CombatEffects : Behaviour
{
    public GamePlayController? gamePlayController;
    public AIopponent? aIopponent;

    const float RangedReach = 3f;
    const int PoolSize = 48;

    // What each unit was doing when last seen (Attacking, Casting). The fighting lists only grow
    // during a combat, so each list keeps its last frame by index and the table is asked only when
    // a slot holds another unit than before.
    readonly Dictionary<ChampionController, byte> seen = new(64, ReferenceEqualityComparer.Instance);
    readonly Slots playerSlots = new(), opponentSlots = new();
    bool watching;
    const byte Attacking = 1, Casting = 2;

    sealed class Slots
    {
        public ChampionController?[] units = new ChampionController?[40];
        public byte[] states = new byte[40];

        public void Fit(int n)
        {
            if (n <= units.Length) return;
            int size = Math.Max(n, units.Length * 2);
            Array.Resize(ref units, size);
            Array.Resize(ref states, size);
        }

        public void Clear() => Array.Clear(units);
    }
    readonly List<Bolt> bolts = new(PoolSize);
    // Whether any piece may still be showing: most frames none is, and the pool is not walked.
    bool boltsBusy;
    GameObject? root;

    /// <summary>Attack and skill starts shown since the scene began.</summary>
    public int attackStarts, skillStarts;

    public int Active
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bolts.Count; i++) if (bolts[i].busy) n++;
            return n;
        }
    }

    public override void Start()
    {
        gamePlayController ??= GetComponent<GamePlayController>();
        aIopponent ??= GetComponent<AIopponent>();
        root = new GameObject("CombatEffects");
    }

    public override void LateUpdate()
    {
        var g = gamePlayController;
        if (g is null) return;
        if (g.currentGameStage != GameStage.Combat)
        {
            if (watching)
            {
                watching = false;
                seen.Clear();
                playerSlots.Clear();
                opponentSlots.Clear();
            }
        }
        else
        {
            watching = true;
            Watch(g.currentCombatChampionList, playerSlots);
            if (aIopponent is not null) Watch(aIopponent.currentCombatChampionList, opponentSlots);
        }
        float dt = Time.deltaTime;
        if (boltsBusy)
        {
            bool any = false;
            for (int i = 0; i < bolts.Count; i++)
            {
                var b = bolts[i];
                if (!b.busy) continue;
                b.Step(dt);
                any |= b.busy;
            }
            boltsBusy = any;
        }
    }

    void Watch(List<ChampionController> units, Slots slots)
    {
        slots.Fit(units.Count);
        var known = slots.units;
        var states = slots.states;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u is null || !u || u.isDead || u.champion is null) continue;
            if (!ReferenceEquals(known[i], u))
            {
                known[i] = u;
                states[i] = seen.GetValueOrDefault(u);
            }
            byte now = (byte)((u.isAttacking ? Attacking : 0) | (u.isUsingSkill ? Casting : 0));
            byte was = states[i];
            if (now == was) continue;
            byte started = (byte)(now & ~was);
            states[i] = now;
            seen[u] = now;
            if ((started & Attacking) != 0)
            {
                attackStarts++;
                OnAttack(u);
            }
            if ((started & Casting) != 0)
            {
                skillStarts++;
                OnSkill(u);
            }
        }
    }

    void OnAttack(ChampionController u)
    {
        var target = u.target;
        if (target is null || !target) return;
        var c = u.champion!;
        var colour = UnitLook.TypeColor(c.type1);
        var to = target.transform.position + new Vector3(0f, 1.2f, 0f);
        if (c.attackRange > RangedReach)
        {
            var from = u.projectileStart is { } s && s ? s.transform.position : u.transform.position + new Vector3(0f, 1.5f, 0f);
            Take()?.Fly(from, to, colour, 0.35f, u.damageDelay + 0.1f);
        }
        else
        {
            Take()?.Burst(to, new Color(1f, 1f, 1f, 0.8f), 0.6f, 0.2f);
        }
    }

    void OnSkill(ChampionController u)
    {
        var k = u.champion!.morvantSkill;
        var colour = k is not null ? UnitLook.TypeColor(TypeOf(k.type)) : Color.white;
        Take()?.Burst(u.transform.position + new Vector3(0f, 1f, 0f), colour, 2.6f, 0.5f);
        var target = u.target;
        if (target is not null && target)
            Take()?.Fly(u.transform.position + new Vector3(0f, 2f, 0f), target.transform.position + new Vector3(0f, 1.2f, 0f), colour, 0.8f, 0.45f);
    }

    ChampionType? TypeOf(MorvantType t)
    {
        var types = gamePlayController?.gameData?.TypesByNumber;
        int i = (int)t;
        return types is not null && (uint)i < (uint)types.Length ? types[i] : null;
    }

    /// <summary>A free piece, which the caller starts at once; null when the pool is spent.</summary>
    Bolt? Take()
    {
        boltsBusy = true;
        for (int i = 0; i < bolts.Count; i++) if (!bolts[i].busy) return bolts[i];
        if (bolts.Count >= PoolSize) return null;
        var go = new GameObject("Bolt", root!.transform);
        var b = new Bolt(go);
        bolts.Add(b);
        return b;
    }

    sealed class Bolt
    {
        public bool busy;
        readonly Transform transform;
        readonly MeshRenderer r;
        Vector3 from, to;
        float t, seconds, size;
        bool flying;

        public Bolt(GameObject go)
        {
            transform = go.transform;
            r = go.AddComponent<MeshRenderer>();
            r.Add(PrimitiveKind.Sphere, Vector3.Zero, Vector3.One, Color.white);
            r.visible = false;
        }

        void Set(Color c, float s, float duration)
        {
            r.primitives[0] = new Primitive(PrimitiveKind.Sphere, Vector3.Zero, Vector3.One, c);
            size = s;
            seconds = MathF.Max(duration, 0.05f);
            t = 0f;
            busy = true;
            r.visible = true;
            r.alpha = 1f;
        }

        public void Fly(Vector3 a, Vector3 b, Color c, float s, float duration)
        {
            from = a;
            to = b;
            flying = true;
            Set(c, s, duration);
            transform.position = a;
            transform.localScale = new Vector3(s, s, s);
        }

        public void Burst(Vector3 at, Color c, float s, float duration)
        {
            flying = false;
            Set(new Color(c.r, c.g, c.b, 0.55f), s, duration);
            transform.position = at;
            transform.localScale = new Vector3(s * 0.3f, s * 0.3f, s * 0.3f);
        }

        public void Step(float dt)
        {
            t += dt;
            float k = t / seconds;
            if (k >= 1f)
            {
                busy = false;
                r.visible = false;
                return;
            }
            if (flying)
            {
                // A low arc so bolts read against the board.
                var p = Vector3.Lerp(from, to, k);
                p.Y += MathF.Sin(k * MathF.PI) * 1.2f;
                transform.position = p;
            }
            else
            {
                float s = size * (0.3f + 0.7f * k);
                transform.localScale = new Vector3(s, s, s);
                r.alpha = 1f - k;
            }
        }
    }
}

/// <summary>
/// What a knocked-out unit leaves for a moment: a copy of its look that tips over away from the
/// hit, sinks and fades, over a ring on the floor. The unit itself leaves play at once, as the
/// fight expects; the copy is only seen and draws from the cosmetic source. Pieces are pooled.
/// </summary>
public sealed class KnockOuts
{
    public const float FallSeconds = 0.35f, Seconds = 1.2f;
    const int PoolSize = 24;
    readonly List<Piece> pieces = new(PoolSize);
    GameObject? root;
    // Whether any piece may still be playing: most frames none is.
    bool busy;

    /// <summary>Knock-outs playing now.</summary>
    public int Active
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pieces.Count; i++) if (pieces[i].busy) n++;
            return n;
        }
    }

    /// <summary>Starts the knock-out of a unit that is still where it fell (before it is hidden).</summary>
    public void Play(ChampionController unit, ChampionController? killer)
    {
        if (!unit || !unit.gameObject.activeInHierarchy) return;
        var look = VisibleLook(unit);
        if (look is null) return;
        var piece = Take();
        if (piece is null) return;
        var at = unit.transform.position;
        Vector3 away = default;
        if (killer is not null && killer) away = at - killer.transform.position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f)
        {
            float a = CosmeticRand.Range(0f, MathF.PI * 2f);
            away = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        piece.Play(at, Vector3.Normalize(away), look, UnitLook.TypeColor(unit.champion?.type1));
        busy = true;
    }

    static MeshRenderer? VisibleLook(ChampionController u)
    {
        var look = u.shinyMaterial is { } s && s && s.activeSelf ? s : u.normalMaterial;
        if (look is null || !look || !look.activeInHierarchy) return null;
        var r = look.GetComponent<MeshRenderer>();
        return r is not null && r.primitives.Count > 0 ? r : null;
    }

    Piece? Take()
    {
        for (int i = 0; i < pieces.Count; i++) if (!pieces[i].busy) return pieces[i];
        if (pieces.Count >= PoolSize) return null;
        root ??= new GameObject("KnockOuts");
        var p = new Piece(root.transform);
        pieces.Add(p);
        return p;
    }

    public void Step(float dt)
    {
        if (!busy) return;
        bool any = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.busy) continue;
            p.Step(dt);
            any |= p.busy;
        }
        busy = any;
    }

    sealed class Piece
    {
        public bool busy;
        readonly Transform pivot, bodyAt, ringAt;
        public readonly MeshRenderer body;
        readonly MeshRenderer ring;
        Vector3 start, axis;
        float t;
        static readonly Color Drained = new(0.82f, 0.82f, 0.88f);

        public Piece(Transform parent)
        {
            pivot = new GameObject("KnockOut", parent).transform;
            bodyAt = new GameObject("body", pivot).transform;
            body = bodyAt.gameObject.AddComponent<MeshRenderer>();
            body.visible = false;
            ringAt = new GameObject("ring", parent).transform;
            ring = ringAt.gameObject.AddComponent<MeshRenderer>();
            ring.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1f, 0.04f, 1f), Color.white);
            ring.visible = false;
        }

        public void Play(Vector3 at, Vector3 away, MeshRenderer look, Color colour)
        {
            start = at;
            // Tipping about this axis turns the unit's up toward the fall direction.
            axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
            pivot.position = at;
            pivot.rotation = Quaternion.Identity;
            var model = look.transform.parent ?? look.transform;
            bodyAt.localPosition = model.position - at;
            bodyAt.localRotation = model.rotation;
            bodyAt.localScale = model.lossyScale;
            body.primitives.Clear();
            body.primitives.AddRange(look.primitives);
            // Drained of colour, so a falling copy reads as down and not as a unit still fighting.
            var prims = body.primitives;
            for (int i = 0; i < prims.Count; i++)
            {
                var p = prims[i];
                p.color = Color.Lerp(p.color, Drained, 0.55f);
                prims[i] = p;
            }
            body.alpha = 1f;
            body.visible = true;
            ring.primitives[0] = new Primitive(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1f, 0.04f, 1f),
                new Color(0.6f + colour.r * 0.4f, 0.6f + colour.g * 0.4f, 0.6f + colour.b * 0.4f, 0.85f));
            ringAt.position = at + new Vector3(0f, 0.08f, 0f);
            ringAt.localScale = new Vector3(0.5f, 1f, 0.5f);
            ring.alpha = 1f;
            ring.visible = true;
            t = 0f;
            busy = true;
        }

        public void Step(float dt)
        {
            t += dt;
            if (t >= Seconds)
            {
                busy = false;
                body.visible = false;
                ring.visible = false;
                body.primitives.Clear();
                return;
            }
            // Falls fast and lands (ease in), then lies still while it sinks and fades.
            float f = MathF.Min(t / FallSeconds, 1f);
            pivot.rotation = Quaternion.CreateFromAxisAngle(axis, f * f * (MathF.PI * 0.5f));
            float after = MathF.Max(0f, (t - FallSeconds) / (Seconds - FallSeconds));
            pivot.position = start - new Vector3(0f, after * 0.8f, 0f);
            body.alpha = 1f - after;
            float k = t / Seconds;
            float s = 0.5f + 3.5f * MathF.Sqrt(k);
            ringAt.localScale = new Vector3(s, 1f, s);
            ring.alpha = 1f - k;
        }
    }
}
