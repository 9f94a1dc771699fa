/*
 * Drives the garage menu through GarageRig and checks what the rider wears, what is paid and what
 * is saved. The menu's buy and close methods change one set of rider materials for each game, so
 * the small helpers read the worn helmet colour and suit texture back from there and not from the
 * menu's own fields. Customisation panels are opened from the outside in (garage, customisation,
 * then helmet or suit) before anything is tried on. The restart test goes further: it saves keys
 * in a folder, opens a second game on it, then starts a ride from it and looks at the rider's own
 * meshes.
 */
using MotoFlip.Gameplay;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Menu;

public sealed class RiderLookTests
{
    private static Color Helmet(Game game) => RiderMaterials.For(game).Helmet.GetColor(Shader.ColorProperty);
    private static Texture? Suit(Game game) => RiderMaterials.For(game).Body.GetTexture(Shader.MainTexProperty);
    /// <summary>
    /// Skins are numbered from 1 here, as in the menu's H_Skin, while the array counts from 0: skin
    /// 3 is Skins[2].
    /// </summary>
    private static Texture Skin(Game game, int number) => RiderMaterials.For(game).Skins[number - 1];

    /// <summary>
    /// Each way out is run for both the helmet and the suit, since closing the sub-panel, closing
    /// the whole customisation and pressing Escape are separate routes and each has to undo the
    /// try-on.
    /// </summary>
    [Theory]
    [InlineData("helmet", "sub-panel")]
    [InlineData("helmet", "whole customisation")]
    [InlineData("helmet", "escape")]
    [InlineData("skin", "sub-panel")]
    [InlineData("skin", "whole customisation")]
    [InlineData("skin", "escape")]
    public void A_look_tried_on_but_not_bought_goes_back_to_the_last_owned_one_on_every_way_out(string what, string wayOut)
    {
        // Green (colour 4) and skin 3 are owned and worn; the coins cover neither white nor skin 5.
        using var rig = GarageRig.With(new Dictionary<string, int>
        {
            [Keys.Helmet3] = 1, [Keys.HelmetColor] = 3, [Keys.BikerSkin2] = 1, [Keys.BikerSkin] = 2, [Keys.TotalCoins] = 150,
        });
        var m = rig.Menu;
        // The owned look must be on before anything is tried, or the same checks at the end could
        // pass without any change having been undone.
        Assert.Equal(RiderMaterials.HelmetColors[3], Helmet(rig.Game));
        Assert.Same(Skin(rig.Game, 3), Suit(rig.Game));
        m.OpenGarage();
        rig.Runner.Seconds(4); // past the garage's ad countdown, which takes no keys
        m.OpenBikerSkinPanel();
        var helmet = what == "helmet";
        // The buy index skips the first look, which has no buy button: index 3 is the colour at
        // HelmetColors[4], and for the suit it is skin number 5.
        if (helmet) { m.OpenHelmetSetting(); m.BuyHelmet_Color(3); }
        else { m.OpenBikerSetting(); m.BuyBiker_Color(3); }
        // Tried on: worn at once, the pop-up says the coins are too few, nothing is paid.
        Assert.True(m.NoMoney2!.ActiveSelf);
        Assert.Equal(150, rig.Coins());
        if (helmet) Assert.Equal(RiderMaterials.HelmetColors[4], Helmet(rig.Game));
        else Assert.Same(Skin(rig.Game, 5), Suit(rig.Game));

        switch (wayOut)
        {
            case "sub-panel":
                if (helmet) m.CloseHelmetSetting(); else m.CloseBikerSetting();
                break;
            case "whole customisation":
                m.CloseBikerSkinPanel();
                break;
            case "escape":
                // Esc closes the pop-up first, then the sub-panel.
                rig.Play("0.02 key down Escape", "0.05 key up Escape", "0.1 key down Escape", "0.15 key up Escape");
                // The last key event is at 0.15 s, so a quarter of a second plays both presses to
                // their end before the panels are checked.
                rig.Runner.Seconds(0.25);
                Assert.False(m.NoMoney2.ActiveSelf);
                Assert.True(m.M_S!.ActiveSelf, "back on the customisation menu");
                break;
        }
        Assert.Equal(RiderMaterials.HelmetColors[3], Helmet(rig.Game));
        Assert.Same(Skin(rig.Game, 3), Suit(rig.Game));
        // The menu's numbers count from 1 and the saved keys from 0, so the same owned look reads
        // 4 and 3 in the menu but 3 and 2 in the keys.
        Assert.Equal(4, m.H_Color);
        Assert.Equal(3, m.H_Skin);
        Assert.Equal(3, rig.Game.Prefs.GetInt(Keys.HelmetColor));
        Assert.Equal(2, rig.Game.Prefs.GetInt(Keys.BikerSkin));
    }

    /// <summary>
    /// The rows sit on both sides of each price: one coin short must buy nothing, the exact price
    /// must buy and leave zero, and 260 shows that only the price is taken and the rest stays.
    /// </summary>
    [Theory]
    [InlineData("helmet", 199)]
    [InlineData("helmet", 200)]
    [InlineData("helmet", 260)]
    [InlineData("skin", 499)]
    [InlineData("skin", 500)]
    public void Buying_a_colour_or_skin_takes_its_price_only_when_the_balance_covers_it(string what, int coins)
    {
        using var rig = GarageRig.With(new Dictionary<string, int> { [Keys.TotalCoins] = coins });
        var m = rig.Menu;
        m.OpenGarage();
        m.OpenBikerSkinPanel();
        var helmet = what == "helmet";
        var price = helmet ? GarageOffer.HelmetPrice : GarageOffer.SkinPrice;
        // Colour 2 (yellow) or skin 2.
        if (helmet) { m.OpenHelmetSetting(); m.BuyHelmet_Color(0); }
        else { m.OpenBikerSetting(); m.BuyBiker_Color(0); }

        // A balance equal to the price counts as enough; each check below follows from this one
        // value, so a purchase happens whole or not at all.
        var bought = coins >= price;
        Assert.Equal(bought ? coins - price : coins, rig.Coins());
        rig.AssertCoinLabels(rig.Coins());
        // Ownership and the worn look are separate keys. After a purchase both are 1: the first as
        // an owned flag, the second as the index of colour or skin 2.
        Assert.Equal(bought ? 1 : 0, rig.Game.Prefs.GetInt(helmet ? Keys.Helmet1 : Keys.BikerSkin1));
        Assert.Equal(bought ? 1 : 0, rig.Game.Prefs.GetInt(helmet ? Keys.HelmetColor : Keys.BikerSkin));
        // The buy button of a look goes away once it is owned and stays when the purchase was
        // refused.
        Assert.Equal(!bought, (helmet ? m.BuyHelmetColor : m.BuyBikerSkin)[0]!.ActiveSelf);
        Assert.Equal(!bought, m.NoMoney2!.ActiveSelf);

        if (helmet) m.CloseHelmetSetting(); else m.CloseBikerSetting();
        // Closing the sub-panel is what takes off an unpaid look, so this is read after it: a
        // bought one stays on, a refused one gives way to the first.
        if (helmet) Assert.Equal(RiderMaterials.HelmetColors[bought ? 1 : 0], Helmet(rig.Game));
        else Assert.Same(Skin(rig.Game, bought ? 2 : 1), Suit(rig.Game));
    }

    /// <summary>
    /// Buy indexes 0 to 3 reach looks 2 to 5, so 4 is the first one past the end; -1 and
    /// int.MinValue cover the negative side.
    /// </summary>
    [Theory]
    [InlineData("helmet", -1)]
    [InlineData("helmet", 4)]
    [InlineData("skin", 4)]
    [InlineData("skin", int.MinValue)]
    public void A_buy_index_out_of_range_costs_nothing_and_says_so(string what, int index)
    {
        // 5000 coins are plenty for either price, so only the index can be the reason that nothing
        // is bought.
        using var rig = GarageRig.With(new Dictionary<string, int> { [Keys.TotalCoins] = 5000 });
        var m = rig.Menu;
        var (helmetBefore, suitBefore, h, s) = (Helmet(rig.Game), Suit(rig.Game), m.H_Color, m.H_Skin);
        if (what == "helmet") m.BuyHelmet_Color(index); else m.BuyBiker_Color(index);
        Assert.Equal(5000, rig.Coins());
        Assert.Equal(helmetBefore, Helmet(rig.Game));
        Assert.Same(suitBefore, Suit(rig.Game));
        Assert.Equal((h, s), (m.H_Color, m.H_Skin));
        Assert.Contains(rig.Game.Log.Lines, l => l.Contains("nothing is bought", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a description, the saved keys, the colour and skin expected (from 1), and
    /// whether a correction is logged. Helmet and suit are judged apart: in the last row the
    /// unowned colour falls back to 1 while the owned skin 4 is kept.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>, int, int, bool> SavedLooks => new()
    {
        { "a fresh start", new(), 1, 1, false },
        { "owned blue and skin 4", new() { [Keys.Helmet2] = 1, [Keys.HelmetColor] = 2, [Keys.BikerSkin3] = 1, [Keys.BikerSkin] = 3 }, 3, 4, false },
        { "a number out of range", new() { [Keys.HelmetColor] = 9, [Keys.BikerSkin] = -2 }, 1, 1, true },
        { "a colour not owned", new() { [Keys.HelmetColor] = 4, [Keys.BikerSkin3] = 1, [Keys.BikerSkin] = 3 }, 1, 4, true },
    };

    [Theory]
    [MemberData(nameof(SavedLooks))]
    public void The_kept_look_is_worn_after_a_restart_in_the_menu_and_in_the_run(string why, Dictionary<string, int> keys, int colour, int skin, bool logged)
    {
        var dir = Directory.CreateTempSubdirectory("motoflip-look-").FullName;
        try
        {
            // The first game is closed before the second opens on the same folder, so the look is
            // carried over by the saved keys.
            using (var first = GarageRig.With(keys, dir)) first.Runner.Frames(1); // written to disk as a player's game would
            using var rig = GarageRig.With(dataDir: dir);
            Assert.True(colour == rig.Menu.H_Color && skin == rig.Menu.H_Skin, $"{why}: wears colour {rig.Menu.H_Color} and skin {rig.Menu.H_Skin}");
            Assert.Equal(RiderMaterials.HelmetColors[colour - 1], Helmet(rig.Game));
            Assert.Same(Skin(rig.Game, skin), Suit(rig.Game));
            Assert.Equal(logged, rig.Game.Log.Lines.Any(l => l.Contains("Rider look:", StringComparison.Ordinal)));

            rig.Game.Prefs.SetInt(Keys.Mode, 1);
            rig.Runner.Frames(1);
            // Closed here so that the ride has the folder to itself; the using declaration
            // disposes the rig again at the end of the block, so Dispose has to bear a second
            // call.
            rig.Dispose();

            // A game started straight into a ride (--scene GamePlay1) dresses its rider from the keys too.
            using var ride = new Platform.Hosting.GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = dir });
            new MotoFlipGame().Setup(ride.Game, new Platform.Hosting.HostOptions());
            ride.Start(MotoFlip.Scenes.SceneList.GamePlay1);
            ride.Frames(2);
            var rider = GamePlay.instance!.PlayerBike!.Transform.Find("Rider")!;
            var shell = rider.FindDeep("head helmet")!.GameObject.GetComponent<MeshRenderer>()!;
            var torso = rider.FindDeep("spine torso")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(RiderMaterials.HelmetColors[colour - 1], shell.Material!.GetColor(Shader.ColorProperty));
            Assert.Same(Skin(ride.Game, skin), torso.Material!.GetTexture(Shader.MainTexProperty));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
