/*
 * Follows a champion put together in MagicBuilder through a save and into a second endless match.
 * The first match writes the carried units to the profile, the profile goes through JSON, and the
 * second match starts from the lists read back. A further test covers saved lists whose lengths no
 * longer agree.
 */
namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class BuiltCarryTests
{
    /// <summary>
    /// Static, so both matches hold the same objects and Assert.Same can compare across them.
    /// </summary>
    static readonly Ability Plain = new() { abilityID = 0, name = "a0" }, Chosen = new() { abilityID = 1, name = "a1" };
    static readonly ChampionType Grass = new() { displayName = "草" }, Ghost = new() { displayName = "幽灵" };

    /// <summary>
    /// Positions matter: Chosen sits at 1, equal to its abilityID, and Ghost sits at 1 among the
    /// types. Just one roster champion has each, so a carried value can be told from the plain
    /// default.
    /// </summary>
    static void Content(GameData g)
    {
        g.AllAbilities = [Plain, Chosen];
        g.TypesByNumber = [Grass, Ghost];
        foreach (var c in g.allChampionsArray) { c.ability = Plain; c.type1 = Grass; }
        g.allChampionsArray[Match.Cost3].ability = Chosen;
        g.allChampionsArray[Match.Cost5].type1 = Ghost;
    }

    static StageData Endless()
    {
        var s = Match.NormalStage(999);
        s.bossData = [new BossData()];
        s.isSave = true;
        return s;
    }

    /// <summary>
    /// Slot 0 is refilled before each Select, and the order gives the meaning: body, then ability,
    /// then type. The third call returns the finished champion.
    /// </summary>
    static Champion Build(Match m, int body, int abilityFrom, int typeFrom)
    {
        var b = new MagicBuilder(new Champion?[3]);
        b.currentSelectMagicChampion[0] = m.Champ(body);
        b.Select(0);
        b.currentSelectMagicChampion[0] = m.Champ(abilityFrom);
        b.Select(0);
        b.currentSelectMagicChampion[0] = m.Champ(typeFrom);
        return b.Select(0)!;
    }

    [Fact]
    public void A_built_champion_carried_to_the_next_endless_match_keeps_its_chosen_ability_and_type()
    {
        var m = new Match(Endless(), Content);
        m.OnBoard(Match.Cost2, 1, 1);
        var built = m.gpc.AddChampion(Build(m, Match.Cost4, Match.Cost3, Match.Cost5), 3)!;
        // AddChampion puts the unit on the bench, so it is taken out of that cell before being
        // stored on the board; otherwise it would stand in both.
        m.gpc.RemoveChampionFromArray(built.gridType, built.gridPositionX, built.gridPositionZ);
        m.gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, 2, 1, built);
        m.gpc.toSave();
        var saved = PlayerGameData.FromJson(m.profile.ToJson());
        Assert.Equal([Match.Cost2, Match.Cost4], saved.endlessModeCurrentMorvant);

        // The lists are added in the set-up callback because it runs before the scene is built;
        // added later, they would miss the start of the match.
        var next = new Match(Endless(), g =>
        {
            Content(g);
            var p = g.currentPlayerGameData!;
            p.endlessModeCurrentMorvant.AddRange(saved.endlessModeCurrentMorvant);
            p.endlessModeCurrentMorvantLvl.AddRange(saved.endlessModeCurrentMorvantLvl);
            p.endlessModeCurrentMorvantAbility.AddRange(saved.endlessModeCurrentMorvantAbility);
            p.endlessModeCurrentMorvantType.AddRange(saved.endlessModeCurrentMorvantType);
        });
        var plain = next.gpc.ownChampionInventoryArray[0]!.champion!;
        Assert.Same(next.Champ(Match.Cost2), plain);
        var back = next.gpc.ownChampionInventoryArray[1]!;
        var c = back.champion!;
        // The built champion keeps the body's number and level 3 but is not the roster record,
        // unlike the plain unit above.
        Assert.Equal((MagicBuilder.IllegalName, Match.Cost4, 3), (c.uiname, c.id, back.lvl));
        Assert.Same(Chosen, c.ability);
        Assert.Same(Ghost, c.type1);
        Assert.Null(c.type2);
    }

    [Fact]
    public void Build_lists_that_no_longer_pair_with_the_carried_units_are_dropped_and_the_units_come_back_plain()
    {
        // Two units but one ability and one type: nothing tells which unit the single entry
        // belongs to, so the list is emptied and unit 1 resolves to its roster record.
        var p = new PlayerGameData { endlessModeCurrentMorvant = [Match.Cost2, Match.Cost4], endlessModeCurrentMorvantLvl = [1, 3],
            endlessModeCurrentMorvantAbility = [1], endlessModeCurrentMorvantType = [1] };
        var m = new Match(Endless(), Content);
        Assert.NotEmpty(ProfileBounds.KeepWithin(p, m.gameData));
        Assert.Empty(p.endlessModeCurrentMorvantAbility);
        Assert.Same(m.Champ(Match.Cost4), MagicBuilder.Carried(m.gameData, p, 1, m.Champ(Match.Cost4)));
    }
}
