using Kestrune.Engine;

namespace Kestrune;

/// <summary>The one detail box every widget of the screen with details shares; added to the canvas last so it draws on top.</summary>
public sealed class HoverBox
{
    public const int FontSize = 18;
    public const float MaxWidth = 380f, MinWidth = 120f, Gap = 8f, Margin = 4f, Padding = 10f, LineHeight = 24f;

    public readonly Widget hoverBox;
    public readonly Text hoverText;

    public HoverBox()
    {
        hoverBox = new Image("hoverBox", new Rect(380, 64, 520, 110), new Color(0.05f, 0.06f, 0.09f, 0.95f)) { raycastTarget = false };
        hoverText = ScreenKit.Label(hoverBox, "text", new Rect(Padding, 6, 500, 98), "", FontSize);
        hoverText.alignment = TextAlignment.UpperLeft;
        hoverBox.SetActive(false);
    }

    public DetailController For(Widget owner) => new(owner, hoverBox, hoverText) { box = this };

    /// <summary>
    /// Sizes the box to the text and puts it beside the owner: to its right, else its left, else below
    /// or above it, always inside the canvas.
    /// </summary>
    public void PlaceNextTo(Widget owner, string text)
    {
        var bounds = hoverBox.canvas?.referenceRect ?? new Rect(0, 0, UI.ReferenceWidth, UI.ReferenceHeight);
        Measure(text, MaxWidth - 2 * Padding, out float textWidth, out int lines);
        float w = Math.Clamp(textWidth + 2 * Padding + 2f, MinWidth, MaxWidth);
        float h = lines * LineHeight + 12f;
        hoverBox.rect = Place(owner.screenRect, w, h, bounds);
        hoverText.rect = new Rect(Padding, 6, w - 2 * Padding, h - 12f);
    }

    /// <summary>Where a box of w × h goes beside <paramref name="r"/> inside <paramref name="bounds"/>.</summary>
    public static Rect Place(Rect r, float w, float h, Rect bounds)
    {
        float x, y;
        if (r.xMax + Gap + w <= bounds.xMax - Margin) { x = r.xMax + Gap; y = r.y; }
        else if (r.x - Gap - w >= bounds.x + Margin) { x = r.x - Gap - w; y = r.y; }
        else
        {
            x = r.center.X - w * 0.5f;
            y = r.yMax + Gap + h <= bounds.yMax - Margin ? r.yMax + Gap : r.y - Gap - h;
        }
        x = Math.Clamp(x, bounds.x + Margin, MathF.Max(bounds.x + Margin, bounds.xMax - Margin - w));
        y = Math.Clamp(y, bounds.y + Margin, MathF.Max(bounds.y + Margin, bounds.yMax - Margin - h));
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// A close estimate of the wrapped text's widest line and line count: Chinese characters a full
    /// em wide, Latin letters and digits a little over half.
    /// </summary>
    public static void Measure(string text, float wrapWidth, out float widest, out int lines)
    {
        widest = 0f;
        lines = 1;
        float line = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines++;
                line = 0f;
                continue;
            }
            float cw = ch < 0x2E80 ? FontSize * 0.56f : FontSize;
            if (line + cw > wrapWidth)
            {
                lines++;
                line = 0f;
            }
            line += cw;
            if (line > widest) widest = line;
        }
    }
}
