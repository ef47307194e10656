/*
 * Draws the figures of a CombatRecap as two columns of seven reusable rows, one column per side.
 * Show stores the recap together with the stage and picked unit of that moment; Toggle and Turn
 * then change the view or page, and each of the three ends in Redraw. Redraw settles the page
 * number, finds the largest figures of both sides and lets Fill write the rows against them. Tick
 * compares the game with the remembered stage and unit to decide when the page should close.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The combat recap: per unit of both sides, the damage dealt, damage taken and healing done in the
/// last combat (or the match so far) as bars, most damage first. It sits under the round banner and
/// fills itself only when shown. Only its controls take the pointer: the board and bench under it
/// stay in reach, and it gets out of the way as soon as the player drags or picks a unit or starts
/// the next fight.
/// </summary>
public sealed class RecapPage
{
    public const string Title = "战斗统计";
    public const string ButtonLabel = "统计";
    public const string RoundView = "本回合";
    public const string MatchView = "整场";
    public const string PlayerSide = "我方";
    public const string OpponentSide = "对手";
    public const string NoneText = "还没有战斗";
    public const string DealtHeader = "输出";
    public const string TakenHeader = "承伤";
    public const string HealedHeader = "治疗";
    public const int RowsPerSide = 7;

    public static readonly Rect PageRect = new(140, 272, 1000, 280);
    static readonly Color DealtColor = new(1f, 0.55f, 0.2f, 1f);
    static readonly Color TakenColor = new(0.85f, 0.3f, 0.3f, 1f);
    static readonly Color HealedColor = new(0.3f, 0.8f, 0.4f, 1f);
    /// <summary>
    /// RowTop is measured from the top of the page, not of the column. Seven rows of 30 from 62 end
    /// at 272, inside the page height of 280.
    /// </summary>
    const float ColumnWidth = 485f, RowTop = 62f, RowHeight = 30f, BarWidth = 96f;

    /// <summary>
    /// The widgets of one row, kept from building so that Fill can write to them without searching
    /// by name.
    /// </summary>
    public sealed class Row
    {
        public required Widget row;
        public required Image portrait;
        public required Text name, star;
        public required Bar dealt, taken, healed;
        public required Text dealtText, takenText, healedText;
    }

    public readonly Widget page;
    public readonly Button toggleButton, prevButton, nextButton;
    public readonly Text viewText, pageText, emptyText;
    public readonly Row[] playerRows = new Row[RowsPerSide], opponentRows = new Row[RowsPerSide];
    CombatRecap? recap;
    /// <summary>
    /// The stage at the last Show or Tick; Tick needs it to tell a fight that begins from one
    /// already running.
    /// </summary>
    GameStage lastStage;
    /// <summary>
    /// The unit already picked when the page opened, which must not close it.
    /// </summary>
    ChampionController? pickedWhenShown;
    /// <summary>
    /// False shows the last combat, true the match so far; it is passed on to CombatRecap.Lines.
    /// </summary>
    bool match;
    int pageIndex;

    public RecapPage(Widget root)
    {
        var p = Panel(root, "recapPage", PageRect, SidePageColor, false);
        page = p;
        Label(p, "title", new Rect(12, 4, 200, 32), Title, 22);
        viewText = Label(p, "view", new Rect(180, 4, 200, 32), "", 18);
        viewText.color = GoldColor;
        toggleButton = Btn(p, "toggle", new Rect(640, 6, 150, 28), "", ButtonColor, Toggle, 16);
        prevButton = Btn(p, "prev", new Rect(810, 6, 32, 28), "<", ButtonColor, () => Turn(-1), 16);
        pageText = Label(p, "page", new Rect(844, 6, 70, 28), "", 15, TextAlignment.MiddleCenter);
        nextButton = Btn(p, "next", new Rect(916, 6, 32, 28), ">", ButtonColor, () => Turn(1), 16);
        Btn(p, "close", new Rect(964, 6, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), Hide, 16);
        BuildColumn(p, "player", 10, PlayerSide, playerRows);
        BuildColumn(p, "opponent", 505, OpponentSide, opponentRows);
        emptyText = Label(p, "empty", new Rect(0, 130, 1000, 40), NoneText, 18, TextAlignment.MiddleCenter);
        p.SetActive(false);
    }

    /// <summary>
    /// Builds one side's column and fills the caller's array in place. The header positions 185,
    /// 285 and 385 repeat those of the bars below, so the two sets must move together.
    /// </summary>
    static void BuildColumn(Widget p, string name, float x, string side, Row[] rows)
    {
        var col = Group(p, name, new Rect(x, 38, ColumnWidth, RowHeight * RowsPerSide + 24));
        Label(col, "side", new Rect(4, 0, 150, 22), side, 17).color = GoldColor;
        Label(col, "dealtHeader", new Rect(185, 0, BarWidth, 22), DealtHeader, 15, TextAlignment.MiddleCenter);
        Label(col, "takenHeader", new Rect(285, 0, BarWidth, 22), TakenHeader, 15, TextAlignment.MiddleCenter);
        Label(col, "healedHeader", new Rect(385, 0, BarWidth, 22), HealedHeader, 15, TextAlignment.MiddleCenter);
        for (int i = 0; i < rows.Length; i++)
        {
            // The column itself starts 38 down the page, so 38 comes off RowTop: the first row
            // lies 24 into the column, just below the 22 high headers.
            var row = Panel(col, "row" + i, new Rect(0, RowTop - 38 + i * RowHeight, ColumnWidth, RowHeight - 2), CardColor, false);
            rows[i] = new Row
            {
                row = row,
                portrait = Panel(row, "portrait", new Rect(2, 1, 26, 26), Color.white, false),
                name = Label(row, "name", new Rect(32, 0, 112, 28), "", 15),
                star = Label(row, "star", new Rect(144, 0, 38, 28), "", 14, TextAlignment.MiddleCenter),
                dealt = FigureBar(row, "dealt", 185, DealtColor, out var dt),
                dealtText = dt,
                taken = FigureBar(row, "taken", 285, TakenColor, out var tt),
                takenText = tt,
                healed = FigureBar(row, "healed", 385, HealedColor, out var ht),
                healedText = ht,
            };
            rows[i].star.color = GoldColor;
        }
    }

    /// <summary>
    /// The figure's label is a child of the bar, so it is placed relative to the bar and lies over
    /// its fill.
    /// </summary>
    static Bar FigureBar(Widget row, string name, float x, Color fill, out Text figure)
    {
        var bar = new Bar(name, new Rect(x, 4, BarWidth, 20), fill) { backgroundColor = new Color(0f, 0f, 0f, 0.45f) };
        row.Add(bar);
        figure = Label(bar, "text", new Rect(0, 0, BarWidth, 20), "", 14, TextAlignment.MiddleCenter);
        return bar;
    }

    public bool IsShown => page.active;
    public bool IsMatchView => match;
    public int PageIndex => pageIndex;

    /// <summary>Opens on the last combat's figures, first page.</summary>
    public void Show(CombatRecap figures, GameStage stage, ChampionController? picked = null)
    {
        // The state is set before Redraw reads it, and the page is made visible last, already
        // filled.
        recap = figures;
        lastStage = stage;
        pickedWhenShown = picked;
        match = false;
        pageIndex = 0;
        Redraw();
        page.SetActive(true);
    }

    public void Hide() => page.SetActive(false);

    /// <summary>Switches between the last combat and the match so far.</summary>
    public void Toggle()
    {
        match = !match;
        // The two views can differ in length, so a switch starts again at the first page.
        pageIndex = 0;
        Redraw();
    }

    public void Turn(int by)
    {
        // May step out of range; Redraw clamps it before any row is read.
        pageIndex += by;
        Redraw();
    }

    /// <summary>Closes the page once the player picks up or picks out a unit, or the next fight begins.</summary>
    public void Tick(GamePlayController? g)
    {
        // The stage is not followed while the page is hidden; Show sets it afresh.
        if (!page.active || g is null) return;
        var now = g.currentGameStage;
        // Only the change into Combat counts, so a page opened during a fight is not closed by
        // that same fight.
        bool fightBegan = now == GameStage.Combat && lastStage != GameStage.Combat;
        lastStage = now;
        var picked = g.currentChampionController;
        // Dropping the selection leaves the page open, and so does picking the same unit again.
        bool pickedAnother = picked is not null && !ReferenceEquals(picked, pickedWhenShown);
        if (g.draggedChampion is not null || fightBegan || pickedAnother) Hide();
    }

    public int Pages
    {
        get
        {
            if (recap is null) return 1;
            // The longer side sets the page count for both: 9 lines against 3 give (9 + 6) / 7 = 2
            // pages. With no lines the result is 0, raised to 1 so the clamp in Redraw keeps a
            // valid range.
            int most = Math.Max(recap.Lines(true, match).Count, recap.Lines(false, match).Count);
            return Math.Max(1, (most + RowsPerSide - 1) / RowsPerSide);
        }
    }

    void Redraw()
    {
        int pages = Pages;
        pageIndex = Math.Clamp(pageIndex, 0, pages - 1);
        viewText.text = match ? MatchView : RoundView;
        // The button names the view it leads to, the opposite of the one in viewText.
        toggleButton.labelText.text = "查看" + (match ? RoundView : MatchView);
        pageText.text = Num.I(pageIndex + 1) + " / " + Num.I(pages);
        prevButton.SetActive(pages > 1);
        nextButton.SetActive(pages > 1);
        pageText.SetActive(pages > 1);
        var mine = recap?.Lines(true, match);
        var theirs = recap?.Lines(false, match);
        // one scale for both sides, so the bars compare across the board
        float dealt = 0f, taken = 0f, healed = 0f;
        // The maxima run over the full lists, not just the visible page, so a bar's length means
        // the same on each page.
        Scale(mine, ref dealt, ref taken, ref healed);
        Scale(theirs, ref dealt, ref taken, ref healed);
        Fill(playerRows, mine, dealt, taken, healed);
        Fill(opponentRows, theirs, dealt, taken, healed);
        emptyText.SetActive((mine?.Count ?? 0) == 0 && (theirs?.Count ?? 0) == 0);
    }

    static void Scale(List<RecapLine>? lines, ref float dealt, ref float taken, ref float healed)
    {
        if (lines is null) return;
        for (int i = 0; i < lines.Count; i++)
        {
            dealt = MathF.Max(dealt, lines[i].dealt);
            taken = MathF.Max(taken, lines[i].taken);
            healed = MathF.Max(healed, lines[i].healed);
        }
    }

    void Fill(Row[] rows, List<RecapLine>? lines, float dealt, float taken, float healed)
    {
        // On a later page the shorter side can run out: with 3 lines, page 1 starts at entry 7 and
        // its seven rows are hidden.
        int first = pageIndex * RowsPerSide;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            int k = first + i;
            if (lines is null || k >= lines.Count)
            {
                r.row.SetActive(false);
                continue;
            }
            var l = lines[k];
            r.portrait.sprite = Sprites.Portrait(l.champion, l.shiny);
            r.name.text = (l.shiny ? "闪光" : "") + l.champion.uiname;
            r.star.text = Num.I(l.star) + "星";
            SetBar(r.dealt, r.dealtText, l.dealt, dealt);
            SetBar(r.taken, r.takenText, l.taken, taken);
            SetBar(r.healed, r.healedText, l.healed, healed);
            r.row.SetActive(true);
        }
    }

    static void SetBar(Bar bar, Text text, float v, float most)
    {
        // A share of the largest figure, for example 300 of 1200 fills a quarter. When nobody has
        // any, most is 0 and the test avoids dividing 0 by 0. The bar uses the exact value while
        // the text is rounded, so a small figure can show a sliver beside a 0.
        bar.value = most > 0f ? v / most : 0f;
        text.text = Figure(v);
    }

    /// <summary>A figure as the bars show it: whole health points.</summary>
    public static string Figure(float v) => Num.I((int)MathF.Round(v));
}
