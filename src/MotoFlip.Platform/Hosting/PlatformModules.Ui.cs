using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Hosting;

public static partial class PlatformModules
{
    /// <summary>UI layout and touch routing, both hosts. Runs before the input layer's install, so
    /// the UI routes each frame's touches before the touch-controls axes are worked out.</summary>
    static partial void InstallUi(Game game)
    {
        var ui = UiSystem.For(game);
        game.Log.Info(ui.Fonts.About);
        // tap NAME of an input script finds widgets here (scripts added later ask the service).
        if (game.Services.Get<InputScript>() is { } script) script.WidgetLocator ??= ui.Locate;
    }

    /// <summary>The touch-controls layer (named axes), worked out once a frame after the UI.</summary>
    static partial void InstallInput(Game game)
    {
        var axes = new ControlAxes(game);
        game.Services.Add(axes);
        var bindings = ActionBindings.For(game);
        game.InputPolled += g =>
        {
            bindings.Update(g.Input);
            axes.Update(g.Input);
        };
    }
}
