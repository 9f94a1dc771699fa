using MotoFlip.Platform.Rendering.Gpu;

namespace MotoFlip.Platform.Tests.Rendering;

/// <summary>When the window's kept picture is put together again, and how the next one takes over.</summary>
public sealed class ScreenPlanTests
{
    [Fact]
    public void The_screen_is_put_together_again_only_when_the_world_the_ui_or_an_overlay_changes_and_a_next_picture_takes_over_once_whole()
    {
        // Frame by frame: the world picture shown, the next one waiting (0: none), the UI picture
        // (0: drawn directly), the overlay painted into it (0: none) → put the front together at
        // once, the back's band (-1: none), swap.
        (string Frame, int World, int Next, int Ui, int Over, bool Front, int Band, bool Swap)[] frames =
        [
            ("first frame", 1, 0, 5, 0, true, -1, false),
            ("nothing changed", 1, 0, 5, 0, false, -1, false),
            ("the UI's picture changed", 1, 0, 6, 0, true, -1, false),
            ("the UI is drawn directly (it changes every frame)", 1, 0, 0, 0, true, -1, false),
            ("the UI settled again", 1, 0, 6, 0, true, -1, false),
            ("the next world is ready: its first band", 1, 2, 6, 0, false, 0, false),
            ("second band", 1, 2, 6, 0, false, 1, false),
            ("last band: the back takes over", 1, 2, 6, 0, false, 2, true),
            ("the world layer now shows it as its own", 2, 0, 6, 0, false, -1, false),
            ("another next world", 2, 3, 6, 0, false, 0, false),
            ("the UI changes while it is put together: now at once, and the back begins again", 2, 3, 7, 0, true, 0, false),
            ("second band with the new UI", 2, 3, 7, 0, false, 1, false),
            ("the world was drawn whole at once instead: the waiting one is dropped", 4, 0, 7, 0, true, -1, false),
            ("a later next world starts from its first band", 4, 5, 7, 0, false, 0, false),
            ("a banner stands still over it: painted in at once, and the back begins again", 4, 5, 7, 3, true, 0, false),
            ("second band with the banner", 4, 5, 7, 3, false, 1, false),
            ("the banner shows another ad: at once, and the back again", 4, 5, 7, 4, true, 0, false),
            ("the banner changes every frame: painted on the window, the screen without it", 4, 0, 7, 0, true, -1, false),
            ("the UI and the banner stand still again", 4, 0, 7, 4, true, -1, false),
            ("nothing changed", 4, 0, 7, 4, false, -1, false),
        ];
        var plan = new ScreenPlan();
        foreach (var f in frames)
        {
            var step = plan.Next(f.World, f.Next, f.Ui, f.Over, bands: 3);
            Assert.True(step == new ScreenPlan.Step(f.Front, f.Band, f.Swap), $"{f.Frame}: {step}");
        }
    }
}
