using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Pictures for sprite keys "portrait:&lt;champion id&gt;" and "portrait:&lt;champion id&gt;:shiny": the unit's
/// own model (its normal or its shiny look) rendered into a texture the first time a widget asks for
/// it, then kept for the process. Rendering happens between frames, a few per frame, so a full shop
/// never stalls one frame.
/// </summary>
public sealed class Portraits : TextureCache
{
    public const string Prefix = "portrait:";
    public const string ShinySuffix = ":shiny";
    const int Size = 128;

    readonly SceneRenderer renderer;

    public Portraits(SceneRenderer renderer) : base(perFrame: 6) => this.renderer = renderer;

    protected override bool Accepts(string key)
        => key.StartsWith(Prefix, StringComparison.Ordinal) || key.StartsWith(MasterLook.PortraitPrefix, StringComparison.Ordinal);

    protected override void Render(string key)
    {
        if (key.StartsWith(MasterLook.PortraitPrefix, StringComparison.Ordinal))
        {
            RenderMaster(key);
            return;
        }
        var champion = Find(key);
        if (champion is null)
        {
            failed.Add(key);
            return;
        }
        var template = UnitTemplates.ForChampion(champion);
        var character = template.transform.Find("character") ?? template.transform;
        // The shiny look is a hidden sibling of the normal one; drawn alone it is the shiny picture.
        var shiny = IsShiny(key) ? character.Find("shiny") : null;
        float s = champion.size > 0f ? champion.size : 1f;
        var cam = new Camera3D
        {
            Position = new Vector3(1.4f * s, 2.6f * s, 5.4f * s),
            Target = new Vector3(0f, 1.45f * s, 0f),
            Up = Vector3.UnitY,
            FovY = 38f,
            Projection = CameraProjection.Perspective,
        };
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Backdrop(champion));
        Raylib.BeginMode3D(cam);
        if (shiny is not null) renderer.DrawHierarchy(shiny, evenIfHidden: true);
        else renderer.DrawHierarchy(character);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        ready[key] = rt;
    }

    /// <summary>The master's model from the head to the waist, on a backdrop of its trim colour.</summary>
    void RenderMaster(string key)
    {
        var master = FindMaster(key);
        if (master is null)
        {
            failed.Add(key);
            return;
        }
        var model = MasterLook.Build(master);
        model.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        var cam = new Camera3D
        {
            Position = new Vector3(0.9f, 5.0f, 6.4f),
            Target = new Vector3(0f, 4.2f, 0f),
            Up = Vector3.UnitY,
            FovY = 40f,
            Projection = CameraProjection.Perspective,
        };
        var trim = MasterLook.Of(master).trim;
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(30 + trim.r * 50), (byte)(32 + trim.g * 50), (byte)(44 + trim.b * 50), (byte)255));
        Raylib.BeginMode3D(cam);
        renderer.DrawHierarchy(model.transform);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        EngineObject.DestroyImmediate(model);
        ready[key] = rt;
    }

    /// <summary>The master a key "master:&lt;id&gt;" names.</summary>
    public static Master? FindMaster(string key)
    {
        var span = key.AsSpan(MasterLook.PortraitPrefix.Length);
        if (!int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return null;
        var all = GameData.Instance?.allMasterArray;
        return all is not null && (uint)id < (uint)all.Length ? all[id] : null;
    }

    static Raylib_cs.Color Backdrop(Champion c)
    {
        var t = UnitLook.TypeColor(c.type1);
        return new Raylib_cs.Color((byte)(40 + t.r * 60), (byte)(44 + t.g * 60), (byte)(56 + t.b * 60), (byte)255);
    }

    public static bool IsShiny(string key) => key.EndsWith(ShinySuffix, StringComparison.Ordinal);

    /// <summary>The record a key names: the id after the prefix, up to an optional ":suffix".</summary>
    public static Champion? Find(string key)
    {
        var span = key.AsSpan(Prefix.Length);
        int colon = span.IndexOf(':');
        if (colon >= 0) span = span[..colon];
        if (!int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return null;
        var all = GameData.Instance?.allChampionsArray;
        return all is not null && (uint)id < (uint)all.Length ? all[id] : null;
    }
}
