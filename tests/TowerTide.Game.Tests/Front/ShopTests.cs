/*
 * Checks buying and using skins in the shop, from what is offered to what is stored. Shop builds a
 * world with a given number of coins, swaps the helmet catalogue for three known skins and opens
 * the helmet tab. Tests then click through the shop, stepping the world so that the interface
 * catches up, and compare captions, coins, ownership and preferences. The stored ownership flags
 * are also fed in directly, to check how short, long or unreadable ones are read. The last test
 * leaves the small catalogue aside and goes through the shipped one.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class ShopTests
{
    /// <summary>
    /// The preference that holds the helmets' ownership flags, one per skin in catalogue order.
    /// </summary>
    const string HelmetKey = "PURCHASE_SKINHelmet";

    /// <summary>The shop open on the helmets: a free one and two for sale (100 and 250 coins).</summary>
    static FrontWorld Shop(int money, Action<IPreferenceStore>? prefs = null)
    {
        var w = new FrontWorld("10000000000000000000", money: money, prefs: p =>
        {
            p.SetString(Data.KEY_LANGUAGE, "English");
            prefs?.Invoke(p);
        });
        // Replaced before the shop opens, so prices and indexes in the tests are fixed: skin 1
        // costs 100 and skin 2 costs 250.
        w.Data.setting!.SkinHelmet = new[]
        {
            new Skin { type = SkinType.Helmet, price = 0, description = "Free: one" },
            new Skin { type = SkinType.Helmet, price = 100, description = "Cheap: two" },
            new Skin { type = SkinType.Helmet, price = 250, description = "Dear: three" },
        };
        // Run again after the swap, so that the manager sets itself up on the three helmets before
        // the shop asks it.
        SkinManager.inst!.OnAwake();
        w.Open(ShopScene.Name);
        Assert.True(UiTest.Click("TabHelmet"));
        w.Step();
        return w;
    }

    static ShopManager S => ShopManager.inst!;

    /// <summary>
    /// One caption per team, in team order. A hidden one becomes "-" and keeps its place, so an
    /// index still means the same team.
    /// </summary>
    static string[] UseCaptions() => S.useTexts.Select(t => t.gameObject.activeInHierarchy ? t.text : "-").ToArray();

    [Fact]
    public void First_start_owns_only_the_free_skins_and_shows_the_others_price()
    {
        using var w = Shop(0);
        Assert.Equal(SkinType.Helmet, S.currentType);
        // The price panel is shown just for skins not yet owned, so the free one has none.
        Assert.Equal(new[] { false, true, true }, S.skinBtns.Select(b => b.pricePanel.activeInHierarchy));
        Assert.Equal("250", S.skinBtns[2].priceText.text);
        // the free one is selected: every team uses it, so no buy button and five "Using"
        Assert.False(S.btnBuy.gameObject.activeInHierarchy);
        Assert.Equal(Enumerable.Repeat("Using", 5), UseCaptions());
        Assert.All(S.btnUse, b => Assert.False(b.interactable));
    }

    /// <summary>
    /// Rows pair the exact price with one coin less: 100 buys skin 1 and leaves 0, 99 buys nothing
    /// and stays 99. The last row shows that just the price is taken, 400 - 100 = 300.
    /// </summary>
    [Theory]
    [InlineData(100, 1, true, 0)]
    [InlineData(99, 1, false, 99)]
    [InlineData(250, 2, true, 0)]
    [InlineData(249, 2, false, 249)]
    [InlineData(400, 1, true, 300)]
    public void Buying_needs_the_whole_price(int money, int skin, bool bought, int left)
    {
        using var w = Shop(money);
        Assert.True(UiTest.Click("Skin" + skin));
        w.Step();
        Assert.True(S.btnBuy.gameObject.activeInHierarchy);
        // A click on a button that cannot be pressed returns false, so the same flag tells whether
        // the click should succeed.
        Assert.Equal(bought, UiTest.Click("BtnBuy"));
        w.Step();
        // the question first: nothing is spent before the yes
        Assert.Equal(money, VeskServer.playerMoney);
        if (bought)
        {
            // The price is worked out from the row: 400 coins with 300 left must read as a price
            // of 100.
            Assert.EndsWith("?\nPrice: " + (money - left) + " coins. You will have " + left + " coins left.", UiTest.TextOf("Message"));
            Assert.True(UiTest.Click("BtnConfirmOk"));
        }
        w.Step();
        Assert.Equal(left, VeskServer.playerMoney);
        // The balance is written to the preferences by a purchase. Without one the key is absent
        // and reads as 0, although the player still has coins.
        Assert.Equal(bought ? left : 0, w.World.Prefs.GetInt(VeskServer.KEY_PLAYER_MONEY));
        Assert.Equal(bought, S.IsOwned(SkinType.Helmet, skin));
        Assert.Equal(!bought, S.btnBuy.gameObject.activeInHierarchy);
        Assert.Equal(bought ? Enumerable.Repeat("Use", 5) : Enumerable.Repeat("-", 5), UseCaptions());
        // what was bought is read back by the next visit
        S.load();
        Assert.Equal(bought, S.IsOwned(SkinType.Helmet, skin));
        Assert.True(S.IsOwned(SkinType.Helmet, 0));
    }

    [Fact]
    public void The_coins_are_checked_again_when_buying()
    {
        using var w = Shop(100);
        Assert.True(UiTest.Click("Skin1"));
        w.Step();
        Assert.True(S.btnBuy.interactable);
        // coins spent elsewhere after the skin was shown
        FrontWorld.SetMoney(60);
        // Calls the handler directly while the button still looks as it did at 100 coins. The
        // handler must compare the price with the present 60 by itself.
        S.OnBtnBuy();
        w.Step();
        Assert.Equal(60, VeskServer.playerMoney);
        Assert.False(S.IsOwned(SkinType.Helmet, 1));
        // A refused purchase must not write the flags either.
        Assert.False(w.World.Prefs.HasKey(HelmetKey));
        Assert.True(S.infoPanel.activeInHierarchy);
        Assert.Equal("Not enough coins.", S.infoText.text);
        Assert.False(S.btnBuy.interactable);
    }

    /// <summary>
    /// Buying alone gives the skin to no team, so after the purchase each team still uses helmet 0
    /// until a Use button is pressed.
    /// </summary>
    [Fact]
    public void Using_a_skin_for_Blue_moves_only_Blues_mark()
    {
        using var w = Shop(100);
        Assert.True(UiTest.Click("Skin1"));
        w.Step();
        Assert.True(UiTest.Click("BtnBuy"));
        w.Step();
        Assert.True(UiTest.Click("BtnConfirmOk"));
        w.Step();
        Assert.True(UiTest.Click("BtnUseBlue"));
        w.Step();
        Assert.Equal(1, SkinManager.inst!.GetID(Team.Blue, SkinType.Helmet));
        Assert.Equal(0, SkinManager.inst.GetID(Team.Red, SkinType.Helmet));
        // Blue is at index 2. The other four read "Use" because the shown skin is now owned but
        // not worn by them.
        Assert.Equal(new[] { "Use", "Use", "Using", "Use", "Use" }, UseCaptions());
        // Looks up the mark on one skin's button for one team. A team's mark must be on its
        // present skin and gone from the one it left.
        bool Mark(int skin, Team team) => S.skinBtns[skin].usingMarks[(int)team].activeInHierarchy;
        Assert.True(Mark(1, Team.Blue));
        Assert.False(Mark(0, Team.Blue));
        Assert.True(Mark(0, Team.Red));
        Assert.False(Mark(1, Team.Red));
        // a used skin cannot be used again; another team still can
        Assert.False(UiTest.Click("BtnUseBlue"));
        Assert.True(UiTest.Click("BtnUseRed"));
    }

    /// <summary>
    /// The free skin is owned even when its stored flag is false, flags past the third are ignored,
    /// and missing ones count as not owned.
    /// </summary>
    [Theory]
    // stored flags for the three helmets, and what is owned after reading them
    [InlineData(new[] { false, false, true }, new[] { true, false, true })]
    [InlineData(new[] { true, true, true, true, true }, new[] { true, true, true })]
    [InlineData(new bool[0], new[] { true, false, false })]
    public void Stored_flags_are_read_within_the_catalogue(bool[] stored, bool[] owned)
    {
        using var w = Shop(0, p => p.SetString(HelmetKey, PrefArrays.BoolArrayToString(stored)));
        Assert.Equal(owned, Enumerable.Range(0, 3).Select(i => S.IsOwned(SkinType.Helmet, i)));
    }

    [Fact]
    public void A_stored_text_that_is_no_flag_array_owns_only_the_default()
    {
        // Clears earlier entries, so the message found at the end comes from this read.
        Log.ClearRecent();
        // An integer array is written in another form than a flag array, so the reader must reject
        // the whole text, report the key and fall back to the free skin.
        using var w = Shop(0, p => p.SetString(HelmetKey, PrefArrays.IntArrayToString(new[] { 1, 1, 1 })));
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(i => S.IsOwned(SkinType.Helmet, i)));
        Assert.True(Log.Contains("PURCHASE_SKINHelmet"));
    }

    [Fact]
    public void Every_catalogue_entry_has_a_name_a_description_and_its_chinese_line()
    {
        var w = new GameWorld();
        foreach (var type in Enum.GetValues<SkinType>())
        {
            var list = Setting.SkinCategory(type)!;
            Assert.True(list.Length >= 3, $"{type} offers only {list.Length} skins");
            // Index 0 is the skin a player owns from the start, so it has to be free in each
            // category.
            Assert.Equal(0, list[0].price);
            foreach (var skin in list)
            {
                var (name, about) = ShopManager.Describe(skin);
                Assert.False(string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(about), $"{skin} has no name or description");
                // The English description is itself the key to the translation, so rewording one
                // without the table breaks this check.
                Assert.True(w.Data.setting.languageDictionary.ContainsKey(skin.description), $"no Chinese for \"{skin.description}\"");
            }
        }
    }
}
