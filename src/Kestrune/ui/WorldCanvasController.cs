using System.Globalization;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Damage numbers, health and power-point bars and the hover box above the units, on a
/// world-space canvas. Bars and numbers are pooled: a frame moves and refills them and
/// allocates nothing.
/// </summary>
public sealed class WorldCanvasController : Behaviour, IUnitIndicators
{
    public Canvas worldCanvas = null!;
    public InputChampionController? inputChampionController;

    public readonly List<HealthBar> healthBars = new(64);
    public readonly List<PPBar> ppBars = new(64);
    public readonly List<FloatingText> floatingTexts = new(64);
    readonly Stack<HealthBar> freeHealthBars = new();
    readonly Stack<PPBar> freePPBars = new();
    readonly Stack<FloatingText> freeTexts = new();
    readonly List<HitFlash> flashes = new(32);
    public IReadOnlyList<HitFlash> hitFlashes => flashes;
    // Whether any flash may still be playing: most frames none is, and the pool is not walked.
    bool flashesPlaying;
    GameObject? pool;

    // The hover box.
    public Widget hoverBox = null!;
    Text hoverText = null!;
    ChampionController? hovered;
    float hoveredHealth = float.NaN;

    public static readonly Color NormalColor = Color.white;
    public static readonly Color CriticalColor = new(1f, 0.45f, 0.1f);
    public static readonly Color HealColor = new(0.35f, 1f, 0.45f);
    public static readonly Color StatusColor = new(0.8f, 0.45f, 1f);
    public static readonly Color PlayerBarColor = new(0.3f, 0.9f, 0.35f);
    public static readonly Color OpponentBarColor = new(0.95f, 0.3f, 0.3f);
    public static readonly Color PPColor = new(0.35f, 0.65f, 1f);

    public override void Awake()
    {
        worldCanvas = UI.CreateCanvas("WorldCanvas", 5, RenderMode.WorldSpace, gameObject);
        pool = new GameObject("FloatingTexts");
        hoverBox = new Image("unitHover", new Rect(0, -70, 190, 64), new Color(0.05f, 0.06f, 0.09f, 0.9f)) { raycastTarget = false };
        hoverText = new Text("text", new Rect(6, 2, 178, 60), "", 15) { alignment = TextAlignment.MiddleLeft };
        hoverBox.Add(hoverText);
        hoverBox.SetActive(false);
        worldCanvas.Add(hoverBox);
    }

    public override void Start()
    {
        inputChampionController ??= GetComponent<InputChampionController>();
    }

    // ---- numbers ----

    public void AddDamageText(Vector3 position, float v, DamageType damageType, HitEffectiveness effectiveness = HitEffectiveness.Neutral)
    {
        FloatingText t = freeTexts.Count > 0 ? freeTexts.Pop() : NewText();
        switch (damageType)
        {
            case DamageType.CriticalHit: t.Style(CriticalColor, 30); break;
            case DamageType.Heal: t.Style(HealColor, 22); break;
            case DamageType.Status: t.Style(StatusColor, 20); break;
            case DamageType.Normal:
            case DamageType.Miss: t.Style(NormalColor, 22); break;
            default: throw new ArgumentOutOfRangeException(nameof(damageType), damageType, "unknown damage kind");
        }
        t.Init(position, v, damageType == DamageType.Miss ? "Miss" : null);
        floatingTexts.Add(t);
        if (damageType is DamageType.Normal or DamageType.CriticalHit) Flash(position - new Vector3(0f, 1.2f, 0f), damageType == DamageType.CriticalHit);
    }

    FloatingText NewText()
    {
        var go = new GameObject("FloatingText", pool!.transform);
        var t = go.AddComponent<FloatingText>();
        t.Build(worldCanvas);
        return t;
    }

    void Flash(Vector3 at, bool critical)
    {
        HitFlash? f = null;
        for (int i = 0; i < flashes.Count; i++)
            if (!flashes[i].busy) { f = flashes[i]; break; }
        if (f is null)
        {
            if (flashes.Count >= 32) return;
            var go = new GameObject("HitFlash", pool!.transform);
            f = go.AddComponent<HitFlash>();
            f.Build();
            flashes.Add(f);
        }
        f.Play(at, critical);
        flashesPlaying = true;
    }

    // ---- bars ----

    public void AddHealthBar(ChampionController unit, int teamID)
    {
        var bar = freeHealthBars.Count > 0 ? freeHealthBars.Pop() : new HealthBar(worldCanvas);
        bar.SetLook(teamID != 0 ? OpponentBarColor : PlayerBarColor);
        bar.Init(unit);
        healthBars.Add(bar);
    }

    public void AddPPBar(ChampionController unit)
    {
        var bar = freePPBars.Count > 0 ? freePPBars.Pop() : new PPBar(worldCanvas);
        bar.Init(unit);
        ppBars.Add(bar);
    }

    public override void LateUpdate()
    {
        for (int i = floatingTexts.Count - 1; i >= 0; i--)
        {
            var t = floatingTexts[i];
            if (t.Step(Time.deltaTime)) continue;
            floatingTexts.RemoveAt(i);
            freeTexts.Push(t);
        }
        for (int i = healthBars.Count - 1; i >= 0; i--)
        {
            var b = healthBars[i];
            if (b.Refresh()) continue;
            b.Release();
            healthBars.RemoveAt(i);
            freeHealthBars.Push(b);
        }
        for (int i = ppBars.Count - 1; i >= 0; i--)
        {
            var b = ppBars[i];
            if (b.Refresh()) continue;
            b.Release();
            ppBars.RemoveAt(i);
            freePPBars.Push(b);
        }
        if (flashesPlaying)
        {
            bool any = false;
            for (int i = 0; i < flashes.Count; i++)
            {
                var f = flashes[i];
                if (!f.busy) continue;
                f.Step(Time.deltaTime);
                any |= f.busy;
            }
            flashesPlaying = any;
        }
        RefreshHover();
    }

    // ---- hover box ----

    void RefreshHover()
    {
        var u = inputChampionController?.triggerChampionController;
        if (u is not null && (!u || u.isDead || u.champion is null || EventSystem.IsPointerOverWidget())) u = null;
        if (!ReferenceEquals(u, hovered) || (u is not null && u.currentHealth != hoveredHealth) || HoverToolLine.Changed(u))
        {
            hovered = u;
            if (u is null)
            {
                hoverBox.follow = null;
                hoverBox.SetActive(false);
                return;
            }
            hoveredHealth = u.currentHealth;
            var c = u.champion!;
            string types = c.type1?.displayName ?? "";
            if (c.type2 is not null) types += " " + c.type2.displayName;
            hoverText.text = (u.isShiny ? "闪光" : "") + c.uiname + "  Lv: " + Num.I(u.lvl) + "\n" + types + "  " +
                             (c.job?.displayName ?? "") + "\n生命 " + Num.I((int)MathF.Ceiling(u.currentHealth)) + " / " + Num.I((int)MathF.Ceiling(u.maxHealth));
            hoverBox.follow = u.transform;
            hoverBox.worldOffset = new Vector3(0f, (c.size > 0f ? c.size : 1f) + 3.6f + u.flyHeight, 0f);
            hoverBox.SetActive(true);
            HoverToolLine.Apply(hoverBox, hoverText, u);
        }
    }

    // ---- shared text cache: a number shown once is not formatted again ----

    sealed class NumberTexts
    {
        public readonly Dictionary<long, string> texts = new();
    }

    public static string NumberText(float v)
    {
        double r = Math.Round((double)v, MidpointRounding.ToEven);
        if (double.IsNaN(r) || double.IsInfinity(r) || Math.Abs(r) > 1e12) return r.ToString(CultureInfo.InvariantCulture);
        long k = (long)r;
        var numberTexts = PerWorld<NumberTexts>.Current.texts;
        if (!numberTexts.TryGetValue(k, out var s))
        {
            s = k.ToString(CultureInfo.InvariantCulture);
            if (numberTexts.Count < 20000) numberTexts[k] = s;
        }
        return s;
    }
}

/// <summary>A number that drifts up and fades; pooled by the world canvas.</summary>
public sealed class FloatingText : Behaviour
{
    public CanvasGroup canvasGroup = null!;
    public Text text = null!;
    public Vector3 moveDirection;
    public float timer;
    public float speed = 3f;
    public float fadeOutTime = 1f;

    public void Build(Canvas canvas)
    {
        canvasGroup = new CanvasGroup("FloatingText", new Rect(0, 0, 120, 40)) { blocksRaycasts = false, follow = transform };
        text = new Text("text", new Rect(0, 0, 120, 40), "", 22) { alignment = TextAlignment.MiddleCenter, wrap = false };
        canvasGroup.Add(text);
        canvasGroup.SetActive(false);
        canvas.Add(canvasGroup);
    }

    public void Style(Color color, int size)
    {
        text.color = color;
        text.fontSize = size;
    }

    public void Init(Vector3 startPosition, float v, string? label)
    {
        transform.position = startPosition;
        timer = 0f;
        text.text = label ?? WorldCanvasController.NumberText(v);
        // Only seen: drawn from the cosmetic source so showing numbers never changes the fight.
        float x = CosmeticRand.Range(-0.5f, 0.5f);
        float z = CosmeticRand.Range(-0.5f, 0.5f);
        moveDirection = Vector3.Normalize(new Vector3(x, 1f, z));
        canvasGroup.alpha = 1f;
        canvasGroup.SetActive(true);
    }

    /// <summary>One frame; false once the number has faded out (it is then hidden for reuse).</summary>
    public bool Step(float dt)
    {
        // The pool object sits at the origin, unturned and unscaled, so local and world agree and
        // the world-to-local step (a walk up and an inverse) is not needed every frame.
        transform.localPosition += moveDirection * speed * dt;
        timer += dt;
        float a = (fadeOutTime - timer) / fadeOutTime;
        if (a <= 0f)
        {
            canvasGroup.SetActive(false);
            return false;
        }
        canvasGroup.alpha = a;
        return true;
    }
}

/// <summary>What both unit bars share: a fill bar in a group that follows its unit's head.</summary>
static class UnitBar
{
    public static (CanvasGroup group, Bar fill) Build(Canvas canvas, string name, float height, Color fill)
    {
        var group = new CanvasGroup(name, new Rect(0, 0, 64, height)) { blocksRaycasts = false };
        var bar = new Bar("fill", new Rect(0, 0, 64, height), fill) { backgroundColor = new Color(0f, 0f, 0f, 0.7f) };
        group.Add(bar);
        canvas.Add(group);
        return (group, bar);
    }

    public static void Follow(CanvasGroup group, ChampionController unit)
    {
        group.follow = unit.transform;
        group.SetActive(true);
    }

    /// <summary>
    /// Places the bar above the unit and hides it while the unit is down or put away; false once the
    /// unit is gone. <paramref name="shown"/> tells the caller whether its fill is seen this frame.
    /// </summary>
    public static bool Place(CanvasGroup group, ChampionController? u, GameObject? go, float lift, out bool shown)
    {
        // go is the unit's own object: a live unit has a live object, so one check covers both.
        if (!u || go is null || go.isDestroyed)
        {
            shown = false;
            return false;
        }
        shown = !u!.isDead && go.activeInHierarchy;
        float alpha = shown ? 1f : 0f;
        if (group.alpha != alpha) group.alpha = alpha;
        // A hidden bar draws nothing: its place and fill are set again the frame it shows.
        if (!shown) return true;
        float size = u.champion?.size ?? 1f;
        group.worldOffset = new Vector3(0f, size * StageDressing.ModelDisplayScale + lift + u.flyHeight, 0f);
        return true;
    }

    public static void Stop(CanvasGroup group)
    {
        group.follow = null;
        group.SetActive(false);
    }
}

/// <summary>The health bar of one unit, following it above its head.</summary>
public sealed class HealthBar
{
    public GameObject? championGO;
    public ChampionController? championController;
    public readonly CanvasGroup canvasGroup;
    public readonly Bar fillImage;

    public HealthBar(Canvas canvas) => (canvasGroup, fillImage) = UnitBar.Build(canvas, "HealthBar", 9, Color.green);

    public void SetLook(Color fill) => fillImage.fillColor = fill;

    public void Init(ChampionController unit)
    {
        championController = unit;
        championGO = unit.gameObject;
        UnitBar.Follow(canvasGroup, unit);
        Refresh();
    }

    public bool Refresh()
    {
        var u = championController;
        if (!UnitBar.Place(canvasGroup, u, championGO, 3f, out bool shown)) return false;
        if (shown) fillImage.value = u!.maxHealth > 0f ? u.currentHealth / u.maxHealth : 0f;
        return true;
    }

    public void Release()
    {
        championController = null;
        championGO = null;
        UnitBar.Stop(canvasGroup);
    }
}

/// <summary>The power-point bar of one unit, just under its health bar.</summary>
public sealed class PPBar
{
    public GameObject? championGO;
    public ChampionController? championController;
    public readonly CanvasGroup canvasGroup;
    public readonly Bar fillImage;

    public PPBar(Canvas canvas) => (canvasGroup, fillImage) = UnitBar.Build(canvas, "PPBar", 5, WorldCanvasController.PPColor);

    public void Init(ChampionController unit)
    {
        championController = unit;
        championGO = unit.gameObject;
        UnitBar.Follow(canvasGroup, unit);
        Refresh();
    }

    public bool Refresh()
    {
        var u = championController;
        if (!UnitBar.Place(canvasGroup, u, championGO, 2.7f, out bool shown)) return false;
        if (!shown) return true;
        int cost = u!.champion?.morvantSkill?.consumePP ?? 0;
        fillImage.value = cost > 0 ? u.currentPP / cost : 0f;
        return true;
    }

    public void Release()
    {
        championController = null;
        championGO = null;
        UnitBar.Stop(canvasGroup);
    }
}

/// <summary>A short spark where a hit lands; pooled.</summary>
public sealed class HitFlash : Behaviour
{
    public bool busy;
    MeshRenderer r = null!;
    public bool visible => r.visible;
    float t;
    const float Seconds = 0.25f;

    public void Build()
    {
        r = gameObject.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), new Color(1f, 0.95f, 0.7f, 0.85f));
        r.visible = false;
    }

    public void Play(Vector3 at, bool critical)
    {
        transform.position = at;
        r.primitives[0] = new Primitive(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f),
            critical ? new Color(1f, 0.5f, 0.15f, 0.9f) : new Color(1f, 0.95f, 0.7f, 0.8f));
        t = 0f;
        busy = true;
        r.visible = true;
    }

    /// <summary>One frame of a playing flash; the world canvas steps the busy ones, so an idle pool costs nothing.</summary>
    public void Step(float dt)
    {
        if (!busy) return;
        t += dt;
        float k = t / Seconds;
        if (k >= 1f)
        {
            busy = false;
            r.visible = false;
            return;
        }
        r.alpha = 1f - k;
        float s = 0.6f + k * 1.2f;
        transform.localScale = new Vector3(s, s, s);
    }
}
