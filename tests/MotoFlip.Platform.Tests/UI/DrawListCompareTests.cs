/*
 * Checks the draw list's comparison and its copy, on which reusing a cached picture depends.
 * Screen builds a small list of one rectangle, one text and one convex shape; each case changes
 * one of its parameters and is compared with the default screen. The copy test then rebuilds the
 * source list to show that the copy holds content of its own.
 */
using System.Numerics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>The window lays a cached picture of the UI over the world while its draw list stays the same: "same" must mean the same pixels.</summary>
public sealed class DrawListCompareTests
{
    private static UiDrawList Screen(string label = "Play", float x = 10f, Vector4? color = null, float pointY = 5f)
    {
        var list = new UiDrawList();
        ref var fill = ref list.Add(UiCommandKind.FillRect);
        fill.Box = new UiBox(x, 20, 200, 60);
        fill.Color = color ?? new Vector4(1, 0.5f, 0, 1);
        fill.Radius = 12;
        ref var text = ref list.Add(UiCommandKind.Text);
        // A new string each time, as a label rebuilt every frame would be.
        text.Text = new string(label.AsSpan());
        text.Length = label.Length;
        text.P0 = new Vector2(x + 20, 30);
        text.Size = 24;
        ref var shape = ref list.Add(UiCommandKind.Convex);
        shape.PointStart = list.AddPoints([new(0, 0), new(10, pointY), new(0, 10)]);
        shape.PointCount = 3;
        return list;
    }

    /// <summary>
    /// "Plax" is as long as "Play", so that case fails unless the letters are compared, not just
    /// Length. The pointY case leaves the three commands alike and differs only in the point list
    /// they refer to.
    /// </summary>
    public static TheoryData<string, UiDrawList, bool> Cases => new()
    {
        { "the same screen built again", Screen(), true },
        { "one letter of a label", Screen(label: "Plax"), false },
        { "a longer label", Screen(label: "Play!"), false },
        { "a box moved by a fraction of a pixel", Screen(x: 10.25f), false },
        { "a colour", Screen(color: new Vector4(1, 0.5f, 0, 0.9f)), false },
        { "a point of a shape", Screen(pointY: 6f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_list_is_the_same_only_when_it_paints_the_same(string change, UiDrawList next, bool same) =>
        Assert.True(Screen().DrawsSameAs(next) == same, change);

    [Fact]
    public void A_copy_stays_what_was_drawn_when_the_list_is_rebuilt()
    {
        var list = Screen();
        var copy = new UiDrawList();
        copy.CopyFrom(list);
        Assert.True(copy.DrawsSameAs(list));
        // Clear and the new line change the source only: the copy must still match a fresh
        // Screen(), commands and points alike.
        list.Clear();
        ref var extra = ref list.Add(UiCommandKind.Line);
        extra.P1 = new Vector2(5, 5);
        Assert.False(copy.DrawsSameAs(list));
        Assert.True(copy.DrawsSameAs(Screen()));
        copy.CopyFrom(new UiDrawList());
        Assert.Equal((0, 0), (copy.Count, copy.PointCount));
    }
}
