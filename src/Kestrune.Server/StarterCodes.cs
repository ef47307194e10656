namespace Kestrune.Server;

/// <summary>
/// The gift codes every local server holds, so the masters and champions that no stage gives can be earned
/// offline too. Codes already present are left as the operator set them.
/// </summary>
public static class StarterCodes
{
    /// <summary>Each account redeems a code once; the count only has to outlast every local account.</summary>
    public const int Uses = 1_000_000;

    public static readonly (string code, CDKEYData reward)[] All =
    [
        ("XINGQIONG", new CDKEYData { gold = 3000, masterArray = [19] }),
        ("ZHIHUI-A", new CDKEYData { masterArray = [9, 10, 11] }),
        ("ZHIHUI-B", new CDKEYData { masterArray = [12, 13, 14] }),
        ("ZHIHUI-C", new CDKEYData { masterArray = [15, 16, 17] }),
        ("ZHENYUE", new CDKEYData { championArray = [181] }),
    ];

    /// <summary>Adds the starter codes the store lacks; true when it added any.</summary>
    public static bool Seed(IServerStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var have = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in store.ListGiftCodes()) have.Add(c.code);
        bool added = false;
        foreach (var (code, reward) in All)
        {
            if (have.Contains(code)) continue;
            store.AddGiftCode(code, reward, Uses, null);
            added = true;
        }
        return added;
    }
}
