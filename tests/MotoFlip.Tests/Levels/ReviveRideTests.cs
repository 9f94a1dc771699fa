using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Levels;

/// <summary>
/// A revive is paid for (an ad watched), so from every checkpoint of every level the ride must
/// still be finishable, also after the rider has already used up the track beyond it: a bridge
/// blown, a launch pad ridden, a lift sent up. Each row rides the real gameplay scene with the
/// autopilot past the track that follows checkpoint <c>cp</c>, crashes just short of the next
/// checkpoint (or of the finish), takes the revive the way the reward hands it over, and rides on.
/// </summary>
public sealed class ReviveRideTests
{
    public static TheoryData<int, int, int> Revives()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (mode, level, cp) in ReviveRides.All) data.Add(mode, level, cp);
        return data;
    }

    [Theory]
    [MemberData(nameof(Revives))]
    public async Task A_revive_at_a_checkpoint_rides_on_to_the_finish_over_track_already_used(int mode, int level, int cp)
    {
        var r = await ReviveRides.Of(mode, level, cp);
        Assert.True(r.Revived, $"mode {mode} level {level + 1}, checkpoint {cp + 1}: {r.Story}");
        Assert.True(r.Finished, $"mode {mode} level {level + 1}, revived at checkpoint {cp + 1}: {r.Story}");
    }
}

internal static class ReviveRides
{
    public sealed record Result(bool Revived, bool Finished, string Story);

    private static float[] CheckpointsOf(int mode, int level) =>
        [.. LevelLibrary.TryLoad(LevelLibrary.FilesOf(mode)[level])!.Pieces.OfType<LevelFile.Checkpoint>().Select(c => c.X).Order()];

    private static float FinishOf(int mode, int level) =>
        LevelLibrary.TryLoad(LevelLibrary.FilesOf(mode)[level])!.Pieces.OfType<LevelFile.Finish>().Single().X;

    public static IEnumerable<(int Mode, int Level, int Checkpoint)> All =>
        from mode in new[] { 1, 2 }
        from level in Enumerable.Range(0, LevelLibrary.FilesOf(mode).Count)
        from cp in Enumerable.Range(0, CheckpointsOf(mode, level).Length)
        select (mode, level, cp);

    private static readonly ParallelRides<(int Mode, int Level, int Checkpoint), Result> Started = new(
        () => All.OrderByDescending(k => k.Level), k => Ride(k.Mode, k.Level, k.Checkpoint), k => $"revive {k.Mode}-{k.Level}-{k.Checkpoint}");

    public static Task<Result> Of(int mode, int level, int cp) => Started.Of((mode, level, cp));

    private static Result Ride(int mode, int level, int cp)
    {
        var checkpoints = CheckpointsOf(mode, level);
        // Crash just short of what comes next, so all the track between is behind the rider.
        var crashAt = (cp + 1 < checkpoints.Length ? checkpoints[cp + 1] : FinishOf(mode, level)) - 12f;
        var data = Directory.CreateTempSubdirectory("motoflip-revive-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"),
                $$"""{ "version": 1, "ints": { "{{Keys.Mode}}": {{mode}}, "{{Keys.LevelOfMode(mode)}}": {{level}}, "{{Keys.ProgressOfMode(mode)}}": {{level}} }, "floats": {} }""");
            var scene = mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2;
            var definition = new MotoFlipGame();
            var options = HostOptions.Parse(["--headless", "--scene", scene, "--autopilot", "--data-dir", data.FullName], definition.Switches);
            using var game = GameHost.CreateGame(definition, options, data.FullName);
            game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(scene)!);
            game.Step(HeadlessHost.FrameTime);
            var run = GamePlay.instance!;
            float X() => BikeController.Instance?.body.Position.X ?? float.NaN;
            var start = game.Time.Time;
            string Where() => $"x = {X():F0} after {game.Time.Time - start:F1} s";

            while (X() < crashAt)
            {
                if (!run.CanFail || game.Time.Time - start > 130) return new(false, false, $"the ride there ended at {Where()} (crash point x = {crashAt:F0})");
                game.Step(HeadlessHost.FrameTime);
            }
            run.Fail(1f);
            while (!run.RetrivePannel!.ActiveSelf)
            {
                if (game.Time.Time - start > 150) return new(false, false, $"no revive offer came by {Where()}");
                game.Step(HeadlessHost.FrameTime);
            }
            // What the rewarded ad's reward does.
            run.RetrivePlayer();
            var revivedAt = X();
            var reviveTime = game.Time.Time;
            while (!run.LevelCompletePannel!.ActiveSelf)
            {
                if (run.LevelFailPannel!.ActiveSelf || run.RetrivePannel!.ActiveSelf || game.Time.Time - reviveTime > 120)
                    return new(true, false, $"revived at x = {revivedAt:F0} (crash at {crashAt:F0}), then failed at {Where()}");
                game.Step(HeadlessHost.FrameTime);
            }
            return new(true, true, $"revived at x = {revivedAt:F0}, finished");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
