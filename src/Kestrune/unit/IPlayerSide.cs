namespace Kestrune;

/// <summary>The player's side: the match controller, with the match state a unit reads.</summary>
public interface IPlayerSide : ICombatSide
{
    GameStage CurrentGameStage { get; }

    /// <summary>The master skill was used this round.</summary>
    bool IsUsedMasterSkill { get; }

    /// <summary>The player took this talent in the match.</summary>
    bool HasTalent(int talentId);

    /// <summary>The unit selected on the combat screen, or null.</summary>
    ChampionController? SelectedChampion { get; }
}
