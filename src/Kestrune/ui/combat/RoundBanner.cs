using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>How a round's fight was settled: both sides' surviving cost and the hit points each side lost.</summary>
public readonly struct RoundResult
{
    public readonly int playerCost, opponentCost, playerHpLost, opponentHpLost;

    public RoundResult(int playerCost, int opponentCost, int playerHpLost, int opponentHpLost)
    {
        this.playerCost = playerCost;
        this.opponentCost = opponentCost;
        this.playerHpLost = playerHpLost;
        this.opponentHpLost = opponentHpLost;
    }

    /// <summary>The side whose survivors weigh more won the round; equal weights are a draw.</summary>
    public bool PlayerWon => playerCost > opponentCost;
    public bool OpponentWon => opponentCost > playerCost;
}

/// <summary>
/// The short banner at the end of each fight: who won the round, the surviving cost of both sides and
/// the hit points lost. While it shows, the top bar keeps the hit points from before the round. Its time
/// runs on the real clock so it reads the same at double speed. Pure show: no randomness, no rule.
/// </summary>
public sealed class RoundBanner
{
    public const float Seconds = 1.8f;
    public const string WonTitle = "本回合胜利";
    public const string LostTitle = "本回合失利";
    public const string DrawTitle = "本回合平局";

    static readonly Color WonColor = GoldColor;
    static readonly Color LostColor = new(1f, 0.45f, 0.4f, 1f);
    static readonly Color DrawColor = new(0.9f, 0.92f, 0.96f, 1f);

    public readonly Widget banner;
    public readonly Text title, costs, loss;
    public RoundResult lastResult;
    public int shownCount;

    readonly RealTimer timer = new();

    public RoundBanner(Widget root)
    {
        banner = Panel(root, "roundBanner", new Rect(390, 130, 500, 136), new Color(0.06f, 0.07f, 0.1f, 0.92f), false);
        title = Label(banner, "title", new Rect(0, 6, 500, 50), "", 36, TextAlignment.MiddleCenter);
        costs = Label(banner, "costs", new Rect(0, 58, 500, 34), "", 22, TextAlignment.MiddleCenter);
        loss = Label(banner, "loss", new Rect(0, 94, 500, 34), "", 22, TextAlignment.MiddleCenter);
        banner.SetActive(false);
    }

    public bool IsShown => banner.active;

    public void Show(in RoundResult r)
    {
        lastResult = r;
        shownCount++;
        if (r.PlayerWon) { title.text = WonTitle; title.color = WonColor; }
        else if (r.OpponentWon) { title.text = LostTitle; title.color = LostColor; }
        else { title.text = DrawTitle; title.color = DrawColor; }
        costs.text = "存活费用  我方 " + Num.I(r.playerCost) + " : " + Num.I(r.opponentCost) + " 对手";
        loss.text = LossLine(r);
        loss.color = r.playerHpLost > 0 ? LostColor : DrawColor;
        timer.Start(Seconds);
        banner.SetActive(true);
    }

    public static string LossLine(in RoundResult r)
    {
        if (r.playerHpLost > 0) return "你失去 " + Num.I(r.playerHpLost) + " 点生命";
        if (r.opponentHpLost > 0) return "对手失去 " + Num.I(r.opponentHpLost) + " 点生命";
        return "双方都没有失去生命";
    }

    /// <summary>Counts down on real seconds; true on the frame it hides.</summary>
    public bool Tick(float realSeconds)
    {
        if (!timer.Tick(realSeconds)) return false;
        banner.SetActive(false);
        return true;
    }

    public void Hide()
    {
        timer.Stop();
        banner.SetActive(false);
    }
}
