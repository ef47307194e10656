using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the weather over the arena: rain streaks, snowflakes, blowing sand and gusts as particles
/// over the board, sparks over the electric terrain, and the light of the weather as a screen tint
/// (dim under rain, warm and bright under sun). It only reads the weather module's objects and draws
/// from the cosmetic random source; particles live in fixed arrays, so a frame allocates nothing.
/// </summary>
public sealed class WeatherRenderer
{
    // The volume over the board the particles fill (the board spans about x -11..10, z -12..12).
    const float MinX = -17f, MaxX = 17f, MinZ = -17f, MaxZ = 19f, Top = 22f;
    const float MaxFrame = 0.05f;
    // The scene's own clip planes (SceneRenderer), so the particles test depth against what it drew.
    const float MinNearPlane = 0.5f;
    const double RaylibNear = 0.01, RaylibFar = 1000.0;

    struct Particle
    {
        public Vector3 p;
        public Vector3 v;
        public float phase;
        public float size;
    }

    readonly Particle[] rain = new Particle[900];
    readonly Particle[] snow = new Particle[420];
    readonly Particle[] dust = new Particle[420];
    readonly Particle[] wind = new Particle[140];
    readonly Particle[] embers = new Particle[120];
    bool rainReady, snowReady, dustReady, windReady, embersReady;
    int windPlays = -1;
    float clock;
    float sparkTimer;
    readonly Vector3[] sparks = new Vector3[12];

    static readonly RColor RainColor = new(185, 205, 240, 170);
    static readonly RColor SplashColor = new(200, 220, 255, 120);
    static readonly RColor FlakeColor = new(250, 252, 255, 235);
    static readonly RColor SandColor = new(222, 184, 120, 200);
    static readonly RColor SandDark = new(178, 140, 84, 190);
    static readonly RColor GustColor = new(235, 248, 245, 150);
    static readonly RColor LeafColor = new(120, 170, 80, 220);
    static readonly RColor EmberColor = new(255, 140, 50, 230);
    static readonly RColor SparkColor = new(255, 255, 215, 255);
    static readonly RColor SparkGlow = new(255, 200, 40, 200);

    /// <summary>The graphics quality: how many particles and whether the glows and the haze are drawn.</summary>
    public RenderQuality quality = RenderQuality.High;
    /// <summary>Particles, splashes and sparks drawn last frame.</summary>
    public int DrawnParticles { get; private set; }

    public void Draw()
    {
        DrawnParticles = 0;
        if (World.Current is not { } world) return;
        var w = RuleHooks.Of(world).weatherController;
        // The objects go with the stage scene; without them there is no arena to draw over.
        if (w is null || w.light == null) return;
        var cam = Kestrune.Engine.Camera.main;
        if (cam is null) return;
        float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrame);
        clock += dt;

        bool showRain = Shown(w.rain), showSnow = Shown(w.snow), showDust = Shown(w.dust), showWind = Shown(w.wind);
        bool heavy = w.currentWeather == WeatherType.PrimordialSea;
        bool blaze = w.currentWeather == WeatherType.DesolateLand;
        bool terrain = Shown(w.electricTerrain);
        if (!showRain) rainReady = false;
        if (!showSnow) snowReady = false;
        if (!showDust) dustReady = false;
        if (!showWind) windReady = false;
        if (!blaze) embersReady = false;

        if (showRain || showSnow || showDust || showWind || blaze || terrain)
        {
            Rlgl.SetClipPlanes(MathF.Max(cam.nearClipPlane, MinNearPlane), MathF.Max(cam.farClipPlane, MinNearPlane * 2f));
            Raylib.BeginMode3D(SceneRenderer.ToRaylib(cam));
            if (showRain) DrawRain(dt, quality.Share(heavy ? rain.Length : rain.Length / 2));
            if (showSnow) DrawSnow(dt);
            if (showDust) DrawDust(dt);
            if (showWind) DrawWind(dt, w.windPlays);
            if (blaze) DrawEmbers(dt);
            if (terrain) DrawSparks(dt);
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(RaylibNear, RaylibFar);
        }
        DrawLight(w, showDust);
    }

    static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    static float R(float min, float max) => CosmeticRand.Range(min, max);

    // ---- rain: fast slanted streaks with a splash where they land ----

    void DrawRain(float dt, int count)
    {
        if (!rainReady)
        {
            for (int i = 0; i < rain.Length; i++) SpawnDrop(ref rain[i], R(0f, Top));
            rainReady = true;
        }
        for (int i = 0; i < count; i++)
        {
            ref var d = ref rain[i];
            d.p += d.v * dt;
            if (d.p.Y <= 0f)
            {
                if (quality.glow)
                {
                    Raylib.DrawCircle3D(new Vector3(d.p.X, 0.05f, d.p.Z), 0.25f, Vector3.UnitX, 90f, SplashColor);
                    DrawnParticles++;
                }
                SpawnDrop(ref d, Top);
            }
            Raylib.DrawLine3D(d.p, d.p - d.v * 0.035f, RainColor);
        }
        DrawnParticles += count;
    }

    static void SpawnDrop(ref Particle d, float y)
    {
        d.p = new Vector3(R(MinX, MaxX), y, R(MinZ, MaxZ));
        d.v = new Vector3(-2.5f, -R(34f, 42f), 1.5f);
    }

    // ---- snow: slow swaying flakes ----

    void DrawSnow(float dt)
    {
        if (!snowReady)
        {
            for (int i = 0; i < snow.Length; i++) SpawnFlake(ref snow[i], R(0f, Top));
            snowReady = true;
        }
        int count = quality.Share(snow.Length);
        DrawnParticles += count;
        for (int i = 0; i < count; i++)
        {
            ref var f = ref snow[i];
            float sway = MathF.Sin(clock * 1.3f + f.phase);
            f.p += new Vector3(f.v.X + sway * 0.8f, f.v.Y, f.v.Z + MathF.Cos(clock + f.phase) * 0.4f) * dt;
            if (f.p.Y <= 0f) SpawnFlake(ref f, Top);
            float s = f.size;
            Raylib.DrawCube(f.p, s, s, s, FlakeColor);
        }
    }

    static void SpawnFlake(ref Particle f, float y)
    {
        f.p = new Vector3(R(MinX, MaxX), y, R(MinZ, MaxZ));
        f.v = new Vector3(0.6f, -R(1.8f, 3f), 0.2f);
        f.phase = R(0f, 6.28f);
        f.size = R(0.12f, 0.24f);
    }

    // ---- dust: sand blown low across the board ----

    void DrawDust(float dt)
    {
        if (!dustReady)
        {
            for (int i = 0; i < dust.Length; i++) SpawnGrain(ref dust[i], R(MinX, MaxX));
            dustReady = true;
        }
        int count = quality.Share(dust.Length);
        DrawnParticles += count;
        for (int i = 0; i < count; i++)
        {
            ref var g = ref dust[i];
            g.p += new Vector3(g.v.X, MathF.Sin(clock * 3f + g.phase) * 0.6f, g.v.Z) * dt;
            if (g.p.X > MaxX) SpawnGrain(ref g, MinX);
            var c = (i & 2) == 0 ? SandColor : SandDark;
            // Half streaks, half grains: lines cost a software renderer far less than cubes.
            if ((i & 1) == 0) Raylib.DrawLine3D(g.p, g.p - g.v * 0.06f, c);
            else Raylib.DrawCube(g.p, g.size, g.size * 0.6f, g.size, c);
        }
    }

    static void SpawnGrain(ref Particle g, float x)
    {
        g.p = new Vector3(x, R(0.1f, 6f), R(MinZ, MaxZ));
        g.v = new Vector3(R(10f, 17f), 0f, R(-1.5f, 1.5f));
        g.phase = R(0f, 6.28f);
        g.size = R(0.08f, 0.2f);
    }

    // ---- wind: long gusts and tumbling leaves; started again each time the wind is played ----

    void DrawWind(float dt, int plays)
    {
        if (!windReady || plays != windPlays)
        {
            for (int i = 0; i < wind.Length; i++) SpawnGust(ref wind[i], R(MinX, MaxX));
            windReady = true;
            windPlays = plays;
        }
        int count = quality.Share(wind.Length);
        DrawnParticles += count;
        for (int i = 0; i < count; i++)
        {
            ref var g = ref wind[i];
            float lift = MathF.Sin(clock * 2f + g.phase);
            g.p += new Vector3(g.v.X, lift * 1.2f, g.v.Z) * dt;
            if (g.p.X < MinX) SpawnGust(ref g, MaxX);
            if ((i & 3) == 0)
            {
                float s = 0.22f + 0.08f * lift;
                Raylib.DrawCube(g.p, s, 0.05f, s * 0.7f, LeafColor);
            }
            else
            {
                // A gust: a slightly curved streak of three segments.
                var a = g.p;
                var b = a + new Vector3(g.size * 0.5f, 0.15f * lift, 0f);
                var c = b + new Vector3(g.size * 0.5f, -0.1f, 0.2f);
                Raylib.DrawLine3D(a, b, GustColor);
                Raylib.DrawLine3D(b, c, GustColor);
            }
        }
    }

    static void SpawnGust(ref Particle g, float x)
    {
        g.p = new Vector3(x, R(0.5f, 9f), R(MinZ, MaxZ));
        g.v = new Vector3(-R(16f, 26f), 0f, R(-2f, 2f));
        g.phase = R(0f, 6.28f);
        g.size = R(2f, 4.5f);
    }

    // ---- the extreme sun: embers rising off the ground ----

    void DrawEmbers(float dt)
    {
        if (!embersReady)
        {
            for (int i = 0; i < embers.Length; i++) SpawnEmber(ref embers[i], R(0f, 8f));
            embersReady = true;
        }
        int count = quality.Share(embers.Length);
        DrawnParticles += count;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref embers[i];
            e.p += new Vector3(MathF.Sin(clock * 2f + e.phase) * 0.5f, e.v.Y, 0f) * dt;
            if (e.p.Y > 8f) SpawnEmber(ref e, 0f);
            Raylib.DrawCube(e.p, e.size, e.size, e.size, EmberColor);
        }
    }

    static void SpawnEmber(ref Particle e, float y)
    {
        e.p = new Vector3(R(MinX, MaxX), y, R(MinZ, MaxZ));
        e.v = new Vector3(0f, R(1f, 2.5f), 0f);
        e.phase = R(0f, 6.28f);
        e.size = R(0.08f, 0.16f);
    }

    // ---- electric terrain: short zigzag sparks jumping between cells ----

    void DrawSparks(float dt)
    {
        sparkTimer -= dt;
        if (sparkTimer <= 0f)
        {
            sparkTimer = 0.12f;
            for (int i = 0; i < sparks.Length; i++)
            {
                int x = CosmeticRand.Range(0, Map.hexMapSizeX), z = CosmeticRand.Range(0, Map.hexMapSizeZ);
                sparks[i] = StageScene.MapStart + Map.CellOffset(x, z) + new Vector3(0f, 0.1f, 0f);
            }
        }
        int count = quality.Share(sparks.Length);
        DrawnParticles += count;
        for (int i = 0; i < count; i++)
        {
            var p = sparks[i];
            float k = (i & 1) == 0 ? 1f : -1f;
            var a = p + new Vector3(-0.7f, 0f, -0.3f * k);
            var b = p + new Vector3(-0.2f, 0.5f, 0.3f * k);
            var c = p + new Vector3(0.2f, 0.1f, -0.2f * k);
            var d = p + new Vector3(0.7f, 0.6f, 0.3f * k);
            if (quality.glow)
            {
                var up = new Vector3(0f, 0.06f, 0.04f);
                Raylib.DrawLine3D(a + up, b + up, SparkGlow);
                Raylib.DrawLine3D(b + up, c + up, SparkGlow);
                Raylib.DrawLine3D(c + up, d + up, SparkGlow);
            }
            Raylib.DrawLine3D(a, b, SparkColor);
            Raylib.DrawLine3D(b, c, SparkColor);
            Raylib.DrawLine3D(c, d, SparkColor);
        }
    }

    // ---- the light: a tint over the drawn arena, under the widgets ----

    void DrawLight(WeatherController w, bool dustShown)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float intensity = w.light != null ? w.light.intensity : w.lightIntensity;
        if (intensity < 1f)
        {
            // Darker under clouds of rain.
            byte a = (byte)Math.Clamp((1f - intensity) * 170f, 0f, 200f);
            Raylib.DrawRectangle(0, 0, width, height, new RColor((byte)12, (byte)20, (byte)40, a));
        }
        else if (intensity > 1f)
        {
            // Brighter and warmer in sunlight, redder still in the extreme sun; a glow from the top corner.
            bool blaze = w.currentWeather == WeatherType.DesolateLand;
            byte a = (byte)Math.Clamp((intensity - 1f) * 46f, 0f, 120f);
            var warm = blaze ? new RColor((byte)255, (byte)120, (byte)50, a) : new RColor((byte)255, (byte)230, (byte)160, a);
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawRectangle(0, 0, width, height, warm);
            if (quality.glow) SunGlow(width, height, blaze);
            Raylib.EndBlendMode();
        }
        if (dustShown && quality.haze)
        {
            // The sandstorm's haze, thicker toward the horizon.
            Raylib.DrawRectangleGradientV(0, 0, width, height, new RColor((byte)200, (byte)160, (byte)95, (byte)110), new RColor((byte)200, (byte)160, (byte)95, (byte)35));
        }
    }

    void SunGlow(int width, int height, bool blaze)
    {
        float pulse = 0.85f + 0.15f * MathF.Sin(clock * 0.8f);
        var glow = blaze ? new RColor((byte)255, (byte)150, (byte)60, (byte)110) : new RColor((byte)255, (byte)245, (byte)200, (byte)110);
        Raylib.DrawCircleGradient(width / 8, height / 10, height * 0.55f * pulse, glow, new RColor((byte)0, (byte)0, (byte)0, (byte)0));
    }
}
