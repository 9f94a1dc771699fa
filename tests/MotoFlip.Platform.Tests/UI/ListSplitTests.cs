using System.Numerics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>
/// The window draws the part of a screen that stands still from a kept picture and the part that
/// changes over it: the split must never let a kept command end up over a live one it was drawn under.
/// </summary>
public sealed class ListSplitTests
{
    // A riding HUD in miniature: a button (frame, label), a bar with a marker on it, a counter, a
    // badge drawn over the marker's path, and a clipped strip.
    private static UiDrawList Hud(float marker = 100f, string counter = "607m", bool clipMoved = false)
    {
        var list = new UiDrawList();
        Rect(list, 10, 600, 100, 100);                       // 0 button frame
        Text(list, "Go", 30, 630);                           // 1 button label
        Rect(list, 200, 20, 600, 20);                        // 2 bar
        Rect(list, marker, 15, 30, 30);                      // 3 marker moving along the bar
        Rect(list, 400, 10, 40, 40);                         // 4 badge on the bar, drawn after the marker
        Text(list, counter, 900, 20);                        // 5 counter
        ref var clip = ref list.Add(UiCommandKind.Clip);     // 6 clip
        clip.Box = new UiBox(clipMoved ? 1000 : 1001, 300, 200, 200);
        Rect(list, 1000, 300, 100, 100);                     // 7 under the clip
        ref var end = ref list.Add(UiCommandKind.Clip);      // 8 clip cleared
        end.Box = default;
        return list;
    }

    private static void Rect(UiDrawList list, float x, float y, float w, float h)
    {
        ref var c = ref list.Add(UiCommandKind.FillRect);
        c.Box = new UiBox(x, y, w, h);
        c.Color = Vector4.One;
    }

    private static void Text(UiDrawList list, string text, float x, float y)
    {
        ref var c = ref list.Add(UiCommandKind.Text);
        c.Text = text;
        c.Length = text.Length;
        c.P0 = new Vector2(x, y);
        c.Size = 20;
    }

    private static string Live(UiListSplit split, UiDrawList list) =>
        string.Concat(Enumerable.Range(0, list.Count).Select(i => split.IsLive(i) ? "L" : "k"));

    public static TheoryData<string, Func<int, UiDrawList>, string> Rides => new()
    {
        // Every command kept: the screen is one picture.
        { "a screen standing still", _ => Hud(), "kkkkkkkkk" },
        { "a counter ticking", f => Hud(counter: $"{600 - f}m"), "kkkkkLkkk" },
        // The marker has not reached the badge: the badge stays in the picture.
        { "a marker short of the badge", f => Hud(marker: 100 + f), "kkkLkkkkk" },
        // The marker crosses under the badge, so the badge must be drawn over it, live.
        { "a marker passing under the badge", f => Hud(marker: 380 + f), "kkkLLkkkk" },
        // A clip that moves changes what is drawn under it.
        { "a clip that moves", f => Hud(clipMoved: f % 2 == 0), "kkkkkkLLk" },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void Only_what_changes_and_what_covers_it_is_drawn_live(string ride, Func<int, UiDrawList> frame, string expected)
    {
        var split = new UiListSplit();
        var kept = false;
        UiDrawList list = null!;
        for (var f = 0; f < 6; f++)
        {
            list = frame(f);
            kept = split.Update(list);
        }
        Assert.True(kept, ride);
        Assert.Equal(expected, Live(split, list));
    }

    [Fact]
    public void A_new_screen_is_drawn_directly_until_it_holds_its_shape_and_a_settled_part_returns_to_the_picture()
    {
        var split = new UiListSplit();
        Assert.False(split.Update(Hud()));
        Assert.False(split.Update(Hud()));
        Assert.True(split.Update(Hud()));
        var version = split.Version;

        // A counter that ticks once goes live (the picture is redrawn without it)...
        Assert.True(split.Update(Hud(counter: "606m")));
        Assert.True(split.IsLive(5));
        Assert.NotEqual(version, split.Version);
        version = split.Version;
        // ...and stays live while it may still be changing...
        for (var f = 1; f < UiListSplit.SettleFrames; f++)
        {
            split.Update(Hud(marker: 100 + f % 2, counter: "606m"));
            Assert.True(split.IsLive(5));
        }
        // ...and goes back into the picture once it has stood still long enough.
        split.Update(Hud(marker: 101, counter: "606m"));
        Assert.False(split.IsLive(5));
        Assert.True(split.IsLive(3));

        // Another shape (a banner popping up) starts again, drawn directly.
        var banner = Hud();
        Rect(banner, 500, 300, 200, 80);
        Assert.False(split.Update(banner));
    }
}
