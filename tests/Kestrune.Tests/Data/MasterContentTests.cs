namespace Kestrune.Tests.Data;

/// <summary>The master records against the master rules: each has its own look, and the skills that show an effect have one.</summary>
public class MasterContentTests(RealContent content) : IClassFixture<RealContent>
{
    private ContentSet C => content.Set;

    [Fact]
    public void Every_master_has_its_own_look()
    {
        var looks = new HashSet<MasterLook.Look>();
        foreach (var m in C.Masters)
        {
            var look = MasterLook.Parse(m.look);
            Assert.True(look is not null, $"master {m.id} \"{m.name}\" has no usable look");
            Assert.True(looks.Add(look!), $"master {m.id} \"{m.name}\" looks like another master");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void A_skill_that_shows_its_effect_has_one(int n)
    {
        Assert.StartsWith("fx:master:", C.MasterSkills[n].effectTemplate);
    }

    [Fact]
    public void The_new_account_s_master_has_a_skill_it_can_use()
    {
        var p = PlayerGameData.NewProfile(1, "新玩家", [], C.Stages.Length);
        var skill = C.MasterSkills[C.Masters[p.currentMasterId].skillId];
        // skills 8 and 9 wait for the side pages they open
        Assert.DoesNotContain(skill.id, new[] { 8, 9 });
    }
}
