/*
 * Draws small square icons for game records from plain shapes. Render takes a key apart with
 * IconKeys, Describe turns the record it names into a Look, and Draw paints that Look into a
 * texture kept in ready; keys that name no record go into failed. Describe only reads GameData,
 * while Draw needs an open texture mode. Colours, counts and jitter come from the record's own
 * fields, number and text hash, so an icon stays the same between runs while its record does.
 */
using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Pictures for sprite keys "icon:KIND:NUMBER" (<see cref="IconKeys"/>): stages, master skills, tools, types,
/// talents, missions and achievements. Each is drawn from its record (colours and marks from its number, name and
/// kind) into a texture the first time a widget asks for it, then kept for the process, a few per frame.
/// </summary>
public sealed class RecordIcons : TextureCache
{
    /// <summary>
    /// Pixels per side. Draw scales the frames from this but places most marks at fixed pixel
    /// positions meant for 96, so changing it alone pulls frame and mark apart.
    /// </summary>
    const int Size = 96;


    public RecordIcons() : base(perFrame: 8) { }

    protected override bool Accepts(string key) => key.StartsWith(IconKeys.Prefix, StringComparison.Ordinal);

    protected override void Render(string key)
    {
        // A malformed key and a well-formed key without a record end the same way, before any
        // texture is allocated.
        if (!IconKeys.TryParse(key, out var kind, out int number) || Describe(kind, number) is not { } look)
        {
            failed.Add(key);
            return;
        }
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        // Fully transparent, so the corners outside a round or pointed frame let the widget's
        // background through.
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Draw(look);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        ready[key] = rt;
    }

    /// <summary>What an icon shows: its frame, its two colours, its mark, and how many of the mark's parts.</summary>
    public readonly record struct Look(Frame frame, Kestrune.Engine.Color main, Kestrune.Engine.Color accent, Mark mark, int count, uint seed);

    public enum Frame { Round, Square, Hexagon, Shield, Diamond }
    /// <summary>
    /// The mark decides what Look.count means: peaks, rays, rings, dots or small stars as given,
    /// but a gem gets count + 3 sides, a star count + 1 points and a rune count + 1 strokes.
    /// </summary>
    public enum Mark { Peaks, Burst, Gem, Rune, Star, Flag, Cup, Rings }

    /// <summary>The look of a record; null when the key names none.</summary>
    public static Look? Describe(string kind, int number)
    {
        var gd = GameData.Instance;
        if (gd is null) return null;
        switch (kind)
        {
            case IconKeys.StageKind:
            {
                // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
                // comparison refuses both ends of the range.
                if ((uint)number >= (uint)gd.allStageData.Length) return null;
                var s = gd.allStageData[number];
                // Difficulty picks the colour: easy green, normal blue, hard red.
                var main = s.level switch { 0 => new Kestrune.Engine.Color(0.25f, 0.6f, 0.3f), 1 => new Kestrune.Engine.Color(0.24f, 0.45f, 0.75f), _ => new Kestrune.Engine.Color(0.7f, 0.22f, 0.2f) };
                return new Look(Frame.Hexagon, main, Hue(Hash(s.stageName)), Mark.Peaks, 2 + s.level, Hash(s.stageName));
            }
            case IconKeys.MasterSkillKind:
            {
                if ((uint)number >= (uint)gd.allMasterSkillArray.Length) return null;
                var s = gd.allMasterSkillArray[number];
                uint h = Hash(s.name);
                // For a cd of zero or more this gives 5 to 9 rays: cd 5 gives 5, cd 7 gives 7.
                return new Look(Frame.Round, Hue(h), new Kestrune.Engine.Color(1f, 0.92f, 0.6f), Mark.Burst, 5 + s.cd % 5, h);
            }
            case IconKeys.ToolKind:
            {
                // Tool numbers start at 1 here; entry 0 of the array gets no icon.
                if (number < 1 || number >= gd.toolsArray.Length) return null;
                var t = gd.toolsArray[number];
                uint h = Hash(t.uiname);
                // A tool tied to champions takes its first champion's type colour.
                var main = t.targetChampion.Length > 0 ? UnitLook.TypeColor(t.targetChampion[0].type1) : Hue(h);
                // Shifting the hash takes the accent's hue from other bits than the main hue, so
                // the two usually differ.
                return new Look(Frame.Diamond, main, Light(Hue(h >> 8)), Mark.Gem, 3 + t.gold % 4, h);
            }
            case IconKeys.TypeKind:
            {
                if ((uint)number >= (uint)gd.TypesByNumber.Length) return null;
                var t = gd.TypesByNumber[number];
                uint h = Hash(t.displayName);
                // The count follows the type's number, not its hash: number 5 gives 2 + 2 = 4
                // rings, or 5 strokes on a job's rune.
                return new Look(t.isJob ? Frame.Shield : Frame.Round, UnitLook.TypeColor(t), new Kestrune.Engine.Color(1f, 1f, 1f), t.isJob ? Mark.Rune : Mark.Rings, 2 + number % 3, h);
            }
            case IconKeys.TalentKind:
            {
                // Talents are numbered from 1 but stored from 0. Number 0 becomes -1, which the
                // unsigned comparison refuses.
                int i = number - 1;
                if ((uint)i >= (uint)gd.AllTalents.Length) return null;
                var t = gd.AllTalents[i];
                uint h = Hash(t.name);
                return new Look(Frame.Square, Hue(h), Light(Hue(h >> 12)), Mark.Star, 4 + t.countLimit % 4, h);
            }
            case IconKeys.MissionKind:
            {
                if ((uint)number >= (uint)gd.allMissionData.Length) return null;
                var m = gd.allMissionData[number];
                uint h = Hash(m.detail);
                var main = m.targetChampionType is { } ty ? UnitLook.TypeColor(ty) : Hue(h);
                // The dots cycle through 1 to 3 and are no true tally: a target of 5 shows 1 + 2 =
                // 3.
                return new Look(Frame.Square, main, new Kestrune.Engine.Color(0.95f, 0.9f, 0.75f), Mark.Flag, 1 + m.targetCount % 3, h);
            }
            case IconKeys.AchievementKind:
            {
                if ((uint)number >= (uint)gd.allAchievementDataArray.Length) return null;
                var a = gd.allAchievementDataArray[number];
                uint h = Hash(a.detail);
                return new Look(Frame.Shield, Hue(h), new Kestrune.Engine.Color(1f, 0.8f, 0.25f), Mark.Cup, 1 + a.targetCount % 3, h);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Paints back to front: the dark frame, a smaller one in the main colour that leaves a rim,
    /// then the mark. Must run between BeginTextureMode and EndTextureMode.
    /// </summary>
    static void Draw(in Look look)
    {
        var c = new Vector2(Size * 0.5f, Size * 0.5f);
        var main = SceneRenderer.ToRaylib(look.main, 1f);
        var dark = SceneRenderer.ToRaylib(Scale(look.main, 0.55f), 1f);
        var accent = SceneRenderer.ToRaylib(look.accent, 1f);
        float r = Size * 0.46f;
        switch (look.frame)
        {
            case Frame.Round:
                Raylib.DrawCircleV(c, r, dark);
                Raylib.DrawCircleV(c, r * 0.86f, main);
                break;
            case Frame.Square:
                Raylib.DrawRectangleRounded(new Rectangle(4, 4, Size - 8, Size - 8), 0.25f, 8, dark);
                Raylib.DrawRectangleRounded(new Rectangle(10, 10, Size - 20, Size - 20), 0.25f, 8, main);
                break;
            case Frame.Hexagon:
                Raylib.DrawPoly(c, 6, r, 30f, dark);
                Raylib.DrawPoly(c, 6, r * 0.86f, 30f, main);
                break;
            case Frame.Diamond:
                Raylib.DrawPoly(c, 4, r, 0f, dark);
                Raylib.DrawPoly(c, 4, r * 0.82f, 0f, main);
                break;
            case Frame.Shield:
                Shield(c, r, dark);
                Shield(c, r * 0.84f, main);
                break;
        }
        // Each draw starts a fresh sequence from the seed. The order of Next calls is part of the
        // icon's look: one more call shifts all numbers after it.
        var rnd = new Seq(look.seed);
        switch (look.mark)
        {
            case Mark.Peaks:
                for (int i = 0; i < look.count; i++)
                {
                    // Spreads the peaks over 52 pixels, so three stand near x 22, 48 and 74, each
                    // moved by -4 to 3. Math.Max keeps a single peak from dividing by zero.
                    float x = 22 + i * (52f / Math.Max(1, look.count - 1)) + rnd.Next(-4, 4);
                    float h = 22 + rnd.Next(0, 16);
                    Raylib.DrawTriangle(new Vector2(x, 70 - h - 10), new Vector2(x - 16, 70), new Vector2(x + 16, 70), accent);
                    Raylib.DrawTriangle(new Vector2(x, 70 - h - 10), new Vector2(x - 5, 70 - h), new Vector2(x + 5, 70 - h), RColor.White);
                }
                // Covers the feet of the peaks with one level strip of ground.
                Raylib.DrawRectangle(16, 70, 64, 6, dark);
                break;
            case Mark.Burst:
                for (int i = 0; i < look.count; i++)
                {
                    float a = MathF.Tau * i / look.count + rnd.Next(0, 10) * 0.01f;
                    var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 30f;
                    var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 6f;
                    // The same ray in both windings: raylib fills only the counter-clockwise one,
                    // so the pair shows the ray without working out which that is.
                    Raylib.DrawTriangle(c + side, c - side, tip, accent);
                    Raylib.DrawTriangle(c - side, c + side, tip, accent);
                }
                Raylib.DrawCircleV(c, 10, RColor.White);
                break;
            case Mark.Gem:
                Raylib.DrawPoly(c, look.count + 3, 20, rnd.Next(0, 60), accent);
                Raylib.DrawPolyLinesEx(c, look.count + 3, 20, 0f, 2f, dark);
                Raylib.DrawCircleV(c - new Vector2(6, 6), 4, RColor.White);
                break;
            case Mark.Rune:
                for (int i = 0; i < look.count + 1; i++)
                {
                    var a = new Vector2(rnd.Next(28, 68), rnd.Next(26, 70));
                    var b = new Vector2(rnd.Next(28, 68), rnd.Next(26, 70));
                    Raylib.DrawLineEx(a, b, 5f, accent);
                }
                break;
            case Mark.Rings:
                // Ring i covers radii 8 + 9i to 12 + 9i. Describe asks for four at most, so the
                // outermost ends at 39, inside the frame's radius of about 44.
                for (int i = 0; i < look.count; i++) Raylib.DrawRing(c, 8 + i * 9, 12 + i * 9, 0, 360, 32, i % 2 == 0 ? accent : dark);
                break;
            case Mark.Star:
                Star(c, 26, 11, look.count + 1, rnd.Next(0, 90), accent);
                break;
            case Mark.Flag:
                Raylib.DrawRectangle(30, 20, 5, 58, dark);
                Raylib.DrawTriangle(new Vector2(35, 22), new Vector2(35, 50), new Vector2(70, 36), accent);
                for (int i = 0; i < look.count; i++) Raylib.DrawCircleV(new Vector2(48 + i * 10, 66), 3.5f, RColor.White);
                break;
            case Mark.Cup:
                Raylib.DrawRectangleRounded(new Rectangle(30, 22, 36, 30), 0.5f, 6, accent);
                Raylib.DrawRectangle(44, 52, 8, 12, accent);
                Raylib.DrawRectangle(34, 64, 28, 7, accent);
                // Centres the row on x 48: two stars sit at 42 and 54, three at 36, 48 and 60.
                for (int i = 0; i < look.count; i++) Star(new Vector2(48 + (i - (look.count - 1) * 0.5f) * 12, 36), 6, 2.5f, 5, 0, RColor.White);
                break;
        }
    }

    static void Shield(Vector2 c, float r, RColor colour)
    {
        var top = c.Y - r * 0.9f;
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.8f, top, r * 1.6f, r), colour);
        // Starts one pixel above the rectangle's lower edge, so rounding leaves no seam between
        // the two parts.
        Raylib.DrawTriangle(new Vector2(c.X - r * 0.8f, top + r - 1), new Vector2(c.X, c.Y + r), new Vector2(c.X + r * 0.8f, top + r - 1), colour);
    }

    /// <summary>
    /// Fills a fan of two triangles per point around the centre, with corners alternating between
    /// the outer and inner radius. Five points give ten triangles of 36 degrees each. With turn 0,
    /// in degrees, the first point faces up, because y grows downwards.
    /// </summary>
    static void Star(Vector2 c, float outer, float inner, int points, float turn, RColor colour)
    {
        float step = MathF.PI / points;
        float start = -MathF.PI / 2 + turn * MathF.PI / 180f;
        for (int i = 0; i < points * 2; i++)
        {
            float a0 = start + i * step, a1 = start + (i + 1) * step;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            // raylib fills counter-clockwise triangles.
            Raylib.DrawTriangle(c, p1, p0, colour);
        }
    }

    /// <summary>A small stable hash of a text (FNV-1a), so a record's look follows its name.</summary>
    public static uint Hash(string? text)
    {
        uint h = 2166136261;
        // Mixes in whole UTF-16 units and relies on 32-bit wrap-around; a null text keeps the
        // starting value. string.GetHashCode would not do, as .NET seeds it anew for each process.
        if (text is not null)
            foreach (char ch in text) { h ^= ch; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// Picks one of 360 hues at fixed saturation and brightness, so channels stay between 0.36 and
    /// 0.8. For h = 480 the angle is 120, hue is 2 and x is 0, which gives the green (0.36, 0.8,
    /// 0.36).
    /// </summary>
    static Kestrune.Engine.Color Hue(uint h)
    {
        float hue = h % 360 / 60f;
        float x = 1f - MathF.Abs(hue % 2f - 1f);
        (float r, float g, float b) = (int)hue switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        const float s = 0.55f, v = 0.8f;
        return new Kestrune.Engine.Color(v * (1 - s + s * r), v * (1 - s + s * g), v * (1 - s + s * b));
    }

    /// <summary>
    /// Moves a colour halfway to white: a channel of 0.36 becomes 0.68.
    /// </summary>
    static Kestrune.Engine.Color Light(Kestrune.Engine.Color c) => new(0.5f + c.r * 0.5f, 0.5f + c.g * 0.5f, 0.5f + c.b * 0.5f, 1f);
    static Kestrune.Engine.Color Scale(Kestrune.Engine.Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>Cosmetic numbers from the record's hash: the same icon every run.</summary>
    struct Seq
    {
        uint state;
        /// <summary>
        /// The shifts in Next could never leave a state of zero, so the lowest bit is forced on.
        /// Seeds 6 and 7 therefore give the same sequence.
        /// </summary>
        public Seq(uint seed) => state = seed | 1;
        /// <summary>
        /// The upper bound is exclusive: Next(-4, 4) gives -4 to 3. An empty range returns min but
        /// still advances the state. Keep the struct in one variable, since a copy would repeat its
        /// numbers.
        /// </summary>
        public int Next(int min, int max)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return max <= min ? min : min + (int)(state % (uint)(max - min));
        }
    }
}
