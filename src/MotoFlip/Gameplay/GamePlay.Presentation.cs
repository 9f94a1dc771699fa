namespace MotoFlip.Gameplay;

public sealed partial class GamePlay
{
    private static void ApplyVolume() { }
    private static void SetSky(int index) => _ = index;
    private static void PlayOnce(object? clip) => _ = clip;
    private object? Finish => null;
    public void RoundSound() { }
    public void PlayCheckAudio() { }
}
