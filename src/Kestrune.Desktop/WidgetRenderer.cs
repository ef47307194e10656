/*
 * Walks the widget tree of the usable canvases depth first and issues raylib calls at once, so a
 * parent lies under its children and an earlier sibling under a later one. Draw takes the frame's
 * scale, then DrawWidget lays a widget out in reference units, converts the rect to screen pixels,
 * picks a painter by type and recurses. Text passes through DrawText, which chooses an atlas,
 * splits the string with LayoutLines and paints the lines with DrawRun. The scale, the line list
 * and the chosen atlas are fields shared by these steps, so an instance handles one string at a
 * time.
 */
using System.Numerics;
using System.Text;
using Kestrune.Engine;
using Raylib_cs;
using EColor = Kestrune.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Kestrune.Engine.Image;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the widget canvases in sort order, laid out on the 1280 × 720 reference canvas and scaled
/// uniformly into the window. Pictures named by sprite keys draw as their colour for now.
/// </summary>
public sealed unsafe class WidgetRenderer
{
    readonly FontAtlas font;
    /// <summary>
    /// Copied from UI.scale at the start of Draw. Rects reach the painters already in pixels, but
    /// font sizes, paddings and edge widths are in reference units and still need this factor.
    /// </summary>
    float scale;

    // One entry per laid-out line of the text being drawn; reused.
    struct Line { public int Start, End; public float Width; }
    /// <summary>
    /// Start and End are UTF-16 offsets into the text, End exclusive; Width is in screen pixels.
    /// LayoutLines fills the list and DrawText empties it.
    /// </summary>
    readonly List<Line> lines = new(16);

    /// <summary>
    /// Either source may be null; an image whose key neither supplies is drawn as a plain fill.
    /// </summary>
    readonly Portraits? portraits;
    readonly RecordIcons? icons;

    public WidgetRenderer(FontAtlas font, Portraits? portraits = null, RecordIcons? icons = null)
    {
        this.font = font;
        this.portraits = portraits;
        this.icons = icons;
    }

    public void Draw()
    {
        scale = UI.scale;
        var canvases = UI.canvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isUsable) continue;
            // The canvas itself paints nothing; its children start from its reference rect at full
            // opacity.
            DrawChildren(c, c.referenceRect, 1f);
        }
    }

    void DrawChildren(Widget w, Rect rect, float alpha)
    {
        var children = w.children;
        for (int i = 0; i < children.Count; i++) DrawWidget(children[i], rect, alpha);
    }

    void DrawWidget(Widget w, Rect parentRect, float alpha)
    {
        // Returning here also hides the whole subtree, since the children are visited only at the
        // end.
        if (!w.active) return;
        Rect r = w.Layout(parentRect);
        if (w is CanvasGroup g)
        {
            // Nested groups multiply, so 0.5 inside 0.5 shows at 0.25; at zero the subtree is
            // skipped.
            alpha *= g.alpha;
            if (alpha <= 0f) return;
        }
        var s = UI.ReferenceToScreen(r);
        // The first matching case wins, so a derived type must stand above its base. A widget that
        // matches none paints nothing itself, yet its children are still drawn.
        switch (w)
        {
            case Button b:
                DrawButton(b, s, alpha);
                break;
            case Toggle t:
                DrawToggle(t, s, alpha);
                break;
            case TextInput input:
                DrawTextInput(input, s, alpha);
                break;
            case Image image:
                // Portraits are asked before icons. A textured image ignores the fill settings,
                // which apply only to the plain colour.
                if (portraits is not null && image.sprite is not null && portraits.TryGet(image.sprite, out var tex))
                    DrawTexture(tex, image.color, s, alpha);
                else if (icons is not null && image.sprite is not null && icons.TryGet(image.sprite, out var icon))
                    DrawTexture(icon, image.color, s, alpha);
                else
                    DrawImage(image.color, image.fillAmount, image.fillMethod, image.fillOrigin, s, alpha);
                break;
            case Bar bar:
                DrawBar(bar, s, alpha);
                break;
            case Text text:
                DrawText(text.text, text.fontSize, text.color, text.alignment, text.wrap, s, alpha, text.outlineWidth, text.outlineColor);
                break;
        }
        // Children get the reference rect r, not the pixel rect s, because Layout works in
        // reference units and the scale would otherwise be applied twice.
        DrawChildren(w, r, alpha);
    }

    static RColor Tint(EColor c, float alpha) => SceneRenderer.ToRaylib(c, alpha);

    static Rectangle ToRect(Rect r) => new(r.x, r.y, r.width, r.height);

    static void DrawImage(EColor color, float fill, FillMethod method, int origin, Rect s, float alpha)
    {
        var c = Tint(color, alpha);
        if (c.A == 0 || fill <= 0f) return;
        if (fill >= 1f)
        {
            Raylib.DrawRectangleRec(ToRect(s), c);
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = s.width * fill;
                // With width 200 and fill 0.25 the strip is 50 wide; origin 1 starts it at s.x +
                // 150 so that it hugs the right edge.
                float x = origin == 1 ? s.x + s.width - w : s.x;
                Raylib.DrawRectangleRec(new Rectangle(x, s.y, w, s.height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = s.height * fill;
                // Origin 0 fills from the bottom up.
                float y = origin == 1 ? s.y : s.y + s.height - h;
                Raylib.DrawRectangleRec(new Rectangle(s.x, y, s.width, h), c);
                break;
            }
            default:
            {
                // Clockwise from the top, like a cooldown clock.
                var centre = new Vector2(s.x + s.width * 0.5f, s.y + s.height * 0.5f);
                float radius = MathF.Min(s.width, s.height) * 0.5f;
                // Origin is not read here. A fill of 0.25 sweeps from -90 to 0 degrees, a quarter
                // turn from the top to the right.
                Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 36, c);
                break;
            }
        }
    }

    /// <summary>A picture scaled to cover the rect (cropped, not stretched). Render textures are stored upside down.</summary>
    static void DrawTexture(Texture2D tex, EColor color, Rect s, float alpha)
    {
        float tw = tex.Width, th = tex.Height;
        // The larger ratio makes both sides cover the rect. A 100 × 200 picture in a 200 × 200
        // rect gives k = 2, so its middle 100 × 100 is shown at double size.
        float k = MathF.Max(s.width / tw, s.height / th);
        float sw = s.width / k, sh = s.height / k;
        // The negative height makes raylib flip the source vertically, which turns the stored
        // picture upright.
        var src = new Rectangle((tw - sw) * 0.5f, (th - sh) * 0.5f, sw, -sh);
        Raylib.DrawTexturePro(tex, src, ToRect(s), Vector2.Zero, 0f, Tint(color, alpha));
    }

    static void DrawBar(Bar bar, Rect s, float alpha)
    {
        var back = Tint(bar.backgroundColor, alpha);
        if (back.A != 0) Raylib.DrawRectangleRec(ToRect(s), back);
        // Origin 0 makes a horizontal bar grow from the left and a vertical one from the bottom.
        DrawImage(bar.fillColor, bar.value, bar.direction, 0, s, alpha);
    }

    void DrawButton(Button b, Rect s, float alpha)
    {
        var color = b.IsInteractable() ? b.color : b.disabledColor;
        if (b.isPointerInside && b.IsInteractable())
            color = EColor.Lerp(color, EColor.white, 0.15f);
        // Applied on top of the hover tint and without a pointer test, so a pressed button stays
        // dark when the pointer slides off it.
        if (EventSystem.pressed == b) color = EColor.Lerp(color, EColor.black, 0.15f);
        DrawImage(color, b.fillAmount, b.fillMethod, b.fillOrigin, s, alpha);
        // Derived from the final colour, so the edge follows the hover, pressed and disabled
        // states.
        var edge = Tint(EColor.Lerp(color, EColor.black, 0.4f), alpha);
        Raylib.DrawRectangleLinesEx(ToRect(s), MathF.Max(1f, 2f * scale), edge);
    }

    void DrawToggle(Toggle t, Rect s, float alpha)
    {
        DrawImage(t.IsInteractable() ? t.color : EColor.Lerp(t.color, EColor.gray, 0.5f), t.fillAmount, t.fillMethod, t.fillOrigin, s, alpha);
        if (!t.isOn) return;
        // A 40 × 40 box gets an inset of 10 and so a 20 × 20 check mark.
        float inset = MathF.Min(s.width, s.height) * 0.25f;
        Raylib.DrawRectangleRec(new Rectangle(s.x + inset, s.y + inset, s.width - 2 * inset, s.height - 2 * inset), Tint(t.checkColor, alpha));
    }

    void DrawTextInput(TextInput input, Rect s, float alpha)
    {
        DrawImage(input.color, input.fillAmount, input.fillMethod, input.fillOrigin, s, alpha);
        bool focused = input.isFocused;
        if (focused)
            Raylib.DrawRectangleLinesEx(ToRect(s), MathF.Max(1f, 2f * scale), Tint(new EColor(0.3f, 0.6f, 1f), alpha));
        // Tested on the stored text, not on displayText: it selects the placeholder colour and
        // keeps the caret at the left instead of after the shown string.
        bool empty = input.text.Length == 0;
        string shown = input.displayText;
        float pad = 8f * scale;
        var inner = new Rect(s.x + pad, s.y, MathF.Max(0f, s.width - 2 * pad), s.height);
        // The text is not wrapped, so this clips what runs past the box, caret included. It must
        // be paired with EndScissorMode, or later widgets would be clipped too.
        Raylib.BeginScissorMode((int)s.x, (int)s.y, (int)MathF.Ceiling(s.width), (int)MathF.Ceiling(s.height));
        float right = DrawText(shown, input.fontSize, empty ? input.placeholderColor : input.textColor,
            TextAlignment.MiddleLeft, false, inner, alpha);
        // The caret is on for half a second and off for the next: 1.2 s gives 2, even and shown;
        // 0.7 s gives 1, hidden.
        if (focused && ((int)(Time.unscaledTime * 2f) & 1) == 0)
        {
            float x = empty ? inner.x : right;
            float h = input.fontSize * scale;
            float y = s.y + (s.height - h) * 0.5f;
            Raylib.DrawRectangleRec(new Rectangle(x + 1f, y, MathF.Max(1f, 2f * scale), h), Tint(input.textColor, alpha));
        }
        Raylib.EndScissorMode();
    }

    // The atlas the text being drawn uses: its own size's when ready, else the full one scaled.
    FontAtlas.Sized? sizedFont;

    /// <summary>
    /// Glyph indices belong to one atlas, so measuring and drawing must both look them up here. A
    /// negative index means there is no glyph.
    /// </summary>
    int IndexOf(int codepoint) => sizedFont is { } a ? a.GlyphIndex(codepoint) : font.GlyphIndex(codepoint);

    // The outline: a full-width shadow down and right and a thin edge up and left. Two copies read
    // as a ring on any floor and cost half of four (numbers are many, and a software renderer pays per pixel).
    static readonly Vector2[] Ring = [new(-0.5f, -0.5f), new(1f, 1f)];

    /// <summary>Draws text in a screen rect; returns the x where the last line ends.</summary>
    float DrawText(string text, int fontSize, EColor color, TextAlignment alignment, bool wrap, Rect s, float alpha,
        float outlineWidth = 0f, EColor outlineColor = default)
    {
        if (string.IsNullOrEmpty(text)) return s.x;
        var c = Tint(color, alpha);
        if (c.A == 0) return s.x;
        font.Require(text);
        // Whole pixels: each size is rasterised at the size it shows, texel for pixel.
        int pixels = Math.Max(1, (int)MathF.Round(fontSize * scale));
        // Must be set before LayoutLines, which measures through IndexOf.
        sizedFont = font.ForSize(pixels, text);
        var f = sizedFont is { } sf ? sf.font : font.Font;
        float size = pixels;
        // Atlas pixels to screen pixels: a base size of 48 shown at 24 gives 0.5, and an atlas
        // made at the shown size gives 1.
        float k = size / f.BaseSize;
        float spacing = 0f;
        float lineHeight = size * 1.25f;

        LayoutLines(text, f, k, spacing, wrap ? s.width : float.PositiveInfinity);
        // The last line carries no gap below it: three lines at 20 pixels take 3 × 25 - 5 = 70.
        float total = lines.Count * lineHeight - (lineHeight - size);
        // Reads the alignment as a three by three grid, row by row: value 5 gives column 2 and row
        // 1, right and middle. Reordering the enum would break this.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => s.y,
            1 => s.y + (s.height - total) * 0.5f,
            _ => s.y + s.height - total,
        };
        float ring = outlineWidth > 0f ? MathF.Max(1f, MathF.Round(outlineWidth * scale)) : 0f;
        var oc = ring > 0f ? Tint(outlineColor, alpha) : default;
        if (oc.A == 0) ring = 0f;
        float end = s.x;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = col switch
            {
                0 => s.x,
                1 => s.x + (s.width - line.Width) * 0.5f,
                _ => s.x + s.width - line.Width,
            };
            x = MathF.Round(x);
            // Only the copy is rounded; y keeps its fraction, so rounding errors do not add up
            // over many lines.
            float ly = MathF.Round(y);
            // The ring goes under every glyph of the line first, so it never covers a neighbour's fill.
            if (ring > 0f)
                for (int d = 0; d < Ring.Length; d++)
                    DrawRun(text, line, f, x + Edge(Ring[d].X * ring), ly + Edge(Ring[d].Y * ring), k, spacing, oc);
            end = DrawRun(text, line, f, x, ly, k, spacing, c);
            y += lineHeight;
        }
        lines.Clear();
        // Cleared so that no later lookup uses this string's atlas.
        sizedFont = null;
        return end;
    }

    // At least a pixel either way, so a thin edge never vanishes at small scales.
    static float Edge(float v) => v < 0f ? MathF.Min(-1f, MathF.Round(v)) : MathF.Max(1f, MathF.Round(v));

    /// <summary>
    /// Returns the pen position after the run. It steps by whole code points, so a surrogate pair
    /// counts as one glyph, and a malformed unit still advances the loop.
    /// </summary>
    float DrawRun(string text, Line line, Font f, float x, float y, float k, float spacing, RColor c)
    {
        for (int i = line.Start; i < line.End;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp == '\n') continue;
            int index = IndexOf(cp);
            if (cp != ' ' && cp != '\t') DrawGlyph(f, index, x, y, k, c);
            x += Advance(f, index, k) + spacing;
        }
        return x;
    }

    static float Advance(Font f, int index, float k)
    {
        // A missing glyph takes no room and DrawGlyph skips it too, so measured and drawn widths
        // agree.
        if (index < 0) return 0f;
        var g = f.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[index].Width) * k;
    }

    /// <summary>One glyph at its pen position, placed exactly as raylib's DrawTextCodepoint places it.</summary>
    static void DrawGlyph(Font f, int index, float x, float y, float k, RColor c)
    {
        if (index < 0) return;
        var g = f.Glyphs[index];
        var rec = f.Recs[index];
        float pad = f.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        // The source grew by the padding on each side, so the target starts earlier by the same
        // amount, scaled, and the glyph itself stays in place.
        var dst = new Rectangle(x + (g.OffsetX - pad) * k, y + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, c);
    }

    /// <summary>Splits text into lines at newlines and, when wrapping, before a character that would cross the width.</summary>
    void LayoutLines(string text, Font f, float k, float spacing, float maxWidth)
    {
        lines.Clear();
        int start = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new Line { Start = start, End = i, Width = width });
                i += used;
                start = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(f, IndexOf(cp), k) + spacing;
            // Without i > start, a character wider than the limit would leave an empty line before
            // it. Unwrapped text passes an infinite width and never breaks here.
            if (width + adv > maxWidth && i > start)
            {
                // Latin words break at their last space; Chinese breaks between any two characters.
                if (lastSpace > start && cp < 0x2E80 && cp != ' ')
                {
                    // With advances of 10 and a limit of 45, "ab cd" overflows at d: the line "ab"
                    // is stored with width 20, the space is dropped, and c is measured again for
                    // the new line.
                    lines.Add(new Line { Start = start, End = lastSpace, Width = widthAtSpace });
                    start = lastSpace + 1;
                    width = 0f;
                    for (int j = start; j < i;)
                    {
                        Rune.DecodeFromUtf16(text.AsSpan(j), out Rune r2, out int u2);
                        width += Advance(f, IndexOf(r2.Value), k) + spacing;
                        j += u2;
                    }
                }
                else
                {
                    lines.Add(new Line { Start = start, End = i, Width = width });
                    start = i;
                    width = 0f;
                }
                // The old offset lies before the new start and must not serve as a break again.
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                // Taken before the space is added, so a dropped space does not shift centred or
                // right-aligned lines.
                widthAtSpace = width;
            }
            width += adv;
            i += used;
        }
        // Added even when empty, so text ending in a newline has a blank last line.
        lines.Add(new Line { Start = start, End = text.Length, Width = width });
    }
}
