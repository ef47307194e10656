namespace Kestrune;

// The bot on the pages master skills 8 and 9 open: it spins the dial, and builds with the first choice of each step.
public sealed partial class BotPlayer
{
    void PlaySidePages()
    {
        if (gpc.uIController is not CombatUIController ui) return;
        if (ui.wishingPage.IsShown && ui.wishingPage.WishingDialButton.active) ui.StartWishing();
        for (int guard = 0; ui.magicPage.IsShown && guard < MagicBuilder.Choices; guard++) ui.SelectMagic1();
    }
}
