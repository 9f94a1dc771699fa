using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Hosting;

public static partial class PlatformModules
{
    /// <summary>Audio bookkeeping runs in every host, so playing times and IsPlaying behave the same
    /// headless; the windowed host adds a sound card output on top.</summary>
    static partial void InstallAudio(Game game)
    {
        var audio = AudioSystem.Of(game);
        game.FrameEnding += _ => audio.Tick();
    }
}
