namespace Kestrune;

/// <summary>Shows the selected unit's live numbers on the combat screen's info page while it is open.</summary>
public interface IUnitInfoPage
{
    bool IsUnitInfoShown { get; }
    void ShowUnitNumbers(float health, float damage, float defend, float attackSpeed, float totalDamage, float totalHurt);
}
