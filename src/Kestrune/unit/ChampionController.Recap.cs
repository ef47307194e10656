namespace Kestrune;

// The recap's third figure: damage dealt and taken are the round totals counted on every hit.
public partial class ChampionController
{
    /// <summary>Health this unit restored this round, to itself or to allies (overheal not counted); reset with the totals.</summary>
    public float totalHeal;

    /// <summary>Credits a heal's restored health to its healer, or to the healed unit when none is named.</summary>
    void CountHeal(ChampionController? healer, float restored)
    {
        if (restored <= 0f) return;
        var by = healer is not null && healer ? healer : this;
        by.totalHeal += restored;
    }
}
