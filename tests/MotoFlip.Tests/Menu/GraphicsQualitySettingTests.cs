/*
 * Taps the graphics quality button on a headless menu and checks that its label, the saved number
 * and the live settings object change together. The test object owns a temporary data folder,
 * which the constructor fills before either rig starts. Two rigs use it one after the other, so
 * the second can only know what the first one saved there.
 */
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>The graphics quality on the settings panel's display page: each click steps the saved choice, and the next start keeps it.</summary>
public sealed class GraphicsQualitySettingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-quality-" + Guid.NewGuid().ToString("N"));

    public GraphicsQualitySettingTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "ads.json"), "{\"fillRate\": 0}");
    }

    public void Dispose()
    {
        // Only an IOException is swallowed: a file still held open leaves the folder behind but
        // does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_click_steps_the_saved_quality_and_the_button_says_it_and_a_restart_keeps_it()
    {
        using (var rig = new MenuRig(dataDir: _dir))
        {
            rig.Tap("SettingsButton");
            rig.Tap("DisplayTab");
            var label = rig.Game.Scenes.Active.FindByName("GraphicsQualityButton")!.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
            var graphics = GraphicsSettings.Of(rig.Game);
            // Headless there is no renderer to ask, so automatic means high.
            Assert.Equal((GraphicsQuality.Automatic, "Auto (high)"), (graphics.Choice, label.Text));
            (GraphicsQuality Choice, int Saved, string Says)[] steps =
            [
                (GraphicsQuality.Low, 1, "Low"),
                (GraphicsQuality.Medium, 2, "Medium"),
                (GraphicsQuality.High, 3, "High"),
                (GraphicsQuality.Automatic, 0, "Auto (high)"),
                (GraphicsQuality.Low, 1, "Low"),
            ];
            // There are four choices and five taps, so the last step proves that the cycle wraps
            // from Automatic to Low.
            foreach (var step in steps)
            {
                rig.Tap("GraphicsQualityButton");
                Assert.Equal(step, (graphics.Choice, rig.Prefs.GetInt(GraphicsSettings.PrefsKey), label.Text));
                // Automatic is saved as 0, but the profile must hold the level it resolves to,
                // here High.
                Assert.Equal(step.Choice == GraphicsQuality.Automatic ? GraphicsQuality.High : step.Choice, graphics.Profile.Quality);
            }
        }
        using (var again = new MenuRig(dataDir: _dir))
            Assert.Equal(GraphicsQuality.Low, GraphicsSettings.Of(again.Game).Quality);
    }
}
