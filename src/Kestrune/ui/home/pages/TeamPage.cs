/*
 * Lets the player edit a 30-champion team on private copies of the lists and uploads the result on
 * closing. A card click goes through AddAt, RemoveAt or ShinyAt to AddTeam, RemoveTeam or
 * ChangeShiny; an accepted edit ends in Changed, which marks the page unsaved and redraws both
 * halves. Show loads the lists before it draws, and HiddenTeamPage writes them back in the
 * upload's success callback. currentCombatTeam is an index by cost over teamList, so code that
 * replaces teamList must call InitCurrentCombatTeam before drawing. ChampionCards builds each card
 * once and refills it, and TeamTicker times the notices.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The team page: owned champions move between the available list and the team of 30 the match shop draws from,
/// under a cap per rarity, and shiny forms are switched on and off. The page edits a copy of the lists; the profile
/// takes them only when the upload on closing succeeds, so after "保存失败" the profile still equals the server's
/// and the page keeps the edits for a retry (or the player drops them).
/// </summary>
public sealed class TeamPage : IHomePage
{
    /// <summary>
    /// The same number is the limit in AddTeam, the minimum for closing outside test mode, and the
    /// count of team cards built.
    /// </summary>
    public const int TeamSize = 30;
    public const string TotalFull = "总数量已满", TotalNotFull = "总数量未满", NoShiny = "未获得闪光";
    public const int AvailableColumns = 4, AvailableRows = 4, AvailablePerPage = AvailableColumns * AvailableRows;
    public const int TeamColumns = 6;
    /// <summary>Job names of filters 1 to 3 (0 lists every job).</summary>
    public static readonly string[] FilterJobs = { "", "近战", "肉盾", "远程" };
    /// <summary>
    /// Parallel to FilterJobs, but only shown: the entries of FilterJobs are what gets compared
    /// with a job's displayName, so those must match it exactly.
    /// </summary>
    static readonly string[] FilterLabels = { "全部", "近战", "肉盾", "远程" };
    /// <summary>
    /// Indexed by cost, with slot 0 as filler so that cost 1 reads slot 1. The caps add up to 55,
    /// more than a team holds, so AddTeam has to check the team size as well.
    /// </summary>
    static readonly int[] Caps = { 0, 15, 15, 15, 8, 2 };
    static readonly string[] CapNotices = { "", "基础莫凡特数量已满", "普通莫凡特数量已满", "稀有莫凡特数量已满", "史诗莫凡特数量已满", "传说莫凡特数量已满" };

    readonly GameData gameData;
    /// <summary>
    /// A function rather than the uploader itself, so each save or discard asks for the one in use
    /// at that moment.
    /// </summary>
    readonly Func<IProfileUploader> uploader;

    public readonly Image page, panel;
    public readonly Widget availableTeamPage, combatTeamPage;
    public readonly Text totalText, availablePageText;
    /// <summary>
    /// Six slots so that the cost is the index; slot 0 stays null and must not be read.
    /// </summary>
    public readonly Text[] levelTexts = new Text[6];
    public readonly Button[] filterButtons = new Button[4];
    public readonly Button closeButton, discardButton, prevButton, nextButton;
    public readonly MessageLine teamMessage;

    /// <summary>The lists being edited: copies of the session's, handed to the profile when the upload succeeds.</summary>
    public readonly List<int> availableList = new(), teamList = new(), shinyList = new();
    /// <summary>The team's champion numbers by cost 1 to 5, in team order.</summary>
    public readonly Dictionary<int, List<int>> currentCombatTeam = new();
    /// <summary>The available list as filtered, what its cards page through.</summary>
    public readonly List<int> shownAvailable = new();
    public int availableTeamFilterNum;
    /// <summary>
    /// Counted from 0. TurnAvailablePage may push it out of range for a moment;
    /// UpdateAvailableTeamPage clamps it before use.
    /// </summary>
    public int availablePage;
    /// <summary>
    /// While true, Show keeps the edited lists instead of loading the session's. Only a successful
    /// upload or DiscardChange clears it.
    /// </summary>
    public bool isChangeCombatList;
    /// <summary>
    /// Blocks editing, closing and discarding during an upload, because the success callback copies
    /// the page's lists, not the ones that were sent; an edit in between would reach the profile
    /// without reaching the server.
    /// </summary>
    public bool isSaving;
    /// <summary>
    /// Read from the session at each Show. It lifts the rarity caps and the minimum of 30 for
    /// closing, but not the maximum of 30.
    /// </summary>
    public bool isTest;

    /// <summary>
    /// Also registers Tick with the TeamTicker on the home object, adding that component only if it
    /// is not there yet, so later pages share it.
    /// </summary>
    public TeamPage(HomeUIController home, Widget root) : this(root, home.gameData, () => home.uploader)
    {
        (home.gameObject.GetComponent<TeamTicker>() ?? home.gameObject.AddComponent<TeamTicker>()).ticks.Add(Tick);
    }

    /// <summary>
    /// Does not register Tick: a caller using this constructor directly has to call it each frame,
    /// or the notices are not timed.
    /// </summary>
    public TeamPage(Widget root, GameData gameData, Func<IProfileUploader> uploader)
    {
        this.gameData = gameData;
        this.uploader = uploader;
        // All five lists exist from here on and are later cleared, not replaced, so reading costs
        // 1 to 5 by index cannot fail.
        for (int cost = 1; cost <= 5; cost++) currentCombatTeam[cost] = new List<int>();
        page = Page(root, "teamPage", "队伍编辑", 1240, 700, out panel);

        Label(panel, "availableTitle", new Rect(20, 52, 160, 36), "可选莫凡特", 22).color = Dim;
        for (int f = 0; f < 4; f++)
        {
            // The handlers need their own copy: a for loop has one shared variable, so every
            // button would otherwise pass 4, which ChangeAvailableTeamFilterNum rejects.
            int filter = f;
            filterButtons[f] = Btn(panel, "filter" + f, new Rect(190 + f * 100, 52, 92, 36), FilterLabels[f], CardColor, () => ChangeAvailableTeamFilterNum(filter), 18);
        }
        availableTeamPage = new Widget("availableTeamPage", new Rect(20, 96, 600, 528));
        panel.Add(availableTeamPage);
        // Card k must stay child k, since drawing finds the cards by index; add nothing else to
        // this widget before them. Card 6, for example, lands in column 2, row 1, at (300, 132).
        for (int k = 0; k < AvailablePerPage; k++)
            ChampionCards.Build(availableTeamPage, "item" + k, new Rect(k % AvailableColumns * 150, k / AvailableColumns * 132, 142, 126), AddAt, ShinyAt, 16);
        prevButton = Btn(panel, "prev", new Rect(150, 636, 90, 40), "上一页", ButtonColor, () => TurnAvailablePage(-1), 18);
        availablePageText = Label(panel, "availablePage", new Rect(250, 636, 120, 40), "", 18, TextAlignment.MiddleCenter);
        nextButton = Btn(panel, "next", new Rect(380, 636, 90, 40), "下一页", ButtonColor, () => TurnAvailablePage(1), 18);

        Label(panel, "teamTitle", new Rect(640, 52, 100, 36), "出战队伍", 22).color = Dim;
        totalText = Label(panel, "total", new Rect(740, 52, 90, 36), "", 22);
        for (int cost = 1; cost <= 5; cost++)
        {
            levelTexts[cost] = Label(panel, "level" + cost, new Rect(830 + (cost - 1) * 80, 52, 80, 36), "", 16, TextAlignment.MiddleCenter);
            if (Rarity.TryGet(cost, out _, out var colour)) levelTexts[cost].color = colour;
        }
        combatTeamPage = new Widget("combatTeamPage", new Rect(640, 96, 580, 528));
        panel.Add(combatTeamPage);
        // Thirty cards in 6 columns make 5 rows; the last one, k = 29, sits at (485, 420) and ends
        // at (577, 520), just inside the 580 × 528 area.
        for (int k = 0; k < TeamSize; k++)
            ChampionCards.Build(combatTeamPage, "item" + k, new Rect(k % TeamColumns * 97, k / TeamColumns * 105, 92, 100), RemoveAt, ShinyAt, 12);

        discardButton = Btn(panel, "discard", new Rect(900, 636, 150, 44), HomeTexts.Discard, CardColor, DiscardChange);
        discardButton.SetActive(false);
        closeButton = Btn(panel, "close", new Rect(1070, 636, 150, 44), "保存并关闭", Close, HiddenTeamPage);
        teamMessage = new MessageLine(panel, "teamMessage", new Rect(420, 300, 400, 64));
    }

    public bool IsShown => page.active;

    public void Show()
    {
        isTest = gameData.isTest;
        if (!isChangeCombatList) TakeSessionLists();
        else KeepNewChampions();
        // Runs after the lists are settled and before drawing, because the counts per cost shown
        // by UpdateCombatTeamPage come from this index.
        InitCurrentCombatTeam();
        discardButton.SetActive(isChangeCombatList && !isSaving);
        UpdateAvailableTeamPage();
        UpdateCombatTeamPage();
        page.SetActive(true);
    }

    /// <summary>Closes the page; with changes it uploads them first and closes when the server has them.</summary>
    public void Hide() => HiddenTeamPage();

    /// <summary>
    /// Copies the contents, so edits leave the session's lists alone. It does not rebuild
    /// currentCombatTeam; both callers do that next.
    /// </summary>
    void TakeSessionLists()
    {
        Copy(gameData.availableMorvantList, availableList);
        Copy(gameData.combatMorvantList, teamList);
        Copy(gameData.combatShinyMorvantList, shinyList);
    }

    // Unsaved edits kept for a retry must not hide a champion bought meanwhile.
    void KeepNewChampions()
    {
        AddMissing(gameData.availableMorvantList);
        AddMissing(gameData.combatMorvantList);
        availableList.Sort();
    }

    /// <summary>
    /// Looks in both edited lists, so a champion moved by an unsaved edit is not added twice. With
    /// 3 available, 5 moved to the team and 7 just bought, an owned list of 3, 5, 7 adds only 7.
    /// </summary>
    void AddMissing(List<int> owned)
    {
        foreach (int n in owned)
            if (!availableList.Contains(n) && !teamList.Contains(n)) availableList.Add(n);
    }

    /// <summary>
    /// The two lists must be different objects: clearing the target first would otherwise empty the
    /// source too.
    /// </summary>
    static void Copy(List<int> from, List<int> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    /// <summary>
    /// The cast to uint turns a negative number into a huge one, so a single comparison rejects
    /// both ends. The drawing code relies on this by passing -1 for an empty slot.
    /// </summary>
    Champion? Record(int n) => (uint)n < (uint)gameData.allChampionsArray.Length ? gameData.allChampionsArray[n] : null;

    /// <summary>
    /// A number without a record, or with a cost outside 1 to 5, is left out of the index but stays
    /// in teamList and counts towards the 30.
    /// </summary>
    public void InitCurrentCombatTeam()
    {
        foreach (var list in currentCombatTeam.Values) list.Clear();
        foreach (int n in teamList)
            if (Record(n) is { } c && currentCombatTeam.TryGetValue(c.cost, out var list)) list.Add(n);
    }

    /// <summary>
    /// A cost outside 1 to 5 has no limit: Cap(4) is 8, Cap(7) is int.MaxValue.
    /// </summary>
    public static int Cap(int cost) => cost >= 1 && cost <= 5 ? Caps[cost] : int.MaxValue;

    // ---- drawing ----

    public void UpdateAvailableTeamPage()
    {
        shownAvailable.Clear();
        string job = FilterJobs[availableTeamFilterNum];
        foreach (int n in availableList)
        {
            // Skipped numbers leave no gap among the cards, and they remain in availableList, so
            // they are still uploaded.
            if (Record(n) is not { } c) continue;
            // A champion without a job appears only under filter 0, since null differs from each
            // job name.
            if (availableTeamFilterNum != 0 && c.job?.displayName != job) continue;
            shownAvailable.Add(n);
        }
        // Rounds up: 33 champions give (33 + 15) / 16 = 3 pages. An empty list gives 0, raised to
        // 1 because Math.Clamp throws when its upper bound is below the lower.
        int pages = Math.Max(1, (shownAvailable.Count + AvailablePerPage - 1) / AvailablePerPage);
        // Also covers a list that has shrunk: on page index 2 with 33 champions, adding one to the
        // team leaves 32, so 2 pages, and the index drops to 1.
        availablePage = Math.Clamp(availablePage, 0, pages - 1);
        for (int k = 0; k < AvailablePerPage; k++)
        {
            int at = availablePage * AvailablePerPage + k;
            FillOrHide(availableTeamPage.children[k], at < shownAvailable.Count ? shownAvailable[at] : -1);
        }
        availablePageText.text = Num.I(availablePage + 1) + " / " + Num.I(pages);
        prevButton.interactable = availablePage > 0;
        nextButton.interactable = availablePage < pages - 1;
        for (int f = 0; f < 4; f++) filterButtons[f].color = f == availableTeamFilterNum ? Accent : CardColor;
    }

    public void UpdateCombatTeamPage()
    {
        // The total counts teamList itself while the figures per rarity come from the index, so
        // they add up to less when the team holds a champion the index leaves out.
        totalText.text = Num.I(teamList.Count) + " / " + Num.I(TeamSize);
        for (int cost = 1; cost <= 5; cost++)
        {
            Rarity.TryGet(cost, out var label, out _);
            levelTexts[cost].text = label + " " + Num.I(currentCombatTeam[cost].Count) + "/" + Num.I(Caps[cost]);
        }
        for (int k = 0; k < TeamSize; k++)
            FillOrHide(combatTeamPage.children[k], k < teamList.Count ? teamList[k] : -1);
    }

    void FillOrHide(Widget card, int n)
    {
        if (Record(n) is not { } c)
        {
            card.SetActive(false);
            return;
        }
        // A shiny choice is drawn only if the form is owned, even when shinyList contains the
        // number.
        bool owned = gameData.availableShinyMorvantList.Contains(n);
        ChampionCards.Fill(card, c, owned, owned && shinyList.Contains(n));
        card.SetActive(true);
    }

    public void ChangeAvailableTeamFilterNum(int filter)
    {
        // Choosing the current filter again returns here and so keeps the page; a new filter
        // starts at the first page.
        if ((uint)filter >= (uint)FilterJobs.Length || filter == availableTeamFilterNum) return;
        availableTeamFilterNum = filter;
        availablePage = 0;
        UpdateAvailableTeamPage();
    }

    public void TurnAvailablePage(int by)
    {
        availablePage += by;
        UpdateAvailableTeamPage();
    }

    // ---- editing ----

    void AddAt(Widget card)
    {
        // Cards are reused across pages and filters, so the number is read at the click and not
        // captured when the card is built.
        if (card.Find("button")?.userData is int n) AddTeam(n);
    }

    void RemoveAt(Widget card)
    {
        if (card.Find("button")?.userData is int n) RemoveTeam(n);
    }

    void ShinyAt(Widget card)
    {
        if (card.Find("shiny")?.userData is int n) ChangeShiny(n);
    }

    /// <summary>Moves champion <paramref name="n"/> from the available list into the team, within the limits.</summary>
    public void AddTeam(int n)
    {
        if (isSaving || Record(n) is not { } c || !availableList.Contains(n)) return;
        // Checked before the rarity cap, so a full team reports the total even when the rarity is
        // full too.
        if (teamList.Count >= TeamSize)
        {
            teamMessage.Show(TotalFull);
            return;
        }
        // False for a cost outside 1 to 5: such a champion has no cap and is not indexed. It also
        // guards the uses of ofCost and CapNotices below.
        bool ranked = currentCombatTeam.TryGetValue(c.cost, out var ofCost);
        if (!isTest && ranked && ofCost!.Count >= Cap(c.cost))
        {
            teamMessage.Show(CapNotices[c.cost]);
            return;
        }
        // A number held by both lists only leaves the available one: the team never gets a second copy.
        if (!teamList.Contains(n))
        {
            if (ranked) ofCost!.Add(n);
            teamList.Add(n);
        }
        availableList.Remove(n);
        teamList.Sort();
        Changed();
    }

    /// <summary>Takes champion <paramref name="n"/> out of the team, back into the available list.</summary>
    public void RemoveTeam(int n)
    {
        // Removal has no lower limit; a team that is too small is refused only on closing. The
        // shiny choice is kept, so it is still there if the champion returns.
        if (isSaving || Record(n) is not { } c || !teamList.Contains(n)) return;
        teamList.Remove(n);
        if (currentCombatTeam.TryGetValue(c.cost, out var ofCost)) ofCost.Remove(n);
        if (!availableList.Contains(n)) availableList.Add(n);
        availableList.Sort();
        Changed();
    }

    /// <summary>Switches the shiny form of <paramref name="n"/> (-1: the shiny is not owned).</summary>
    public void ChangeShiny(int n)
    {
        if (isSaving) return;
        if (n < 0 || !gameData.availableShinyMorvantList.Contains(n))
        {
            teamMessage.Show(NoShiny);
            return;
        }
        // Removes every copy: with a repeated number in the loaded list, taking out just one would
        // leave the shiny on.
        if (shinyList.Contains(n)) shinyList.RemoveAll(x => x == n);
        else shinyList.Add(n);
        Changed();
    }

    /// <summary>
    /// The mark is not undone by reversing an edit, so adding a champion and removing it again
    /// still leads to an upload.
    /// </summary>
    void Changed()
    {
        isChangeCombatList = true;
        UpdateAvailableTeamPage();
        UpdateCombatTeamPage();
    }

    // ---- saving ----

    public void HiddenTeamPage()
    {
        if (isSaving) return;
        // Comes before the check for changes, so an untouched team below 30 also keeps the page
        // open outside test mode.
        if (teamList.Count < TeamSize && !isTest)
        {
            teamMessage.Show(TotalNotFull);
            return;
        }
        if (!isChangeCombatList)
        {
            ClosePage();
            return;
        }
        if (gameData.currentPlayerGameData is not { } p) return;
        // The server gets a copy with the new lists; the profile itself changes only once it has them.
        var sent = PlayerGameData.FromJson(p.ToJson());
        sent.availableMorvantList = new List<int>(availableList);
        sent.combatMorvantList = new List<int>(teamList);
        sent.combatShinyMorvantList = new List<int>(shinyList);
        // Set before the call: if the callback ran inside SaveUserData, setting it afterwards
        // would leave the page locked.
        isSaving = true;
        discardButton.SetActive(false);
        uploader().SaveUserData(sent, ok =>
        {
            isSaving = false;
            if (!ok)
            {
                // isChangeCombatList stays true here, which is what makes the next close upload
                // again and the next Show keep the edits.
                teamMessage.Show(HomeTexts.SaveFailed);
                discardButton.SetActive(true);
                return;
            }
            Copy(availableList, p.availableMorvantList);
            Copy(teamList, p.combatMorvantList);
            Copy(shinyList, p.combatShinyMorvantList);
            // From here the session and the profile share the same list objects, while the page
            // keeps its own.
            gameData.availableMorvantList = p.availableMorvantList;
            gameData.combatMorvantList = p.combatMorvantList;
            gameData.availableShinyMorvantList = p.availableShinyMorvantList;
            gameData.combatShinyMorvantList = p.combatShinyMorvantList;
            isChangeCombatList = false;
            ClosePage();
        });
    }

    /// <summary>Drops the unsaved edits: the page closes on the lists the profile and the server hold.</summary>
    public void DiscardChange()
    {
        if (isSaving) return;
        isChangeCombatList = false;
        TakeSessionLists();
        InitCurrentCombatTeam();
        // the failed upload carried the dropped edits; it must not be kept for the next start
        if (gameData.currentPlayerGameData is { } p) uploader().Undone(p);
        ClosePage();
    }

    /// <summary>
    /// Touches neither the lists nor the change mark, so callers settle those first.
    /// </summary>
    void ClosePage()
    {
        teamMessage.Hide();
        discardButton.SetActive(false);
        page.SetActive(false);
    }

    public void Tick(float seconds) => teamMessage.Tick(seconds);
}

/// <summary>Hides the notices of the home pages built here on time, every frame.</summary>
sealed class TeamTicker : Behaviour
{
    public readonly List<Action<float>> ticks = new();

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Counts by index so that an action may add another one while the loop runs; a foreach
        // over the list would throw.
        for (int i = 0; i < ticks.Count; i++) ticks[i](dt);
    }
}

/// <summary>
/// A champion card of the home pages: portrait, rarity, name, job and types, and an optional shiny switch. The card's
/// "button" carries the champion number; the switch carries it too, or -1 when the shiny form is not owned.
/// </summary>
static class ChampionCards
{
    static readonly Color ShinyOn = new(1f, 0.84f, 0.3f, 1f);
    static readonly Color ShinyOff = new(0.3f, 0.32f, 0.38f, 1f);

    /// <summary>
    /// The widget names are the contract with Fill and the click handlers, which look children up
    /// by them, so rename them in both places. A new card has no champion until Fill runs.
    /// </summary>
    public static Widget Build(Widget parent, string name, Rect r, Action<Widget> click, Action<Widget>? shiny, int font)
    {
        var card = Box(parent, name, r, CardColor);
        // A fully transparent button as large as the card makes the whole card clickable; the
        // handler receives the card, not a number.
        var button = Btn(card, "button", new Rect(0, 0, r.width, r.height), "", new Color(1f, 1f, 1f, 0f), () => click(card));
        // Half the height goes to the portrait and the rest stacks below it. For a height of 126
        // and font 16: portrait 63, name at 69, types from 95 to 117.
        float pic = r.height * 0.5f;
        Box(card, "avatar", new Rect((r.width - pic) / 2f, 4, pic, pic), Color.white).preserveAspect = true;
        var quality = Box(card, "quality", new Rect(2, 2, font * 2.6f, font + 6), new Color(0.05f, 0.05f, 0.08f, 0.85f));
        Label(quality, "text", new Rect(0, 0, font * 2.6f, font + 6), "", font, TextAlignment.MiddleCenter);
        Label(button, "name", new Rect(0, pic + 6, r.width, font + 8), "", font + 2, TextAlignment.MiddleCenter);
        var type = new Widget("type", new Rect(2, pic + font + 16, r.width - 4, font + 6));
        card.Add(type);
        // Three chips and two gaps of 2 fill the row: at width 142 a chip is 134 / 3 wide, and 134
        // + 4 = 138, the width of the type row.
        float chip = (r.width - 8) / 3f;
        string[] chips = { "job", "type1", "type2" };
        for (int i = 0; i < 3; i++)
        {
            var c = Box(type, chips[i], new Rect(i * (chip + 2), 0, chip, font + 6), Color.white);
            Label(c, "text", new Rect(0, 0, chip, font + 6), "", font, TextAlignment.MiddleCenter).color = Color.black;
        }
        if (shiny is not null)
        {
            float s = font + 10;
            var sw = Btn(card, "shiny", new Rect(r.width - s * 1.6f - 2, 2, s * 1.6f, s), "", ShinyOff, () => shiny(card), font);
            Box(sw, "active", new Rect(0, 0, s * 1.6f, s), ShinyOn);
            Box(sw, "unactive", new Rect(0, 0, s * 1.6f, s), ShinyOff);
            Label(sw, "text", new Rect(0, 0, s * 1.6f, s), "闪光", font, TextAlignment.MiddleCenter);
        }
        return card;
    }

    public static void Fill(Widget card, Champion c, bool shinyOwned, bool shinyOn)
    {
        card.Find<Image>("avatar")!.sprite = Sprites.Portrait(c, shinyOn);
        Rarity.Apply(card.Find<Text>("quality/text")!, c.cost);
        var button = card.Find("button")!;
        // The click handlers pass this id to Record as an array index, so a champion's id has to
        // equal its position in allChampionsArray.
        button.userData = c.id;
        button.Find<Text>("name")!.text = c.uiname;
        Chip(card.Find("type/job")!, c.job);
        Chip(card.Find("type/type1")!, c.type1);
        Chip(card.Find("type/type2")!, c.type2);
        if (card.Find("shiny") is not { } sw) return;
        // Hidden only when the champion has no shiny form at all. If the form exists but is not
        // owned, the switch stays, dimmed, and its -1 makes ChangeShiny show the notice.
        sw.SetActive(c.isHasShiny);
        sw.userData = shinyOwned ? c.id : -1;
        // At most one of the two faces is on; for a form that is not owned both are off and the
        // button's own colour shows.
        sw.Find("active")!.SetActive(shinyOwned && shinyOn);
        sw.Find("unactive")!.SetActive(shinyOwned && !shinyOn);
        sw.Find<Text>("text")!.color = shinyOwned ? Color.white : new Color(1f, 1f, 1f, 0.35f);
    }

    static void Chip(Widget chip, ChampionType? t)
    {
        chip.SetActive(t is not null);
        if (t is null) return;
        ((Image)chip).color = Sprites.TypeColor(t);
        chip.Find<Text>("text")!.text = t.displayName;
    }
}
