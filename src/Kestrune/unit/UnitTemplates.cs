using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Object templates by content key (projectiles, skill objects, auras, flashes, status visuals) and
/// the unit template of every champion record. A key without a registered template gets a small
/// procedural one, so authored content always shows something.
/// </summary>
public static class UnitTemplates
{
    /// <summary>Seconds of the attack clip at speed 1; the attack cadence follows from it.</summary>
    public const float AttackClipLength = 1f;
    public const float SkillClipLength = 1.2f;

    // Authored values of a unit template.
    public const float DefaultEffectDelay = 0.3f;
    public const float DefaultDamageDelay = 0.2f;
    public const float DefaultSkillDelay = 0.1f;
    public const float AgentSpeed = 4f;

    /// <summary>The templates of one world: they are scene objects of that world, so each world builds its own.</summary>
    sealed class Cache
    {
        public readonly Dictionary<string, GameObject> byKey = new(StringComparer.Ordinal);
        public readonly Dictionary<Champion, GameObject> byChampion = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<GameObject, Stack<GameObject>> pools = new(ReferenceEqualityComparer.Instance);
        public AnimatorController? controller;
    }

    static Cache Templates => PerWorld<Cache>.Current;

    /// <summary>Registers (or replaces) the template of a key.</summary>
    public static void Register(string key, GameObject template) => Templates.byKey[key] = template;

    /// <summary>The template of a key; null for no key.</summary>
    public static GameObject? Get(string? key)
    {
        if (key is null || key.Length == 0) return null;
        var byKey = Templates.byKey;
        if (byKey.TryGetValue(key, out var t)) return t;
        t = MakeDefault(key);
        byKey[key] = t;
        return t;
    }

    static GameObject MakeDefault(string key)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        int h = Animator.StringToHash(key);
        var color = new Color(((h >> 16) & 255) / 255f, ((h >> 8) & 255) / 255f, (h & 255) / 255f, 0.9f);
        r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), color);
        t.AddComponent<Projectile>();
        t.AddComponent<PooledVisual>();
        return t;
    }

    /// <summary>The state machine every unit model plays: idle, walk, attack and skill.</summary>
    public static AnimatorController UnitAnimator => Templates.controller ??= BuildController();

    static AnimatorController BuildController()
    {
        var c = new AnimatorController { name = "Unit", defaultState = "Idle" };
        c.AddParameter("isAttacking", AnimatorParameterType.Bool);
        c.AddParameter("isUsingSkill", AnimatorParameterType.Bool);
        c.AddParameter("movementSpeed", AnimatorParameterType.Float);
        var idle = c.AddState("Idle", 1f, loop: true);
        var walk = c.AddState("Walk", 1f, loop: true);
        var attack = c.AddState(ChampionAnimation.AttackState, AttackClipLength);
        var skill = c.AddState(ChampionAnimation.SkillState, SkillClipLength);
        c.AddAnyStateTransition(ChampionAnimation.AttackState).WhenTrue("isAttacking");
        c.AddAnyStateTransition(ChampionAnimation.SkillState).WhenTrue("isUsingSkill");
        attack.AddTransition("Idle").AfterExitTime(1f);
        skill.AddTransition("Idle").AfterExitTime(1f);
        idle.AddTransition("Walk").When("movementSpeed", AnimatorConditionMode.Greater, 0.1f);
        walk.AddTransition("Idle").When("movementSpeed", AnimatorConditionMode.Less, 0.1f);
        return c;
    }

    /// <summary>The unit template of a record, built once.</summary>
    /// <summary>Seen from the stage camera the models read better a little larger than their cells suggest.</summary>
    public const float ModelScale = 1.5f;

    public static GameObject ForChampion(Champion champion)
    {
        var byChampion = Templates.byChampion;
        if (byChampion.TryGetValue(champion, out var t)) return t;
        t = BuildUnit(champion);
        byChampion[champion] = t;
        return t;
    }

    /// <summary>A new unit object of a record (not yet initialised).</summary>
    public static GameObject CreateUnitObject(Champion champion) => EngineObject.Instantiate(ForChampion(champion));

    static GameObject BuildUnit(Champion champion)
    {
        var root = GameObject.CreateTemplate(champion.uiname.Length > 0 ? champion.uiname : "Champion");
        var character = new GameObject("character", root.transform);
        float s = (champion.size > 0f ? champion.size : 1f) * ModelScale;
        character.transform.localScale = new Vector3(s, s, s);
        var normal = new GameObject("normal", character.transform);
        var shiny = new GameObject("shiny", character.transform);
        UnitLook.Build(champion, normal, shiny);
        var animator = character.AddComponent<Animator>();
        animator.runtimeAnimatorController = UnitAnimator;
        // The pointer finds units by this volume on the model's layer; a trigger, so only pointer rays meet it.
        var pick = character.AddComponent<BoxCollider>();
        pick.center = new Vector3(0f, 1.2f, 0f);
        pick.size = new Vector3(1.6f, 2.4f, 1.6f);
        pick.isTrigger = true;

        var launch = new GameObject("projectileStart", root.transform);
        launch.transform.localPosition = new Vector3(0f, 1.5f, 0.6f);
        var skillLaunch = new GameObject("skillProjectileStart", root.transform);
        skillLaunch.transform.localPosition = new Vector3(0f, 2f, 0.3f);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = AgentSpeed;
        agent.radius = 0.6f;
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.radius = 0.6f;
        obstacle.enabled = false;
        root.AddComponent<ChampionAnimation>();

        var u = root.AddComponent<ChampionController>();
        u.attackSpeed = 1f;
        u.effectDelay = DefaultEffectDelay;
        u.damageDelay = DefaultDamageDelay;
        u.skillDelay = DefaultSkillDelay;
        u.projectileType = 0;
        u.projectileStart = launch;
        u.skillProjectileStart = skillLaunch;
        u.normalMaterial = normal;
        u.shinyMaterial = shiny;
        u.flyHeight = 0f;
        u.levelupEffectTemplate = "fx:levelup";
        u.expEffectTemplate = "fx:exp";
        u.megaEffectTemplate = "fx:mega";
        u.level2EffectTemplate = "aura:2";
        u.level3EffectTemplate = "aura:3";
        u.level4EffectTemplate = "aura:4";
        return root;
    }

    // ---- reused clones ----

    /// <summary>
    /// A clone of a template at a point, taken from the clones released earlier when there is one:
    /// attacks fire these many times a second, so they are reused rather than made and destroyed.
    /// </summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion? rotation = null)
    {
        GameObject? go = null;
        if (Templates.pools.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (candidate) { go = candidate; break; }
            }
        }
        if (go is null)
        {
            go = rotation is { } r0 ? EngineObject.Instantiate(template, position, r0) : EngineObject.Instantiate(template, position);
            var pooled = go.GetComponent<PooledVisual>() ?? go.AddComponent<PooledVisual>();
            pooled.template = template;
            return go;
        }
        var t = go.transform;
        t.position = position;
        t.rotation = rotation ?? template.transform.rotation;
        t.localScale = template.transform.localScale;
        go.layer = template.layer;
        go.SetActive(true);
        return go;
    }

    /// <summary>Puts a clone made by <see cref="Spawn"/> back for reuse; any other object is destroyed.</summary>
    public static void Release(GameObject go)
    {
        if (!go) return;
        var pooled = go.GetComponent<PooledVisual>();
        if (pooled?.template is null)
        {
            EngineObject.Destroy(go);
            return;
        }
        go.transform.SetParent(null, true);
        go.SetActive(false);
        var pools = Templates.pools;
        if (!pools.TryGetValue(pooled.template, out var stack))
        {
            stack = new Stack<GameObject>();
            pools[pooled.template] = stack;
        }
        stack.Push(go);
    }

    /// <summary>Forgets the running world's templates (tests and scene reloads).</summary>
    public static void Clear()
    {
        var c = Templates;
        c.byKey.Clear();
        c.byChampion.Clear();
        c.pools.Clear();
        c.controller = null;
    }
}

/// <summary>Marks a reusable clone with its template and returns it to the pool when its time is up.</summary>
public sealed class PooledVisual : Behaviour
{
    public GameObject? template;

    /// <summary>Returns the clone after <paramref name="delay"/> seconds.</summary>
    public void ReleaseAfter(float delay)
    {
        CancelInvoke(nameof(ReleaseNow));
        Invoke(nameof(ReleaseNow), delay);
    }

    public void ReleaseNow()
    {
        CancelInvoke();
        UnitTemplates.Release(gameObject);
    }
}
