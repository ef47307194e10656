using Kestrune.Engine;
using Kestrune.HomeScreen;

namespace Kestrune.Tests.UI.Home;

/// <summary>Holds each upload until the test answers it, and keeps what was sent.</summary>
sealed class HomeUploader : IProfileUploader
{
    public readonly List<Action<bool>> pending = new();
    public readonly List<string> sent = new();

    public void SaveUserData(PlayerGameData profile, Action<bool> done)
    {
        sent.Add(profile.ToJson());
        pending.Add(done);
    }

    public void Answer(bool ok)
    {
        Assert.NotEmpty(pending);
        var d = pending[0];
        pending.RemoveAt(0);
        d(ok);
    }

    public PlayerGameData LastSent => PlayerGameData.FromJson(sent[^1]);

    // what a page handed back after undoing a failed upload's change
    public readonly List<string> undone = new();

    public void Undone(PlayerGameData profile) => undone.Add(profile.ToJson());
}

/// <summary>Holds each gift-code request until the test answers it.</summary>
sealed class HeldGiftCodes : IGiftCodeService
{
    public readonly List<(string key, Action<CdkeyResult> done)> pending = new();

    public void Redeem(string key, Action<CdkeyResult> done) => pending.Add((key, done));

    public void Reply(CDKEYData data)
    {
        var (_, done) = pending[0];
        pending.RemoveAt(0);
        done(new CdkeyResult { ok = true, data = data });
    }

    public void Fail(string message)
    {
        var (_, done) = pending[0];
        pending.RemoveAt(0);
        done(new CdkeyResult { ok = false, message = message });
    }
}

/// <summary>A session of the authored content signed in with a new profile, and a root for the pages.</summary>
sealed class HomeFixture
{
    static ContentSet? content;

    public readonly World world;
    public readonly GameData gameData;
    public readonly PlayerGameData profile;
    public readonly Widget root = new("home");
    public readonly HomeUploader uploader = new();
    public readonly HomeLinks links = new();
    public int goldRedraws, collectionRedraws;
    public readonly List<StageData> started = new();

    public HomeFixture(Action<PlayerGameData>? setUp = null)
    {
        world = MatchHarness.NewWorld(5);
        content ??= ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        gameData = MatchHarness.NewSession(content);
        profile = gameData.CreateNewProfile("测试玩家");
        setUp?.Invoke(profile);
        gameData.ShareProfile(profile);
        links.goldChanged = () => goldRedraws++;
        links.collectionChanged = () => collectionRedraws++;
        links.startMatch = s => started.Add(s);
    }

    public bool Owns(int champion) => profile.availableMorvantList.Contains(champion) || profile.combatMorvantList.Contains(champion);

    /// <summary>A champion on sale, shown, not owned, of the given cost.</summary>
    public int ForSale(int cost)
    {
        var all = gameData.allChampionsArray;
        for (int i = 0; i < all.Length; i++)
            if (all[i].isSale && !all[i].isHidden && all[i].cost == cost && !Owns(i)) return i;
        throw new InvalidOperationException("no champion of that cost on sale");
    }
}
