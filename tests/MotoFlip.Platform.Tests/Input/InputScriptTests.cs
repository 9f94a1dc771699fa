/*
 * Checks how InputScript.Parse turns text lines into typed events and how it rejects malformed
 * ones. A line is a time in seconds, a device word and its arguments, and the parsed events keep
 * the order of the lines. Nothing is played into a game here; the tests stop at the parsed list or
 * the exception.
 */
using System.Numerics;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void The_script_reads_fingers_pads_tilt_and_the_mouse()
    {
        var script = InputScript.Parse([
            "0.1 touch down 100 200 finger 2",
            "0.2 touch move 110 210 finger 2",
            "0.3 touch up finger 2",
            "0.35 touch cancel",
            "0.4 mouse move 5 6",
            "0.5 pad down RT",
            "0.6 pad axis LeftX -0.5",
            "0.7 pad unplug",
            "0.8 tilt -0.1",
        ]);
        var e = script.Events;
        // The casts are part of the test: an event of the wrong class fails with an
        // InvalidCastException.
        Assert.Equal(2, ((InputScript.TouchEvent)e[0]).Finger);
        Assert.Equal(new Vector2(110, 210), ((InputScript.TouchEvent)e[1]).Position);
        Assert.Equal(("up", 2), (((InputScript.TouchEvent)e[2]).Kind, ((InputScript.TouchEvent)e[2]).Finger));
        // This line names no finger, so it falls back to finger 0.
        Assert.Equal(("cancel", 0), (((InputScript.TouchEvent)e[3]).Kind, ((InputScript.TouchEvent)e[3]).Finger));
        Assert.IsType<InputScript.MouseEvent>(e[4]);
        Assert.Equal(GamepadButton.RightTrigger, ((InputScript.PadEvent)e[5]).Button);
        Assert.Equal((GamepadAxis.LeftX, -0.5f), (((InputScript.PadEvent)e[6]).Axis, ((InputScript.PadEvent)e[6]).Value));
        Assert.Equal("unplug", ((InputScript.PadEvent)e[7]).Kind);
        Assert.Equal(-0.1f, ((InputScript.TiltEvent)e[8]).X);
    }

    /// <summary>
    /// Each row breaks one rule, such as finger 12 outside 0 to 9 or axis value 3 outside -1 to 1,
    /// and expects text that says what was wanted.
    /// </summary>
    [Theory]
    [InlineData("1 touch down 1 2 finger x", "the finger is a number from 0 to 9")]
    [InlineData("1 touch up finger 12", "the finger is a number from 0 to 9")]
    [InlineData("1 pad down Q", "unknown gamepad button 'Q'")]
    [InlineData("1 pad axis Wheel 0", "unknown gamepad axis 'Wheel'")]
    [InlineData("1 pad axis LeftX 3", "an axis value runs from -1 to 1")]
    [InlineData("1 pad jump", "expected 'pad down BUTTON'")]
    [InlineData("1 tilt sideways", "expected 'tilt X'")]
    [InlineData("1 mouse click 1 2", "expected 'mouse move X Y'")]
    public void Malformed_new_events_name_the_line(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse([line]));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Contains("line 1", ex.Message, StringComparison.Ordinal);
    }
}
