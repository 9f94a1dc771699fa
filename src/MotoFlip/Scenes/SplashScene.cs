/*
 * Builds the splash screen in code: a gradient canvas carrying GameSplash, then a centred 1280×720
 * stage with the emblem, title, tagline and loading bar. Build creates the bar and percentage
 * label empty and hands both to GameSplash through its fields, then sets up the ad service. The
 * emblem is a sprite drawn from shapes on each Paint call, scaled to the box it is given.
 */
using System.Collections;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using MotoFlip.State;

namespace MotoFlip.Scenes;

/// <summary>The splash: the game's name over a bike pulling a wheelie, the load percentage and its bar,
/// and the ad service (which stays for the whole run).</summary>
public static class SplashScene
{
    public const int Parts = 1;

    /// <summary>
    /// An iterator, so nothing is built until the caller enumerates it; the first step then runs
    /// the whole body, as there is no yield before the end.
    /// </summary>
    public static IEnumerable Build(Scene scene)
    {
        var root = Ui.Canvas("Splash");
        var splash = root.AddComponent<GameSplash>();
        var sky = root.AddComponent<Image>();
        sky.Color = UiColor.Hex("#15163A");
        sky.GradientColor = UiColor.Hex("#3A2A5E");

        var stage = Ui.Node(root, "Stage", Place.Center(1280, 720));
        var glow = Ui.Image(stage, "Sun", Place.Center(280, 280, 0, -104), UiColor.Hex("#FF9E2C", 0.16f));
        glow.Shape = ImageShape.Circle;
        glow.OuterGlow = 140;
        glow.GlowColor = UiColor.Hex("#FF7A00", 0.2f);
        var ground = Ui.Image(stage, "Ground", Place.Center(720, 6, 0, 3), UiColor.Hex("#FFFFFF", 0.12f), 3);
        ground.RaycastTarget = false;
        var bike = Ui.Image(stage, "Bike", Place.Center(340, 220, 0, -100), UiColor.White);
        bike.Sprite = new WheelieBike();
        bike.RaycastTarget = false;

        var title = Ui.Node(stage, "Title", Place.Center(0, 100, 0, 96));
        var row = title.AddComponent<LinearLayout>();
        row.Spacing = 0;
        row.FitContent = true;
        foreach (var (word, colour) in new[] { ("Moto", UiTheme.Text), ("Flip", UiTheme.PrimaryLight) })
        {
            // Two labels, because each half of the name has its own colour. Each starts with zero
            // width, since the width is known only once the text can be measured.
            var l = Ui.Label(title, word, word, Place.Center(0, 100), 88, Anchor.Center, bold: true, colour);
            l.ShadowColor = new Vector4(0, 0, 0, 0.45f);
            l.ShadowOffset = new Vector2(0, 5);
            // The row has no spacing, so these measured widths alone set the words side by side;
            // the 2 extra units give the text a little slack.
            Ui.Rect(l.GameObject).SizeDelta = new Vector2(l.PreferredWidth + 2, 100);
        }
        Ui.Label(stage, "Tagline", "Ride. Flip. Repeat.", Place.Center(600, 30, 0, 160), UiTheme.SmallSize + 2, Anchor.Center, color: UiTheme.TextMuted);

        var track = Ui.Image(stage, "LoadingTrack", Place.Center(560, 18, 0, 236), UiTheme.Track, 9);
        track.BorderWidth = 1.5f;
        track.BorderColor = new Vector4(1, 1, 1, 0.12f);
        var bar = Ui.Image(track.GameObject, "LoadingBar", Place.Fill(3), UiTheme.PrimaryLight, 6);
        bar.GradientColor = UiTheme.Primary;
        bar.GradientDirection = GradientDirection.Horizontal;
        splash.LoadingBar = bar;
        splash.LoadingBar.FillAmount = 0;
        var text = Ui.Label(stage, "LoadingText", "", Place.Center(200, 36, 0, 276), UiTheme.BodySize, Anchor.Center, bold: true);
        text.ShadowColor = UiTheme.TextShadow;
        splash.loading_Text = text;
        AdServiceObject.Build();
        yield break;
    }

    /// <summary>The splash's emblem: a dirt bike and rider up on the back wheel, from primitives.</summary>
    private sealed class WheelieBike : UiSprite
    {
        private static readonly Vector4 Frame = UiColor.Hex("#D7263D");
        private static readonly Vector4 FrameDark = UiColor.Hex("#9E1B2C");
        private static readonly Vector4 Tyre = UiColor.Hex("#1B1B1E");
        private static readonly Vector4 Rim = UiColor.Hex("#C9CED8");
        private static readonly Vector4 Suit = UiColor.Hex("#2E86DE");
        private static readonly Vector4 Helmet = UiColor.Hex("#FFD23F");

        /// <summary>
        /// Later shapes cover earlier ones, so the order of calls is the depth order: wheels at the
        /// back, rider in front.
        /// </summary>
        public override void Paint(UiPainter p, UiBox box, Vector4 tint)
        {
            // Designed on a 340×220 grid; tilted back 14° about the rear tyre's contact point.
            var s = MathF.Min(box.W / 340f, box.H / 220f);
            // Centres the grid in the box, 170 and 110 being half its sides. A 680×220 box gives s
            // = 1 and leaves 170 free on either side.
            var origin = new Vector2(box.Center.X - 170 * s, box.Center.Y - 110 * s);
            var pivot = new Vector2(92, 212);
            // Y grows downwards on this grid, so a negative angle lifts the front: the front hub
            // goes from (262, 166) to about (246, 126).
            var (sin, cos) = MathF.SinCos(-14f * MathF.PI / 180f);
            Vector2 P(float x, float y)
            {
                var d = new Vector2(x, y) - pivot;
                var r = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) + pivot;
                // Turned in grid units first, then scaled and moved; lengths need only the scale,
                // hence L.
                return origin + r * s;
            }
            float L(float v) => v * s;

            // Wheels: tyre, rim, spokes hub.
            foreach (var c in new[] { new Vector2(92, 166), new Vector2(262, 166) })
            {
                p.Ring(P(c.X, c.Y), L(30), L(44), Tyre);
                p.Ring(P(c.X, c.Y), L(25), L(30), Rim);
                // Three full diameters at 0, 60 and 120 degrees make six spokes, ending at the
                // rim's inner radius of 25.
                for (var k = 0; k < 3; k++)
                {
                    var a = k * MathF.PI / 3;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 25;
                    p.Line(P(c.X - d.X, c.Y - d.Y), P(c.X + d.X, c.Y + d.Y), L(3), Rim);
                }
                // Drawn after the spokes to cover their crossing.
                p.FillCircle(P(c.X, c.Y), L(8), FrameDark);
            }
            // Swing arm, engine, frame, fork.
            p.Line(P(92, 166), P(160, 142), L(11), FrameDark);
            p.Quad(P(142, 118), P(196, 112), P(190, 156), P(150, 158), Tyre with { W = 0.85f });
            p.Quad(P(112, 98), P(214, 86), P(204, 118), P(120, 124), Frame);
            p.Line(P(236, 64), P(262, 166), L(10), Rim);
            p.Line(P(214, 92), P(240, 70), L(9), Frame);
            // Seat, front number plate, bars, exhaust.
            p.Quad(P(100, 90), P(180, 80), P(184, 94), P(96, 104), Tyre);
            p.Quad(P(236, 60), P(258, 64), P(254, 88), P(238, 84), Frame);
            p.Line(P(222, 54), P(250, 46), L(6), Tyre);
            p.Line(P(128, 126), P(70, 112), L(9), Rim);
            // Rider: leg, body, arm, helmet with visor.
            p.Line(P(150, 86), P(176, 122), L(18), Suit);
            p.Line(P(176, 122), P(168, 150), L(14), Suit);
            p.Line(P(148, 84), P(178, 36), L(26), Suit);
            p.Line(P(178, 40), P(226, 54), L(12), Suit);
            // The tilt carries this centre to about (138, -1), so the helmet's upper half rises
            // above the grid's top edge.
            p.FillCircle(P(188, 16), L(22), Helmet);
            p.Quad(P(194, 6), P(214, 12), P(212, 28), P(196, 24), Tyre with { W = 0.9f });
            p.Line(P(170, 4), P(200, -4), L(5), Frame);
            // The tint is ignored: the emblem keeps its fixed colours whatever the image's colour
            // is.
            _ = tint;
        }
    }
}
