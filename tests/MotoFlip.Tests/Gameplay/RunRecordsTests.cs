/*
 * Holds a run's clock against a record filed beforehand in the game's record book. The tests build
 * a RunRig, let game time pass and call the run's checkpoint and finish methods directly instead
 * of riding there, then read the HUD labels, LastFinish and the book. The best run has to be filed
 * before the checkpoint is passed, because the split and the finish are both measured against it.
 */
using MotoFlip.Levels;
using MotoFlip.Records;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The run's clock against the level's best run: checkpoint splits on the HUD, and the finish on the completion panel.</summary>
public sealed class RunRecordsTests
{
    [Fact]
    public void A_checkpoint_flashes_its_split_against_the_best_run_and_a_slower_finish_says_the_best_to_beat()
    {
        using var rig = new RunRig(new RunWorldOptions { Level = 1 });
        var run = rig.Run;
        // A best of 3.00 s with its one split at 0.50 s: a checkpoint near 2.00 s is then about
        // 1.50 s behind.
        RecordBook.Of(rig.Game).Finish(1, 1, 300, new MedalTimes(1, 2, 3), [50]);

        rig.Seconds(2);
        var atCheckpoint = run.RunCentis;
        Assert.InRange(atCheckpoint, 190, 210); // the clock runs in physics steps of 0.02 s
        run.CheckpointPassed();
        Assert.True(run.SplitChip!.ActiveSelf);
        Assert.Equal("CP 1   " + RecordBook.Format(atCheckpoint), run.SplitTime!.Text);
        Assert.Equal(RecordBook.FormatDelta(atCheckpoint - 50), run.SplitDelta!.Text);
        Assert.StartsWith("+", run.SplitDelta.Text, StringComparison.Ordinal);
        rig.Seconds(3);
        Assert.False(run.SplitChip.ActiveSelf, "the split shows briefly");

        // About 5 s are on the clock by now, so this finish is slower than 3.00 s and must leave
        // the stored best alone.
        run.Compelete();
        var finish = run.LastFinish!;
        Assert.False(finish.NewBest);
        Assert.Equal(300, finish.PreviousBestCentis);
        Assert.False(run.NewBestBadge!.ActiveSelf);
        Assert.StartsWith("Best 3.00   +", run.BestTimeLabel!.Text, StringComparison.Ordinal);
        var stopped = run.RunCentis;
        rig.Seconds(1);
        Assert.Equal(stopped, run.RunCentis); // the clock stops at the finish
        Assert.Equal(300, RecordBook.Of(rig.Game).Get(1, 1)!.BestCentis);
    }

    [Fact]
    public void The_arena_keeps_no_records()
    {
        using var rig = new RunRig(new RunWorldOptions { Mode = 3 });
        rig.Seconds(1);
        rig.Run.Compelete();
        Assert.Null(rig.Run.LastFinish);
        Assert.Equal(0, RecordBook.Of(rig.Game).Count);
        Assert.Equal(RecordBook.Format(rig.Run.RunCentis), rig.Run.RunTimeLabel!.Text);
    }
}
