using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The ability's name in a small gold tag that rises and fades over the unit when the ability acts,
/// so a player can tell why a fight turned. Pooled; only seen, never part of the fight.
/// </summary>
public sealed class AbilityCueLayer : Behaviour, IAbilityCues
{
    public const float Lifetime = 1.8f;
    const int MaxCues = 24;
    const float Rise = 0.9f;
    // a tag is about 1.1 world units tall at the board's distance
    const float StackGap = 1.25f;

    static readonly Color TagColor = new(0.1f, 0.07f, 0.02f, 0.9f);
    static readonly Color NameColor = new(1f, 0.84f, 0.35f);

    sealed class Cue
    {
        public CanvasGroup group = null!;
        public Text text = null!;
        public ChampionController? unit;
        public float age, height;
        public bool busy;
    }

    Canvas canvas = null!;
    readonly List<Cue> cues = new(MaxCues);
    int playing;

    public override void Awake()
    {
        canvas = UI.CreateCanvas("AbilityCues", 6, RenderMode.WorldSpace, gameObject);
    }

    public void OnAbilityActed(ChampionController unit, Ability ability)
    {
        if (string.IsNullOrEmpty(ability.name) || !unit) return;
        var cue = Free();
        if (cue is null) return;
        // a second cue on the same unit starts above the first instead of over it
        float start = (unit.champion?.size > 0f ? unit.champion.size : 1f) + 4.3f + unit.flyHeight;
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            if (c.busy && ReferenceEquals(c.unit, unit) && c.height > start - StackGap) start = c.height + StackGap;
        }
        cue.unit = unit;
        cue.age = 0f;
        cue.height = start;
        cue.busy = true;
        cue.text.text = ability.name;
        cue.group.follow = unit.transform;
        cue.group.worldOffset = new Vector3(0f, start, 0f);
        cue.group.alpha = 1f;
        cue.group.SetActive(true);
        playing++;
    }

    Cue? Free()
    {
        for (int i = 0; i < cues.Count; i++)
            if (!cues[i].busy) return cues[i];
        if (cues.Count >= MaxCues) return null;
        var group = new CanvasGroup("AbilityCue", new Rect(0, 0, 112, 26)) { blocksRaycasts = false };
        group.Add(new Image("tag", new Rect(0, 0, 112, 26), TagColor) { raycastTarget = false });
        var text = new Text("name", new Rect(0, 0, 112, 26), "", 17) { alignment = TextAlignment.MiddleCenter, wrap = false, color = NameColor };
        group.Add(text);
        group.SetActive(false);
        canvas.Add(group);
        var cue = new Cue { group = group, text = text };
        cues.Add(cue);
        return cue;
    }

    public override void LateUpdate()
    {
        if (playing == 0) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            if (!c.busy) continue;
            c.age += dt;
            c.height += Rise * dt;
            if (c.age >= Lifetime || c.unit is null || !c.unit)
            {
                c.busy = false;
                c.unit = null;
                c.group.follow = null;
                c.group.SetActive(false);
                playing--;
                continue;
            }
            c.group.worldOffset = new Vector3(0f, c.height, 0f);
            // full for the first 60 %, then fading out
            c.group.alpha = Math.Clamp(2.5f * (Lifetime - c.age) / Lifetime, 0f, 1f);
        }
    }

    /// <summary>Cues on screen now (tests and the window's checks).</summary>
    public int Playing => playing;
}
