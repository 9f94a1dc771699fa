using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Ads;

/// <summary>
/// A headless game with the ad service made by a start scene of build index 0 (as the splash does)
/// and empty scenes 1 to 4, so tests can move the service into the menu or a gameplay scene.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public AdRig(Action<AdsManager>? configure = null, AdBehaviour? behaviour = null, bool lenient = false)
    {
        Runner = lenient
            ? new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true })
            : new GameRunner();
        Game = Runner.Game;
        Net = Game.Services.Get<AdNetwork>()!;
        Partner = Game.Services.Get<PartnerAdNetwork>()!;
        Screen = Game.Services.Get<AdScreen>()!;
        if (behaviour is not null)
        {
            Net.Behaviour = behaviour;
            Partner.Behaviour = behaviour;
        }
        Game.Scenes.Register("Start", 0, _ => AdServiceObject.Build(configure));
        for (var i = 1; i <= 4; i++)
        {
            var index = i;
            Game.Scenes.Register("Scene" + i, i, _ => new GameObject("Scene" + index + " root"));
        }
        Runner.Start("Start");
        Ads = AdsManager.instance!;
    }

    public GameRunner Runner { get; }
    public Game Game { get; }
    public AdNetwork Net { get; }
    public PartnerAdNetwork Partner { get; }
    public AdScreen Screen { get; }
    public AdsManager Ads { get; }

    public IReadOnlyList<string> Log => Game.Log.Lines;

    /// <summary>Log lines without their time stamps.</summary>
    public IEnumerable<string> Said => Log.Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..]);

    /// <summary>Lets start-up finish (both networks started, every format requested and answered).</summary>
    public AdRig Started()
    {
        Runner.Frames(2);
        return this;
    }

    /// <summary>Switches to a scene by build index (a synchronous load: done at the end of the next frame).</summary>
    public void LoadScene(int buildIndex)
    {
        Game.Scenes.Load(buildIndex);
        Runner.Frames(1);
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>A stand-in for the run controller: its pause mark, registered as the run controller will.</summary>
internal sealed class FakeRun : Component, IRunPauseMark
{
    public bool Pausee { get; set; }

    protected override void Awake() => AdSeams.Run = this;
}

/// <summary>A stand-in for the rewarded-offer button: counts dispatches.</summary>
internal sealed class FakeOffer : Component, IRewardedOffer
{
    public int Paid { get; private set; }

    protected override void Awake() => AdSeams.RewardedOffer = this;

    public void RunRewardDispatch() => Paid++;

    /// <summary>How often the player was told that no ad could be had.</summary>
    public int ToldNoAd { get; private set; }

    public void NoAdAvailable() => ToldNoAd++;
}
