/*
 * Checks how materials hold and share properties: setting by name, the property set of each
 * shader, warnings for bad names, types and values, copying, and parsing hex text into colours.
 * Tests that look at warnings open a GameRunner first, because the material calls are handed no
 * game and the messages are read back from that runner's log. The others work on bare materials
 * and colours and need no running game.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void A_shared_material_recolours_and_reskins_every_renderer_that_uses_it()
    {
        using var run = new GameRunner();
        var helmet = Material.CreateLit("Helmet", Color.FromHex("#D7263D"));
        var suit = Material.CreateLit("Rider body", Color.White);
        var skin = ProceduralTextures.Stripes(Color.Black, Color.White);
        MeshRenderer a = null!, b = null!;
        run.Start(_ =>
        {
            a = new GameObject("Rider A").AddComponent<MeshRenderer>();
            b = new GameObject("Rider B").AddComponent<MeshRenderer>();
            a.Material = b.Material = helmet;
        });
        helmet.SetColor("_Color", new Color(0, 1, 0, 1));
        suit.SetTexture("_MainTex", skin);

        Assert.Equal(new Color(0, 1, 0, 1), a.Material!.GetColor("_Color"));
        Assert.Equal(a.Material.Color, b.Material!.Color);
        Assert.Same(skin, suit.MainTexture);
        Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains("WARN", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names match by exact case, so Lit has _Color but not _color, and one shader can lack what
    /// another has, as Sky lacks _Color.
    /// </summary>
    public static TheoryData<string, string, bool> Properties => new()
    {
        { "Lit", "_Color", true },
        { "Lit", "_MainTex", true },
        { "Lit", "_EmissionColor", true },
        { "Lit", "_color", false },
        { "Unlit", "_EmissionColor", false },
        { "Particles", "_MainTex", true },
        { "Water", "_FoamColor", true },
        { "Sky", "_HorizonColor", true },
        { "Sky", "_Color", false },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_shader_has_its_own_set_of_property_names(string shader, string property, bool has)
    {
        // A name not listed here falls through to Shader.Sky, so a new shader in the table needs
        // its own arm or its rows would test the sky.
        var s = shader switch { "Lit" => Shader.Lit, "Unlit" => Shader.Unlit, "Particles" => Shader.Particles, "Water" => Shader.Water, _ => Shader.Sky };
        Assert.Equal(has, new Material(s).HasProperty(property));
    }

    [Fact]
    public void A_property_the_material_lacks_is_logged_once_and_changes_nothing()
    {
        using var run = new GameRunner();
        var m = Material.CreateLit("Helmet", Color.White);
        for (var i = 0; i < 5; i++)
        {
            m.SetColor("_Colour", Color.Red);
            m.SetTexture("_MainTexture", Texture.White);
        }
        m.SetColor("_MainTex", Color.Red);       // a texture property set as a colour
        m.SetFloat("_Glossiness", float.NaN);     // not a number

        // Four causes give four lines: _Colour and _MainTexture warn once over five passes, then
        // the colour set on a texture property and the NaN add one each. ToList fixes the list
        // here, so the reads of missing names further down cannot alter the count.
        var warnings = run.Game.Log.Lines.Where(l => l.Contains("WARN", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Single(warnings, l => l.Contains("'_Colour'", StringComparison.Ordinal) && l.Contains("Helmet", StringComparison.Ordinal));
        Assert.Single(warnings, l => l.Contains("'_MainTexture'", StringComparison.Ordinal));
        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);
        Assert.Equal(0.2f, m.GetFloat("_Glossiness"));
        Assert.Equal(default, m.GetColor("_Colour"));
        Assert.Null(m.GetTexture("_Nothing"));
    }

    [Fact]
    public void A_copied_material_starts_equal_and_then_changes_alone()
    {
        var original = Material.CreateLit("Paint", Color.Red, Texture.White);
        original.TextureScale = new Vector2(3, 3);
        var copy = new Material(original, "Paint 2");
        Assert.Equal(Color.Red, copy.Color);
        Assert.Same(Texture.White, copy.MainTexture);
        Assert.Equal(new Vector2(3, 3), copy.TextureScale);
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, original.Color);
    }

    /// <summary>
    /// Two digits make a channel, with or without the hash: 1AA3C8B3 gives 26, 163, 200 and alpha
    /// B3 = 179, while six digits mean alpha 255. Five digits or plain words give opaque magenta
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("#D7263D", 215, 38, 61, 255)]
    [InlineData("1AA3C8B3", 26, 163, 200, 179)]
    [InlineData("#12345", 255, 0, 255, 255)]
    [InlineData("not a colour", 255, 0, 255, 255)]
    public void Hex_colours_parse_and_bad_text_gives_the_missing_colour(string hex, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), Color.FromHex(hex).ToColor32());
}
