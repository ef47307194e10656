/*
 * Shows a visual on a unit for a limited time. Init attaches a copy of the template, Update counts
 * the time down, and expiry goes through the owner so that its lists drop the effect before Remove
 * destroys it.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>A timed visual attached to a unit; the unit owns it through its effect lists.</summary>
public class Effect : Behaviour
{
    public string? effectTemplate;
    public float duration;
    public GameObject? championGO;
    public GameObject? effectGO;

    ChampionController? owner;
    bool removed;

    public void Init(string? effect, GameObject unit, float duration)
    {
        effectTemplate = effect;
        championGO = unit;
        this.duration = duration;
        owner = unit.GetComponent<ChampionController>();
        var template = UnitTemplates.Get(effect);
        // Without a template the component still counts down and expires, just with nothing to
        // show.
        if (template is null) return;
        effectGO = EngineObject.Instantiate(template, unit.transform.position);
        effectGO.transform.SetParent(unit.transform, true);
        effectGO.transform.localPosition = Vector3.Zero;
        float size = owner?.champion?.size ?? 0f;
        // Size is added, not multiplied: a template scale of 1 with size 0.5 gives 1.5.
        effectGO.transform.localScale += new Vector3(size, size, size);
    }

    public override void Update()
    {
        if (removed) return;
        duration -= frameDeltaTime;
        if (duration < 0f)
        {
            if (owner is not null) owner.RemoveEffect(this);
            else Remove();
        }
    }

    public void Remove()
    {
        if (removed) return;
        // Set before the destruction, so later calls and updates do nothing.
        removed = true;
        if (effectGO is not null) EngineObject.Destroy(effectGO);
        effectGO = null;
        EngineObject.Destroy(this);
    }
}
