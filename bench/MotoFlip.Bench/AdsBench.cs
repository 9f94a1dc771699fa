/*
 * Runs the same headless game loop twice through Measure, first with no ads and then with them up,
 * so that the ads' own cost is the difference between the two. Each Measure call builds a fresh
 * GameRunner, warms it up and then times two loops in turn: whole game frames, and painting alone
 * into one reused shape list. Run prints both and turns the byte figures into the exit code.
 */
using System.Diagnostics;
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;

namespace MotoFlip.Bench;

/// <summary>
/// What the ads cost a frame: the ad service with six banners up and a full-screen ad counting
/// down (the event queue drained every frame), against the same frame loop with no ads shown; and
/// painting that screen into its shape list, as the window does every frame.
/// </summary>
internal sealed class AdsBench : IBench
{
    public string Name => "ads";
    public string About => "ad service and ad painting: µs and bytes allocated per frame";

    public int Run(string[] args)
    {
        const int warmup = 120;
        const int frames = 6000;
        // The idle pass paints too, but its paint figures are discarded; the painting reported
        // comes from the busy pass.
        var (idleUs, idleBytes) = Measure(showAds: false, warmup, frames, out _);
        var (busyUs, busyBytes) = Measure(showAds: true, warmup, frames, out var paint);
        Console.WriteLine($"{frames} frames of 1/60 s");
        Console.WriteLine($"service, nothing shown : {idleUs,8:0.0} µs/frame, {idleBytes,8:0.00} bytes/frame");
        Console.WriteLine($"6 banners + full-screen: {busyUs,8:0.0} µs/frame, {busyBytes,8:0.00} bytes/frame");
        Console.WriteLine($"painting that screen   : {paint.Us,8:0.0} µs/frame, {paint.Bytes,8:0.00} bytes/frame, {paint.Shapes} shapes");
        // Half a byte per frame is the tolerance: over 6,000 frames, about 3,000 stray bytes pass,
        // while one small object per frame fails.
        return busyBytes - idleBytes > 0.5 || paint.Bytes > 0.5 ? 1 : 0;
    }

    private static (double Us, double Bytes) Measure(bool showAds, int warmup, int frames, out (double Us, double Bytes, int Shapes) paint)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        runner.Start(_ => AdServiceObject.Build());
        var net = runner.Game.Services.Get<AdNetwork>()!;
        net.Behaviour = new AdBehaviour { FullScreenSeconds = 90 };
        runner.Frames(2);
        var ads = AdsManager.Live!;
        if (showAds)
        {
            ads.showAdMobBannerTop();
            ads.showAdMobBannerTopLeft();
            ads.showAdMobBannerTopRight();
            ads.showAdMobBannerBottom();
            ads.showAdMobRectangleBannerBottomLeft();
            ads.showAdMobBannerBottomRight();
            ads.rewardshow();
        }
        runner.Frames(warmup);
        // Warm-up garbage is collected before the baseline is read, which makes a collection
        // inside the timed loop less likely.
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        runner.Frames(frames);
        watch.Stop();
        var frame = (watch.Elapsed.TotalMicroseconds / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames);

        var screen = runner.Game.Services.Get<AdScreen>()!;
        var list = new AdDrawList();
        // Warming up on the same list lets it grow before the byte baseline is taken again.
        for (var i = 0; i < warmup; i++) { list.Clear(); screen.Paint(list, 1280, 720); }
        bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < frames; i++) { list.Clear(); screen.Paint(list, 1280, 720); }
        watch.Stop();
        // The list is cleared before each paint, so the shape count belongs to the last paint
        // alone.
        paint = (watch.Elapsed.TotalMicroseconds / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames, list.Shapes.Count);
        return frame;
    }
}
