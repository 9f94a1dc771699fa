/*
 * Checks how the graphics quality in force is settled from three sources: an override for the run,
 * the choice saved in the game's preferences, and a suggestion made from the renderer's name.
 * Automatic in one source hands the decision to the next. Each test that needs settings creates
 * its own Game, so saved preferences do not leak between tests.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class GraphicsSettingsTests
{
    /// <summary>
    /// Names of software renderers must give Low. Graphics hardware, an empty name and null all
    /// give High, so an unknown renderer is not held back.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsQuality.Low)]
    [InlineData("softpipe", GraphicsQuality.Low)]
    [InlineData("Google SwiftShader", GraphicsQuality.Low)]
    [InlineData("Apple Software Renderer", GraphicsQuality.Low)]
    [InlineData("GDI Generic", GraphicsQuality.Low)]
    [InlineData("Microsoft Basic Render Driver", GraphicsQuality.Low)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", GraphicsQuality.High)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", GraphicsQuality.High)]
    [InlineData("", GraphicsQuality.High)]
    [InlineData(null, GraphicsQuality.High)]
    public void A_software_renderer_starts_at_low(string? renderer, GraphicsQuality expected) =>
        Assert.Equal(expected, GraphicsSettings.Suggest(renderer));

    [Fact]
    public void The_run_choice_beats_the_saved_one_which_beats_the_renderer()
    {
        using var game = new Game();
        var g = GraphicsSettings.Of(game);
        Assert.Equal(GraphicsQuality.High, g.Quality); // no window yet: nothing suggests otherwise
        g.SetRenderer("llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal(GraphicsQuality.Low, g.Quality);
        g.Choice = GraphicsQuality.Medium;
        Assert.Equal(GraphicsQuality.Medium, g.Quality);
        Assert.Equal((int)GraphicsQuality.Medium, game.Prefs.GetInt(GraphicsSettings.PrefsKey));
        g.RunOverride = GraphicsQuality.High;
        Assert.Equal(GraphicsQuality.High, g.Quality);
        // Automatic as an override means no override, so the saved Medium shows through again.
        g.RunOverride = GraphicsQuality.Automatic;
        Assert.Equal(GraphicsQuality.Medium, g.Quality);
        // Choosing in the settings panel takes over from the command line for the rest of the run.
        g.RunOverride = GraphicsQuality.High;
        // Subscribed only now, so the earlier changes are not counted.
        var changes = 0;
        g.Changed += () => changes++;
        // Setting the choice also drops the override. With both Automatic, the llvmpipe name
        // decides and gives Low, and Changed must fire exactly once for the whole step.
        g.Choice = GraphicsQuality.Automatic;
        Assert.Equal((GraphicsQuality.Low, 1), (g.Quality, changes));
    }

    [Fact]
    public void A_saved_value_out_of_range_reads_as_automatic()
    {
        using var game = new Game();
        // Written straight to the preferences, before the settings are first asked for, as a
        // damaged or foreign value would be.
        game.Prefs.SetInt(GraphicsSettings.PrefsKey, 7);
        Assert.Equal(GraphicsQuality.Automatic, GraphicsSettings.Of(game).Choice);
        Assert.Equal(QualityProfile.High, GraphicsSettings.Of(game).Profile);
    }
}
