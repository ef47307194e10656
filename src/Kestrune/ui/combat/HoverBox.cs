using Kestrune.Engine;

namespace Kestrune;

/// <summary>The one detail box every widget of the screen with details shares; added to the canvas last so it draws on top.</summary>
public sealed class HoverBox
{
    public readonly Widget hoverBox;
    public readonly Text hoverText;

    public HoverBox()
    {
        hoverBox = new Image("hoverBox", new Rect(380, 64, 520, 110), new Color(0.05f, 0.06f, 0.09f, 0.95f)) { raycastTarget = false };
        hoverText = ScreenKit.Label(hoverBox, "text", new Rect(10, 6, 500, 98), "", 18);
        hoverText.alignment = TextAlignment.UpperLeft;
        hoverBox.SetActive(false);
    }

    public DetailController For(Widget owner) => new(owner, hoverBox, hoverText);
}
