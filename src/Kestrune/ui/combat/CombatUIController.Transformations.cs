/*
 * Builds the choice pages for evolution, mega and terastal forms and shows them for the unit that
 * gamePlayController currently has selected. BuildChoicePages has to run first, because the page
 * fields hold null until then and the show and hide methods use them unchecked. A pick on a form
 * page comes back through the callback passed here, which hands the id to gamePlayController.
 */
using Kestrune.Engine;

namespace Kestrune;

// The choice pages of the transformations, over the unit info page.
public sealed partial class CombatUIController
{
    public ChoiceFormPage choiceEvolutionPage = null!, choiceMegaPage = null!;
    public ChoiceTerastalPage choiceTerastalPage = null!;

    void BuildChoicePages(Widget root)
    {
        choiceEvolutionPage = new ChoiceFormPage(this, root, "choiceEvolutionPage", "选择进化形态", id => gamePlayController.ChoiceEvolution(id));
        choiceMegaPage = new ChoiceFormPage(this, root, "choiceMegaPage", "选择超进化形态", id => gamePlayController.ChoiceMega(id));
        choiceTerastalPage = new ChoiceTerastalPage(this, root);
    }

    /// <summary>
    /// A non-null controller must also pass its own conversion to bool before its champion is read.
    /// Otherwise this is null, and the two form pages are not opened.
    /// </summary>
    Champion? SelectedRecord => gamePlayController.currentChampionController is { } u && u ? u.champion : null;
    bool SelectedShiny => gamePlayController.currentChampionController is { isShiny: true };

    public void ShowChoiceEvolutionPage()
    {
        if (SelectedRecord is { } c) choiceEvolutionPage.Show(c.evolutionObject, c.evolutionObject2, SelectedShiny);
    }

    public void ShowChoiceMegaPage()
    {
        if (SelectedRecord is { } c) choiceMegaPage.Show(c.megaObject, c.megaObject2, SelectedShiny);
    }

    public void ShowChoiceTerastalPage() => choiceTerastalPage.Show(gamePlayController.IsStellarOnly);

    public void HiddenChoiceTerastalPage() => choiceTerastalPage.Hide();

    /// <summary>Every refresh of the info page closes the choice pages (without a choice, nothing is paid).</summary>
    public void HideChoicePages()
    {
        choiceEvolutionPage.Hide();
        choiceMegaPage.Hide();
        choiceTerastalPage.Hide();
    }
}
