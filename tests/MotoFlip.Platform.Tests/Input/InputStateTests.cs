/*
 * Checks InputState on its own, with no game loop: coordinate mapping, touches acting as the
 * mouse, and joystick numbers. The tests set state directly and call BeginFrame themselves to end
 * the one-frame down and up edges.
 */
using System.Numerics;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the rest is split evenly. For
    /// 2520x1080 it is 1.5, so 1920 pixels are used and (2520 - 1920) / 2 = 300 lie at the left.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 100, 50, 150, 75)]
    [InlineData(2520, 1080, 0, 0, 300, 0)]      // 21:9: the reference space is centred across
    [InlineData(1280, 800, 0, 0, 0, 40)]        // 16:10: centred up and down
    public void The_reference_space_scales_uniformly_and_is_centred(int w, int h, float rx, float ry, float sx, float sy)
    {
        var s = new InputState { ScreenWidth = w, ScreenHeight = h };
        var screen = s.FromReference(new Vector2(rx, ry));
        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.Equal(new Vector2(rx, ry), s.ToReference(screen));
    }

    [Fact]
    public void The_primary_button_is_held_while_a_finger_is_down_and_multi_touch_off_keeps_one_finger()
    {
        var s = new InputState();
        s.SetTouch(0, new Vector2(10, 10), down: true);
        Assert.True(s.GetMouseButton(0) && s.GetMouseButtonDown(0));
        s.BeginFrame();
        Assert.True(s.GetMouseButton(0) && !s.GetMouseButtonDown(0));
        s.ReleaseTouch(0);
        Assert.True(!s.GetMouseButton(0) && s.GetMouseButtonUp(0));
        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);

        s.MultiTouchEnabled = false;
        s.SetTouch(0, new Vector2(1, 1), down: true);
        s.SetTouch(1, new Vector2(2, 2), down: true);
        Assert.Equal(1, s.TouchCount);
        // A position with NaN is dropped whole, so the finger stays at 1,1 rather than taking the
        // valid 3.
        s.SetTouch(0, new Vector2(float.NaN, 3), down: true);
        Assert.Equal(new Vector2(1, 1), s.GetTouch(0).Position);
    }

    [Fact]
    public void Joystick_buttons_by_number_read_the_gamepad()
    {
        var s = new InputState();
        s.SetGamepadButton(GamepadButton.West, true);   // X
        Assert.True(s.GetJoystickButton(2));
        Assert.False(s.GetJoystickButton(1));
        // Numbers outside the known buttons read as not held instead of throwing.
        Assert.False(s.GetJoystickButton(99));
        Assert.False(s.GetJoystickButton(-1));
    }
}
