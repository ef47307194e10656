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
    /// <summary>The falls of knocked-out units.</summary>
    public readonly KnockOuts knockOuts = new();

    // Drawn in this order: bars, then the hover box, then the numbers over both.
    public Widget barLayer = null!, hoverLayer = null!, textLayer = null!;

    // The layout pass's scratch: the bars shown this frame, front to back, and their plates on screen.
    int[] order = new int[64], near = new int[64];
    Rect[] plates = new Rect[64];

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
        barLayer = worldCanvas.Add(new Widget("bars") { anchor = Anchor.Stretch });
        hoverLayer = worldCanvas.Add(new Widget("hover") { anchor = Anchor.Stretch });
        textLayer = worldCanvas.Add(new Widget("numbers") { anchor = Anchor.Stretch });
        pool = new GameObject("FloatingTexts");
        hoverBox = new Image("unitHover", new Rect(0, -70, 190, 64), new Color(0.05f, 0.06f, 0.09f, 0.9f)) { raycastTarget = false };
        hoverText = new Text("text", new Rect(6, 2, 178, 60), "", 15) { alignment = TextAlignment.MiddleLeft };
        hoverBox.Add(hoverText);
        hoverBox.SetActive(false);
        hoverLayer.Add(hoverBox);
    }

    public override void Start()
    {
        inputChampionController ??= GetComponent<InputChampionController>();
    }

    // ---- numbers ----

    /// <summary>Font size of each kind of number: a critical hit is the largest, status ticks and misses the smallest.</summary>
    public static int NumberSize(DamageType kind) => kind switch
    {
        DamageType.CriticalHit => 30,
        DamageType.Heal => 22,
        DamageType.Status => 17,
        DamageType.Normal => 22,
        DamageType.Miss => 17,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown damage kind"),
    };

    public const string SuperTag = "效果拔群", ResistedTag = "效果不佳";
    public static readonly Color SuperColor = new(1f, 0.78f, 0.15f);
    public static readonly Color ResistedColor = new(0.62f, 0.72f, 0.85f);
    /// <summary>How much larger a super-effective number is drawn, and smaller a resisted one.</summary>
    public const int EffectivenessStep = 5;

    public void AddDamageText(Vector3 position, float v, DamageType damageType, HitEffectiveness effectiveness = HitEffectiveness.Neutral)
    {
        int size = NumberSize(damageType);
        var colour = damageType switch
        {
            DamageType.CriticalHit => CriticalColor,
            DamageType.Heal => HealColor,
            DamageType.Status => StatusColor,
            _ => NormalColor,
        };
        FloatingText t = freeTexts.Count > 0 ? freeTexts.Pop() : NewText();
        // The type chart's verdict only means something on a landed hit.
        if (damageType == DamageType.Miss || damageType == DamageType.Heal) effectiveness = HitEffectiveness.Neutral;
        switch (effectiveness)
        {
            case HitEffectiveness.Super:
                t.Style(colour, size + EffectivenessStep, SuperTag, SuperColor);
                break;
            case HitEffectiveness.Resisted:
                t.Style(colour, Math.Max(12, size - EffectivenessStep), ResistedTag, ResistedColor);
                break;
            default:
                t.Style(colour, size, null, default);
                break;
        }
        t.Init(position, v, damageType == DamageType.Miss ? "Miss" : null);
        floatingTexts.Add(t);
        if (damageType is DamageType.Normal or DamageType.CriticalHit) Flash(position - new Vector3(0f, 1.2f, 0f), damageType == DamageType.CriticalHit);
    }

    public void AddKnockOut(ChampionController unit, ChampionController? killer) => knockOuts.Play(unit, killer);

    FloatingText NewText()
    {
        var go = new GameObject("FloatingText", pool!.transform);
        var t = go.AddComponent<FloatingText>();
        t.Build(textLayer);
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
        var bar = freeHealthBars.Count > 0 ? freeHealthBars.Pop() : new HealthBar(barLayer);
        bar.SetLook(teamID != 0 ? OpponentBarColor : PlayerBarColor);
        bar.Init(unit);
        healthBars.Add(bar);
        for (int i = ppBars.Count - 1; i >= 0; i--)
            if (ReferenceEquals(ppBars[i].championController, unit)) { Pair(bar, ppBars[i]); break; }
    }

    public void AddPPBar(ChampionController unit)
    {
        var bar = freePPBars.Count > 0 ? freePPBars.Pop() : new PPBar(barLayer);
        bar.Init(unit);
        ppBars.Add(bar);
        for (int i = healthBars.Count - 1; i >= 0; i--)
            if (ReferenceEquals(healthBars[i].championController, unit)) { Pair(healthBars[i], bar); break; }
    }

    static void Pair(HealthBar h, PPBar p)
    {
        if (h.ppBar is not null) h.ppBar.healthBar = null;
        if (p.healthBar is not null) p.healthBar.ppBar = null;
        h.ppBar = p;
        p.healthBar = h;
    }

    /// <summary>
    /// Sizes each shown bar to its unit's distance and lifts the plates that would cover one nearer
    /// the camera, so the bars of neighbouring and stacked units stay readable.
    /// </summary>
    void LayOutBars()
    {
        var cam = Camera.main;
        crowded = 0;
        if (cam is null) return;
        int n = 0;
        if (order.Length < healthBars.Count)
        {
            order = new int[healthBars.Count * 2];
            near = new int[healthBars.Count * 2];
            plates = new Rect[healthBars.Count * 2];
        }
        for (int i = 0; i < healthBars.Count; i++)
        {
            var b = healthBars[i];
            if (b.canvasGroup.alpha <= 0f || b.canvasGroup.follow is not { } t) continue;
            var at = t.position + b.canvasGroup.worldOffset;
            var p = UI.WorldToReference(at, out bool visible);
            if (!visible) continue;
            var q = UI.WorldToReference(at + new Vector3(UnitBar.WorldWidth, 0f, 0f), out _);
            float width = MathF.Round(Math.Clamp(MathF.Abs(q.X - p.X), UnitBar.MinWidth, UnitBar.MaxWidth));
            float h = b.PlateHeight;
            // The plate: pips on top, the health bar centred on the unit's point, the power bar under it.
            plates[i] = new Rect(p.X - width * 0.5f - 1f, p.Y - UnitBar.HealthHeight * 0.5f - HealthBar.PipRise - 1f, width + 2f, h);
            // Nearest the camera (lowest on screen) first: it keeps its place.
            int j = n++;
            while (j > 0 && plates[order[j - 1]].y < plates[i].y)
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            var r = plates[i];
            float home = r.y;
            // Only the nearer plates within reach of this one's columns can be in its way.
            int c = 0;
            for (int m = 0; m < k; m++)
            {
                var o = plates[order[m]];
                if (r.x - MaxShift < o.xMax && o.x < r.xMax + MaxShift) near[c++] = order[m];
            }
            // The free place closest to home: home itself, or just above, below or beside one in
            // the way. Up is cheapest; down (onto its own unit) and sideways cost more.
            float bestX = r.x, best = home, bestCost = float.PositiveInfinity;
            for (int q = -1; q < 4 * c; q++)
            {
                float x = r.x, y = home;
                if (q >= 0)
                {
                    var o = plates[near[q >> 2]];
                    switch (q & 3)
                    {
                        case 0: y = o.y - r.height - 1f; break;
                        case 1: y = o.yMax + 1f; break;
                        case 2: x = o.x - r.width - 1f; break;
                        default: x = o.xMax + 1f; break;
                    }
                }
                if (y < home - MaxRise || y > home + MaxDrop || MathF.Abs(x - r.x) > MaxShift) continue;
                float cost = (y <= home ? home - y : (y - home) * 2f) + MathF.Abs(x - r.x) * 1.5f;
                if (cost >= bestCost || !FreeAt(x, y, r.width, r.height, c)) continue;
                bestX = x;
                best = y;
                bestCost = cost;
            }
            // In a crowd no single move is enough: try a column beside one in the way at every height.
            if (float.IsPositiveInfinity(bestCost))
            {
                int reach = Math.Min(c, CrowdReach);
                for (int qx = 0; qx < 2 * reach; qx++)
                {
                    var ox = plates[near[qx >> 1]];
                    float x = (qx & 1) == 0 ? ox.x - r.width - 1f : ox.xMax + 1f;
                    if (MathF.Abs(x - r.x) > MaxShift) continue;
                    for (int qy = 0; qy < 2 * reach; qy++)
                    {
                        var oy = plates[near[qy >> 1]];
                        float y = (qy & 1) == 0 ? oy.y - r.height - 1f : oy.yMax + 1f;
                        if (y < home - MaxRise || y > home + MaxDrop) continue;
                        float cost = (y <= home ? home - y : (y - home) * 2f) + MathF.Abs(x - r.x) * 1.5f;
                        if (cost >= bestCost || !FreeAt(x, y, r.width, r.height, c)) continue;
                        bestX = x;
                        best = y;
                        bestCost = cost;
                    }
                }
            }
            if (float.IsPositiveInfinity(bestCost)) crowded++;
            float shift = bestX - r.x;
            r.x = bestX;
            r.y = best;
            plates[i] = r;
            healthBars[i].Shape(r.width - 2f, home - r.y, shift);
        }
    }

    bool FreeAt(float x, float y, float width, float height, int count)
    {
        float right = x + width, bottom = y + height;
        for (int j = 0; j < count; j++)
        {
            var o = plates[near[j]];
            if (x < o.xMax && o.x < right && y < o.yMax && o.y < bottom) return false;
        }
        return true;
    }

    /// <summary>Plates that found no free place this frame and stay over their unit.</summary>
    public int crowded;

    /// <summary>How many plates in the way a crowded plate looks beside and above.</summary>
    const int CrowdReach = 12;
    /// <summary>Most pixels a plate moves sideways to clear another.</summary>
    const float MaxShift = 48f;
    /// <summary>Most pixels a plate moves down, onto its own unit, to clear a tall one's bar.</summary>
    const float MaxDrop = 14f;
    /// <summary>Most pixels a plate is lifted off its unit to clear another.</summary>
    const float MaxRise = 64f;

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
        LayOutBars();
        knockOuts.Step(Time.deltaTime);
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

    /// <summary>The type chart's verdict under the number ("效果拔群" or "效果不佳"); hidden on a plain hit.</summary>
    public Text verdict = null!;

    /// <summary>Dark ring around every number so it reads on light and dark floors alike.</summary>
    public const float OutlineWidth = 2f;

    public void Build(Widget layer)
    {
        canvasGroup = new CanvasGroup("FloatingText", new Rect(0, 0, 140, 44)) { blocksRaycasts = false, follow = transform };
        text = new Text("text", new Rect(0, 0, 140, 44), "", 22)
        {
            alignment = TextAlignment.MiddleCenter, wrap = false, outlineWidth = OutlineWidth,
            outlineColor = new Color(0.05f, 0.04f, 0.06f, 0.9f),
        };
        verdict = new Text("verdict", new Rect(0, 34, 140, 18), "", 14)
        {
            alignment = TextAlignment.MiddleCenter, wrap = false, outlineWidth = 1.5f,
            outlineColor = new Color(0.05f, 0.04f, 0.06f, 0.9f),
        };
        verdict.SetActive(false);
        canvasGroup.Add(text);
        canvasGroup.Add(verdict);
        canvasGroup.SetActive(false);
        layer.Add(canvasGroup);
    }

    public void Style(Color color, int size) => Style(color, size, null, default);

    public void Style(Color color, int size, string? tagText, Color tagColor)
    {
        text.color = color;
        text.fontSize = size;
        if (tagText is null)
        {
            verdict.SetActive(false);
            return;
        }
        verdict.text = tagText;
        verdict.color = tagColor;
        // Just under the number whatever its size.
        verdict.rect.y = 22f + size * 0.5f - 6f;
        verdict.SetActive(true);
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

/// <summary>What both unit bars share: a framed fill bar in a group that follows its unit's head.</summary>
static class UnitBar
{
    public const float HealthHeight = 6f, PPHeight = 3f;
    /// <summary>Widest and narrowest a bar is drawn, in reference pixels: its width follows the unit's distance so bars of neighbouring cells stay apart.</summary>
    public const float MaxWidth = 58f, MinWidth = 22f;
    /// <summary>World width a bar spans at the unit's depth: a little less than a cell.</summary>
    public const float WorldWidth = 2.1f;
    public static readonly Color Frame = new(0.06f, 0.06f, 0.08f, 0.9f);

    /// <summary>A bar in its group. Only the health bar has a frame: one dark box behind it and the power bar under it.</summary>
    public static (CanvasGroup group, Image? frame, Bar fill) Build(Widget layer, string name, float height, Color fill, bool framed)
    {
        var group = new CanvasGroup(name, new Rect(0, 0, MaxWidth, height)) { blocksRaycasts = false };
        Image? frame = null;
        if (framed)
        {
            // A pixel of dark frame around both bars keeps them apart from a bright floor and from
            // the next unit's; it is also what shows where the bars are empty.
            frame = new Image("frame", new Rect(-1, -1, MaxWidth + 2, FrameHeight), Frame) { raycastTarget = false };
            group.Add(frame);
        }
        var bar = new Bar("fill", new Rect(0, 0, MaxWidth, height), fill) { backgroundColor = new Color(0f, 0f, 0f, 0f) };
        group.Add(bar);
        layer.Add(group);
        return (group, frame, bar);
    }

    /// <summary>The frame's height: the health bar, a pixel, the power bar, and a pixel above and below.</summary>
    public const float FrameHeight = HealthHeight + 1f + PPHeight + 2f;

    public static void Width(CanvasGroup group, Image? frame, Bar fill, float width)
    {
        if (group.rect.width == width) return;
        group.rect.width = width;
        if (frame is not null) frame.rect.width = width + 2f;
        fill.rect.width = width;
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

/// <summary>The health bar of one unit, following it above its head, with its star pips on top.</summary>
public sealed class HealthBar
{
    public GameObject? championGO;
    public ChampionController? championController;
    public readonly CanvasGroup canvasGroup;
    public readonly Bar fillImage;
    readonly Image? frame;
    /// <summary>The unit's power-point bar, drawn right under this one.</summary>
    public PPBar? ppBar;
    /// <summary>One pip per star level, on a dark strip.</summary>
    public readonly Image[] pips = new Image[MaxPips];
    readonly Image pipStrip;
    int shownPips = -1;

    public const int MaxPips = 4;
    public const float PipSize = 5f, PipGap = 3f;
    /// <summary>Reference pixels the pips stand above the bar.</summary>
    public const float PipRise = PipSize + 1f;

    public static readonly Color[] PipColors =
    [
        new(0.80f, 0.56f, 0.34f), // bronze
        new(0.85f, 0.90f, 0.98f), // silver
        new(1.00f, 0.82f, 0.20f), // gold
        new(1.00f, 0.45f, 0.90f), // the candy's fourth star
    ];

    public HealthBar(Widget layer)
    {
        (canvasGroup, frame, fillImage) = UnitBar.Build(layer, "HealthBar", UnitBar.HealthHeight, Color.green, framed: true);
        pipStrip = new Image("stars", new Rect(0, -PipRise - 1f, 0, PipSize + 2f), UnitBar.Frame) { raycastTarget = false };
        canvasGroup.Add(pipStrip);
        for (int i = 0; i < MaxPips; i++)
        {
            var pip = new Image("pip", new Rect(0, -PipRise, PipSize, PipSize), PipColors[0]) { raycastTarget = false };
            pip.SetActive(false);
            pips[i] = pip;
            canvasGroup.Add(pip);
        }
    }

    public void SetLook(Color fill) => fillImage.fillColor = fill;

    public void Init(ChampionController unit)
    {
        championController = unit;
        championGO = unit.gameObject;
        shownPips = -1;
        UnitBar.Follow(canvasGroup, unit);
        Refresh();
    }

    public bool Refresh()
    {
        var u = championController;
        if (!UnitBar.Place(canvasGroup, u, championGO, 3f, out bool shown)) return false;
        if (!shown) return true;
        fillImage.value = u!.maxHealth > 0f ? u.currentHealth / u.maxHealth : 0f;
        if (u.lvl != shownPips) ShowPips(u.lvl);
        return true;
    }

    /// <summary>Star level at a glance: as many pips as stars, coloured by the level, centred over the bar.</summary>
    void ShowPips(int level)
    {
        shownPips = level;
        int n = Math.Clamp(level, 0, MaxPips);
        var colour = PipColors[Math.Clamp(level, 1, MaxPips) - 1];
        for (int i = 0; i < MaxPips; i++)
        {
            var pip = pips[i];
            pip.SetActive(i < n);
            if (i < n) pip.color = colour;
        }
        PlacePips();
    }

    void PlacePips()
    {
        int n = Math.Clamp(shownPips, 0, MaxPips);
        float row = n * PipSize + (n - 1) * PipGap;
        float x = (canvasGroup.rect.width - row) * 0.5f;
        for (int i = 0; i < n; i++) pips[i].rect.x = x + i * (PipSize + PipGap);
        pipStrip.SetActive(n > 0);
        pipStrip.rect.x = x - 1f;
        pipStrip.rect.width = row + 2f;
    }

    /// <summary>Sets the drawn width of this bar and of its power-point bar, and the pixels both are lifted and moved aside by.</summary>
    public void Shape(float width, float lift, float shift = 0f)
    {
        bool changed = canvasGroup.rect.width != width;
        UnitBar.Width(canvasGroup, frame, fillImage, width);
        if (changed) PlacePips();
        canvasGroup.rect.x = shift;
        canvasGroup.rect.y = -lift;
        ppBar?.Follow(this, width, lift, shift);
    }

    /// <summary>Height of the whole plate (pips, health and power bars) in reference pixels.</summary>
    public float PlateHeight => PipRise + UnitBar.FrameHeight;

    public void Release()
    {
        championController = null;
        championGO = null;
        if (ppBar is not null) ppBar.healthBar = null;
        ppBar = null;
        UnitBar.Stop(canvasGroup);
    }
}

/// <summary>The power-point bar of one unit, right under its health bar.</summary>
public sealed class PPBar
{
    public GameObject? championGO;
    public ChampionController? championController;
    public readonly CanvasGroup canvasGroup;
    public readonly Bar fillImage;
    readonly Image? frame;
    /// <summary>The health bar it hangs under; null until both are made.</summary>
    public HealthBar? healthBar;

    public PPBar(Widget layer) => (canvasGroup, frame, fillImage) = UnitBar.Build(layer, "PPBar", UnitBar.PPHeight, WorldCanvasController.PPColor, framed: false);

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

    /// <summary>
    /// Hangs the bar one frame pixel under its health bar: both follow the same point, so the
    /// power bar can never slide over the health bar whatever the camera's distance.
    /// </summary>
    public void Follow(HealthBar h, float width, float lift, float shift)
    {
        UnitBar.Width(canvasGroup, frame, fillImage, width);
        canvasGroup.worldOffset = h.canvasGroup.worldOffset;
        canvasGroup.rect.x = shift;
        canvasGroup.rect.y = -lift + (UnitBar.HealthHeight + UnitBar.PPHeight) * 0.5f + 1f;
    }

    public void Release()
    {
        championController = null;
        championGO = null;
        if (healthBar is not null) healthBar.ppBar = null;
        healthBar = null;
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
