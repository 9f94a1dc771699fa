using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;
using MotoFlip.Records;

namespace MotoFlip.Scenes;

/// <summary>The game's own widgets, built from the platform's themed parts.</summary>
public static class GameUi
{
    /// <summary>
    /// A level button: a square dark button with the level number, and the three markers as its
    /// children 0, 1 and 2: a padlock badge (locked), a golden glow (the next level to play) and a
    /// green check badge (done). All three start hidden; the menu shows one of them.
    /// </summary>
    public static Button LevelButton(GameObject parent, string name, int number, Action? onClick, Place place)
    {
        var go = Ui.Node(parent, name, place);
        var size = MathF.Min(place.Size.X, place.Size.Y);
        var img = go.AddComponent<Image>();
        var (top, bottom) = UiTheme.ButtonColors(ButtonStyle.Dark);
        img.Color = top;
        img.GradientColor = bottom;
        img.CornerRadius = UiTheme.ButtonRadius + 4;
        img.BorderWidth = 2;
        img.BorderColor = new Vector4(1, 1, 1, 0.18f);
        img.Lip = UiTheme.ButtonLip;
        img.ShadowBlur = 12;
        img.ShadowOffset = new Vector2(0, 4);
        var b = go.AddComponent<Button>();
        b.Style = ButtonStyle.Dark;
        b.TargetGraphic = img;
        if (onClick is not null) b.OnClick.Add(onClick);
        var badge = size * 0.32f;
        var lockBadge = Badge(go, "Lock", badge, UiTheme.Dark, 0.35f, "Padlock", UiIcon.Padlock, 0.2f);
        var next = Ui.Image(go, "Next", Place.Fill(-3), Vector4.Zero, UiTheme.ButtonRadius + 6);
        next.BorderWidth = 3;
        next.BorderColor = UiTheme.Gold;
        next.OuterGlow = 16;
        next.GlowColor = UiTheme.Glow with { W = 0.55f };
        next.RaycastTarget = false;
        var done = Badge(go, "Done", badge, UiTheme.SuccessLight, 0.6f, "Check", UiIcon.Check, 0.18f);
        lockBadge.GameObject.SetActive(false);
        next.GameObject.SetActive(false);
        done.GameObject.SetActive(false);
        var label = Ui.Label(go, "Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), Place.Fill(0, 0, 0, size * 0.12f), size * 0.4f, Anchor.Center, bold: true);
        label.ShadowColor = UiTheme.TextShadow;
        // The tile's foot: the medal won and the best time, hidden until the level has a record.
        var foot = Ui.Node(go, "Record", Place.At(Anchor.Bottom, 0, size * 0.07f, size * 0.86f, size * 0.2f));
        MedalBadge(foot, "Medal", Place.At(Anchor.Left, 0, 0, size * 0.18f, size * 0.18f));
        var best = Ui.Label(foot, "BestTime", "", Place.Fill(size * 0.22f, 0, 0, 0), size * 0.13f, Anchor.Center, bold: true, UiTheme.TextMuted);
        best.ShrinkToFit = true;
        foot.SetActive(false);
        return b;
    }

    /// <summary>The colour a medal is drawn in (none is a dim disc).</summary>
    public static Vector4 MedalColor(Medal medal) => medal switch
    {
        Medal.Gold => UiTheme.Gold,
        Medal.Silver => UiColor.Hex("#D9E2EC"),
        Medal.Bronze => UiColor.Hex("#D08A4E"),
        _ => new Vector4(1, 1, 1, 0.15f),
    };

    /// <summary>Shows a level's record on the foot of its level button (its medal and best time), or hides the foot when it has none.</summary>
    public static void ShowRecord(GameObject? button, LevelRecord? record)
    {
        var foot = button?.Transform.Find("Record")?.GameObject;
        if (foot is null) return;
        foot.SetActive(record is not null);
        if (record is null) return;
        if (foot.Transform.Find("Medal")?.GameObject.GetComponent<Image>() is { } medal)
        {
            medal.GameObject.SetActive(record.Medal != Medal.None);
            medal.Color = MedalColor(record.Medal);
        }
        if (foot.Transform.Find("BestTime")?.GameObject.GetComponent<Label>() is { } best) best.Text = RecordBook.Format(record.BestCentis);
    }

    /// <summary>A medal: a round disc in the medal's colour with a rim and a star struck on it (the colour is set by whoever shows it).</summary>
    public static Image MedalBadge(GameObject parent, string name, Place place)
    {
        var disc = Ui.Image(parent, name, place, UiTheme.Gold);
        disc.Shape = ImageShape.Circle;
        disc.BorderWidth = 2.5f;
        disc.BorderColor = new Vector4(0, 0, 0, 0.35f);
        disc.ShadowBlur = 6;
        disc.ShadowOffset = new Vector2(0, 2);
        disc.RaycastTarget = false;
        var size = MathF.Min(place.Size.X, place.Size.Y);
        Ui.Icon(disc.GameObject, "Star", UiIcon.Star, Place.Fill(size * 0.22f), new Vector4(1, 1, 1, 0.75f));
        return disc;
    }

    /// <summary>A round badge on a button's top-right corner with an icon inset by <paramref name="inset"/> of its size.</summary>
    private static Image Badge(GameObject button, string name, float size, Vector4 fill, float rim, string iconName, UiIcon icon, float inset)
    {
        var badge = Ui.Image(button, name, Place.At(Anchor.TopRight, -size * 0.2f, -size * 0.2f, size, size), fill);
        badge.Shape = ImageShape.Circle;
        badge.BorderWidth = 2;
        badge.BorderColor = new Vector4(1, 1, 1, rim);
        badge.RaycastTarget = false;
        Ui.Icon(badge.GameObject, iconName, icon, Place.Fill(size * inset), UiTheme.Text);
        return badge;
    }

    /// <summary>A coin balance: a chip with a gold coin icon and a bold number. Returns the label.</summary>
    public static Label CoinLabel(GameObject parent, string name, string text, Place place, float size = UiTheme.BodySize)
    {
        var chip = Ui.Chip(parent, name + " Chip", place);
        var h = place.Size.Y > 0 ? place.Size.Y : UiTheme.ChipHeight;
        Ui.Icon(chip.GameObject, "Coin", GameIcons.Coin, Place.At(Anchor.Left, h * 0.14f, 0, h * 0.76f, h * 0.76f));
        var l = Ui.Label(chip.GameObject, name, text, Place.Fill(h * 1.05f, 0, h * 0.4f, 0), size, Anchor.Right, bold: true);
        l.ShadowColor = UiTheme.TextShadow;
        l.ShrinkToFit = true;
        return l;
    }
}

/// <summary>The game's own icons, drawn from primitives like the built-in ones (use them wherever a <see cref="UiSprite"/> goes).</summary>
public static class GameIcons
{
    private static readonly Vector4 GoldShade = UiColor.Hex("#B8901A");
    private static readonly Vector4 Visor = UiColor.Hex("#1B1B2F");

    public static readonly UiSprite Coin = new Icon(PaintCoin);
    public static readonly UiSprite Helmet = new Icon(PaintHelmet);
    public static readonly UiSprite Bike = new Icon(PaintBike);
    public static readonly UiSprite MoreGames = new Icon(PaintMoreGames);

    /// <summary>Every game icon by name (the widget gallery shows them with the built-in ones).</summary>
    public static readonly IReadOnlyList<(string Name, UiSprite Sprite)> All = [("Coin", Coin), ("Helmet", Helmet), ("Bike", Bike), ("MoreGames", MoreGames)];

    private sealed class Icon(Action<UiPainter, IconSquare, Vector4> paint) : UiSprite
    {
        public override void Paint(UiPainter painter, UiBox box, Vector4 tint)
        {
            if (!box.IsEmpty) paint(painter, new IconSquare(box), tint);
        }
    }

    private static void PaintCoin(UiPainter p, IconSquare q, Vector4 tint)
    {
        var c = q.P(0.5f, 0.5f);
        var rim = UiColor.Multiply(UiTheme.GoldRim, tint);
        var face = UiColor.Multiply(UiTheme.Gold, tint);
        p.FillCircle(c + new Vector2(0, q.L(0.035f)), q.L(0.47f), UiColor.Multiply(GoldShade, tint));
        p.FillCircle(c, q.L(0.47f), rim);
        p.FillCircle(c, q.L(0.38f), face);
        p.Ring(c, q.L(0.29f), q.L(0.32f), rim with { W = rim.W * 0.7f });
        p.FillRect(q.B(0.445f, 0.3f, 0.555f, 0.7f), rim, q.L(0.05f));
        p.Ring(c, q.L(0.39f), q.L(0.44f), new Vector4(1, 1, 1, 0.45f * tint.W), -1.5f, -0.3f);
    }

    private static void PaintHelmet(UiPainter p, IconSquare q, Vector4 tint)
    {
        p.FillCircle(q.P(0.47f, 0.5f), q.L(0.37f), tint);
        p.FillRect(q.B(0.1f, 0.5f, 0.8f, 0.84f), tint, q.L(0.1f));
        p.FillRect(q.B(0.44f, 0.36f, 0.92f, 0.6f), Visor with { W = 0.9f * tint.W }, q.L(0.09f));
        p.FillRect(q.B(0.5f, 0.39f, 0.74f, 0.45f), new Vector4(1, 1, 1, 0.35f * tint.W), q.L(0.03f));
        p.Ring(q.P(0.47f, 0.5f), q.L(0.26f), q.L(0.3f), new Vector4(1, 1, 1, 0.55f * tint.W), -1.9f, -0.2f);
    }

    private static void PaintBike(UiPainter p, IconSquare q, Vector4 tint)
    {
        var rear = q.P(0.2f, 0.68f);
        var front = q.P(0.8f, 0.68f);
        p.Ring(rear, q.L(0.1f), q.L(0.175f), tint);
        p.Ring(front, q.L(0.1f), q.L(0.175f), tint);
        p.FillCircle(rear, q.L(0.04f), tint);
        p.FillCircle(front, q.L(0.04f), tint);
        // swing arm, frame, fork
        p.Line(rear, q.P(0.46f, 0.6f), q.L(0.06f), tint);
        p.Quad(q.P(0.36f, 0.46f), q.P(0.66f, 0.4f), q.P(0.58f, 0.62f), q.P(0.42f, 0.62f), tint);
        p.Line(q.P(0.68f, 0.34f), front, q.L(0.065f), tint);
        // tank and seat, bars
        p.Quad(q.P(0.3f, 0.42f), q.P(0.5f, 0.4f), q.P(0.5f, 0.47f), q.P(0.26f, 0.48f), tint);
        p.FillRect(q.B(0.48f, 0.33f, 0.7f, 0.45f), tint, q.L(0.05f));
        p.Line(q.P(0.64f, 0.3f), q.P(0.74f, 0.26f), q.L(0.05f), tint);
        // exhaust
        p.Line(q.P(0.4f, 0.6f), q.P(0.14f, 0.52f), q.L(0.045f), tint);
    }

    /// <summary>A shelf of other games: four rounded tiles, the last one lighter, as an app grid reads.</summary>
    private static void PaintMoreGames(UiPainter p, IconSquare q, Vector4 tint)
    {
        const float a = 0.08f, b = 0.54f, side = 0.38f;
        p.FillRect(q.B(a, a, a + side, a + side), tint, q.L(0.1f));
        p.FillRect(q.B(b, a, b + side, a + side), tint, q.L(0.1f));
        p.FillRect(q.B(a, b, a + side, b + side), tint, q.L(0.1f));
        p.FillRect(q.B(b, b, b + side, b + side), tint with { W = 0.55f * tint.W }, q.L(0.1f));
    }
}
