/*
 * Checks that UnitLook turns a champion's JSON look into a usable primitive model. Tests feed a
 * look string through Build, which runs UnitLook.Build on fresh objects and hands back the normal
 * and shiny renderers, whose primitive lists are then inspected for height, count, shape and
 * colour. ParseLook is also called directly, where null marks a look that is rejected.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class UnitLookTests
{
    /// <summary>
    /// With the $$ prefix only doubled braces interpolate, so single braces stay literal JSON. The
    /// two palettes share no colour, which the shiny test depends on.
    /// </summary>
    static string Look(string silhouette, string form = "base") =>
        $$"""{"silhouette": "{{silhouette}}", "palette": ["#3F8EE8", "#F4F1E8"], "shinyPalette": ["#D02A6A", "#2AD07A"], "form": "{{form}}"}""";

    /// <summary>
    /// A null look is allowed and yields the model chosen without any look, used as the baseline
    /// for malformed input.
    /// </summary>
    static (MeshRenderer normal, MeshRenderer shiny) Build(string? look, string job = "近战")
    {
        var champion = new Champion { look = look, job = new ChampionType { displayName = job, isJob = true } };
        var root = GameObject.CreateTemplate("unit");
        var normal = new GameObject("normal", root.transform);
        var shiny = new GameObject("shiny", root.transform);
        UnitLook.Build(champion, normal, shiny);
        return (normal.GetComponent<MeshRenderer>()!, shiny.GetComponent<MeshRenderer>()!);
    }

    public static TheoryData<string, string> Shapes()
    {
        var data = new TheoryData<string, string>();
        string[] forms = ["base", "mega", "giant", "changed"];
        int i = 0;
        // Forms rotate by index instead of being crossed with each silhouette: quadruped gets
        // base, golem mega, insect giant, spirit changed, bird base again. Inserting a name shifts
        // the form of those after it.
        foreach (var s in new[] { "quadruped", "golem", "insect", "spirit", "bird", "feline", "biped", "rodent", "dragon",
                     "fish", "plant", "serpent", "shell", "turtle", "toad", "blob", "crab" })
            data.Add(s, forms[i++ % forms.Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_silhouette_stands_on_the_ground_at_a_sane_height(string silhouette, string form)
    {
        Assert.NotNull(UnitLook.ParseLook(Look(silhouette, form)));
        foreach (var job in new[] { "肉盾", "近战", "远程" })
        {
            var (normal, _) = Build(Look(silhouette, form), job);
            Assert.InRange(normal.primitives.Count, 6, 18);
            var (min, max) = UnitLook.Bounds(normal.primitives);
            // The lowest point may sink 0.05 or float 0.15 around ground level zero; the 0.001
            // added to the ceiling below absorbs float rounding.
            Assert.InRange(min.Y, -0.05f, 0.15f);
            Assert.InRange(max.Y, 1.2f, UnitLook.MaxHeight + 0.001f);
        }
    }

    [Fact]
    public void Every_silhouette_in_the_content_has_a_body()
    {
        var set = ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        // Collecting ids rather than a count makes a failure name the champions whose look doesn't
        // parse.
        var missing = set.Champions.Where(c => UnitLook.ParseLook(c.look) is null).Select(c => c.id).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Different_silhouettes_give_different_models()
    {
        var shapes = Shapes().Select(row => (string)row[0]).ToList();
        var seen = new HashSet<string>();
        foreach (var s in shapes)
        {
            // Form stays at base and colour is left out of the key, so only primitive kind, offset
            // and size can tell two silhouettes apart.
            var (normal, _) = Build(Look(s));
            Assert.True(seen.Add(string.Join(";", normal.primitives.Select(p => $"{p.kind}{p.offset}{p.size}"))), s);
        }
    }

    [Fact]
    public void The_shiny_model_wears_the_shiny_palette()
    {
        var (normal, shiny) = Build(Look("bird"));
        var normalColors = normal.primitives.Select(p => p.color).ToHashSet();
        var shinyColors = shiny.primitives.Select(p => p.color).ToHashSet();
        foreach (var hex in new[] { "#3F8EE8", "#F4F1E8" })
        {
            Assert.Contains(Color.FromHex(hex), normalColors);
            Assert.DoesNotContain(Color.FromHex(hex), shinyColors);
        }
        foreach (var hex in new[] { "#D02A6A", "#2AD07A" })
        {
            Assert.Contains(Color.FromHex(hex), shinyColors);
            Assert.DoesNotContain(Color.FromHex(hex), normalColors);
        }
        Assert.Equal(normal.primitives.Select(p => p.kind), shiny.primitives.Select(p => p.kind));
        Assert.False(shiny.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"fish\"")]
    [InlineData("""{"silhouette": "teapot", "palette": ["#3F8EE8", "#F4F1E8"]}""")]
    [InlineData("""{"silhouette": "fish", "palette": ["blue", "#F4F1E8"]}""")]
    [InlineData("""{"silhouette": "fish"}""")]
    [InlineData("""{"silhouette": 3, "palette": ["#3F8EE8"]}""")]
    public void A_malformed_look_falls_back_to_the_job_look(string look)
    {
        Assert.Null(UnitLook.ParseLook(look));
        var (fallback, _) = Build(look);
        var (plain, _) = Build(null);
        Assert.NotEmpty(fallback.primitives);
        // Colours are not compared, only geometry and its order.
        Assert.Equal(plain.primitives.Select(p => (p.kind, p.offset, p.size)), fallback.primitives.Select(p => (p.kind, p.offset, p.size)));
    }
}
