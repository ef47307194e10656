/*
 * Checks what GameData does when the world takes its first step after the component is added: a
 * second instance gives way to the first, and champions get their ids. Both tests go through the
 * shared GameData.Instance, so their collection is kept from running in parallel with others.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Data;

[CollectionDefinition(nameof(GameDataWorld), DisableParallelization = true)]
public class GameDataWorld { }

[Collection(nameof(GameDataWorld))]
public class GameDataSingletonTests
{
    [Fact]
    public void A_second_session_destroys_itself_and_the_first_keeps_its_state()
    {
        var world = new World(1);
        var first = new GameObject("GameData").AddComponent<GameData>();
        ContentLoader.LoadInto(first, RepoPaths.MiniFixture);
        first.gold = 42;
        world.Step(1f / 60);

        var second = new GameObject("GameData copy").AddComponent<GameData>();
        world.Step(1f / 60);

        Assert.Same(first, GameData.Instance);
        Assert.True(second == null);
        Assert.Equal(42, GameData.Instance!.gold);
        Assert.Equal(3, GameData.Instance.allChampionsArray.Length);
    }

    [Fact]
    public void Champion_ids_are_assigned_from_the_index_when_the_session_starts()
    {
        var world = new World(1);
        var gd = new GameObject("GameData").AddComponent<GameData>();
        ContentLoader.LoadInto(gd, RepoPaths.MiniFixture);
        // Overwriting the ids with -1 after loading proves that the values checked below come from
        // the step, not from the loader.
        foreach (var c in gd.allChampionsArray) c.id = -1;
        world.Step(1f / 60);
        for (int i = 0; i < gd.allChampionsArray.Length; i++)
            Assert.Equal(i, gd.allChampionsArray[i].id);
    }
}
