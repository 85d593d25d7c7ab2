/*
 * Fills map cards from hand-made MapInfo values and checks the labels, replay button, pictures and
 * layout, along with the purchase that the replay button starts. Nearly every test creates a
 * FrontWorld first, because the card reads the settings, language and coin balance it puts in
 * place, and then calls Card to build and fill one card. The price of 20 coins and the two
 * backgrounds come from FrontWorld's test settings, so the expected numbers here depend on them.
 * Coins, bought replays and the translation dictionary are static, which is why the order of
 * setting them up and filling the card matters.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class MapCardTests
{
    /// <summary>
    /// Needs a living FrontWorld, so callers create that first. SetUp fills the card at once:
    /// whatever should affect the first filling, such as coins or a purchase, has to be in place
    /// before this call.
    /// </summary>
    static MapUI Card(MapInfo info)
    {
        var canvas = FrontKit.NewCanvas("Canvas");
        var card = MapUI.Create();
        card.SetUp(canvas.transform, info);
        return card;
    }

    /// <summary>
    /// Zero and one both take the singular; the plural starts at two.
    /// </summary>
    [Theory]
    [InlineData(0, "0 play")]
    [InlineData(1, "1 play")]
    [InlineData(12, "12 plays")]
    public void Play_count(int plays, string shown)
    {
        using var w = new FrontWorld("10000000000000000000");
        Assert.Equal(shown, Card(new MapInfo { playCount = plays }).labelPlayCount.text);
    }

    /// <summary>
    /// Only the first replay is playable, and it costs 20 of the 100 coins. The second has a
    /// population of the largest int and the third a lone surrogate text where a number belongs;
    /// both must leave the coins and the purchase untouched.
    /// </summary>
    [Theory]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}", 80, true)]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[2147483647],\"timeCitys\":[60]}", 100, false)]
    [InlineData("{\"cityIDs\":[\"\\ud800\"],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}", 100, false)]
    public void A_replay_is_paid_for_only_when_it_can_be_played(string replay, int moneyAfter, bool bought)
    {
        using var w = new FrontWorld("10000000000000000000", money: 100);
        // FrontWorld starts without a server client, so the purchase gets one added by hand.
        w.Data.veskServer = new GameObject("Server").AddComponent<VeskServer>();
        w.World.Scenes.Register("game3D", () => { });
        var card = Card(new MapInfo { id = 9, record1 = 95, playerName1 = "Ann", mapCode = "0,1,0,0/0,2,50,0/", bestReplay = replay });
        card.OnBtnReplay();
        // Coins and ownership are compared together: neither a charge without the replay nor a
        // replay without the charge may pass.
        Assert.Equal((moneyAfter, bought), (VeskServer.playerMoney, ReplayManager.hasBuyRplay(9)));
        Assert.Equal(GameMode.Replay, w.Data.gameMode);   // the battle opens either way and says why it cannot play
    }

    [Fact]
    public void A_card_shows_the_largest_numbers_a_reply_may_hold()
    {
        using var w = new FrontWorld("10000000000000000000");
        var card = Card(new MapInfo
        {
            id = int.MaxValue, playCount = int.MaxValue, record1 = int.MaxValue, record2 = int.MaxValue, record3 = int.MaxValue,
            playerName1 = "A", playerName2 = "B", playerName3 = "C", background = int.MaxValue, versionRequire = float.MaxValue,
            uploadedTime = "9999-12-31 23:59:59", mapCode = "0,1,0,0/0,2,50,0/", bestReplay = "{}",
        });
        // The steps matter as much as the label check: they run update and layout on a card full
        // of extreme values, where an exception would fail the test.
        w.Step(2);
        Assert.Equal("2147483647 plays", card.labelPlayCount.text);
    }

    /// <summary>
    /// In the last row the name itself looks like a format template. It must come out letter for
    /// letter, so the name may be inserted but never formatted again.
    /// </summary>
    [Theory]
    [InlineData(false, "Ann", "#57 by Ann")]
    [InlineData(true, "Ann", "#57 作者：Ann")]
    [InlineData(true, "{0}{1} by {2}", "#57 作者：{0}{1} by {2}")]
    public void The_author_line_is_in_the_interface_language_whatever_the_name(bool chinese, string name, string shown)
    {
        using var w = new FrontWorld("10000000000000000000");
        w.Data.isChinese = chinese;
        // The key is the English template with its placeholders, so the translation can move the
        // number and the name around. It must be added before the card is filled.
        VeskText.dictionary["#{0} by {1}"] = "#{0} 作者：{1}";
        Assert.Equal(shown, Card(new MapInfo { id = 57, userName = name }).labelAuthor.text);
    }

    [Fact]
    public void A_shown_card_follows_a_language_switch()
    {
        using var w = new FrontWorld("10000000000000000000");
        VeskText.dictionary["#{0} by {1}"] = "#{0} 作者：{1}";
        VeskText.dictionary["plays"] = "次游玩";
        VeskText.dictionary["1st "] = "第一名 ";
        var card = Card(new MapInfo { id = 57, userName = "Ann", playCount = 3, record1 = 95, playerName1 = "Bo" });
        // Switched after the card was filled and without filling it again, so the shown labels
        // have to follow by themselves.
        w.Data.isChinese = true;
        Assert.Equal(("#57 作者：Ann", "3 次游玩", "第一名 Bo"), (card.labelAuthor.text, card.labelPlayCount.text, card.labelRecord1.text));
    }

    [Fact]
    public void A_long_holder_name_after_a_Chinese_place_stays_on_its_strip()
    {
        using var w = new FrontWorld("10000000000000000000");
        w.Data.isChinese = true;
        VeskText.dictionary["2nd "] = "第二名 ";
        try
        {
            var card = Card(new MapInfo { id = 9, record1 = 95, playerName1 = "Ann", record2 = 130, playerName2 = "DblClicker" });
            w.Step();
            var label = card.labelRecord2;
            Assert.Equal("第二名 DblClicker", label.text);
            // one line, no wider than the strip leaves it
            var size = w.World.Fonts.Measure(label.text, label.fontSizeUsedForBestFit);
            // The text is measured at the size that best fit has chosen, so a long name may shrink
            // the letters but must not run past the strip.
            Assert.True(size.X <= label.rectTransform.rect.width, $"{size.X} wide in {label.rectTransform.rect.width}");
            Assert.True(size.Y <= label.rectTransform.rect.height);
        }
        finally { VeskText.dictionary.Remove("2nd "); }
    }

    [Fact]
    public void Two_records_show_two_places_the_crown_and_the_replay_button()
    {
        using var w = new FrontWorld("10000000000000000000", money: 50);
        // Scores are seconds shown as minutes and seconds: 95 gives 1:35 and 130 gives 2:10. The
        // third record stays 0, so its name and score must be hidden.
        var card = Card(new MapInfo
        {
            id = 9, record1 = 95, playerName1 = "Ann", record2 = 130, playerName2 = "Ben", bestReplay = "{}",
        });
        Assert.Equal(("1st Ann", "1:35"), (card.labelRecord1.text, card.labelScore1.text));
        Assert.Equal(("2nd Ben", "2:10"), (card.labelRecord2.text, card.labelScore2.text));
        Assert.True(card.labelRecord2.gameObject.activeInHierarchy);
        Assert.False(card.labelRecord3.gameObject.activeInHierarchy);
        Assert.False(card.labelScore3.gameObject.activeInHierarchy);
        Assert.True(card.crown.gameObject.activeInHierarchy);
        Assert.True(card.btnReplay.gameObject.activeInHierarchy);
        // Usable because the 50 coins cover the price of 20.
        Assert.True(card.btnReplay.interactable);
        Assert.Equal("Replay - 20", card.btnReplayText.text);
        Assert.True(card.btnReplayCoinIcon.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The money values sit around the price of 20: 100 is plenty and 19 is one coin short.
    /// </summary>
    [Theory]
    // no record hides the replay button whatever its replay text
    [InlineData(0, "{}", false, 100, false, true, "Replay - 20")]
    [InlineData(80, "", false, 100, true, false, "No Data")]
    // bought: no price, no coin, yet usable only with the price in coins
    [InlineData(80, "{}", true, 100, true, true, "Replay")]
    [InlineData(80, "{}", true, 19, true, false, "Replay")]
    [InlineData(80, "{}", false, 19, true, false, "Replay - 20")]
    public void Replay_button(int record1, string replay, bool bought, int money, bool shown, bool usable, string text)
    {
        using var w = new FrontWorld("10000000000000000000", money: money);
        // The purchase is recorded before the card is built, since the button's text and coin are
        // chosen while the card is filled.
        if (bought) ReplayManager.OnBuyReplay(5);
        var card = Card(new MapInfo { id = 5, record1 = record1, playerName1 = "Ann", bestReplay = replay });
        Assert.Equal(shown, card.btnReplay.gameObject.activeInHierarchy);
        Assert.Equal(usable, card.btnReplay.interactable);
        Assert.Equal(text, card.btnReplayText.text);
        // Reads the coin's own flag and not its visibility: in the first row the whole button is
        // hidden, yet the coin is still expected to be switched on.
        Assert.Equal(replay.Length > 0 && !bought, card.btnReplayCoinIcon.gameObject.activeSelf_);
    }

    /// <summary>
    /// The cover appears when the required version is above the running one: 2.286 is above 2.28
    /// but below 2.29. A requirement of 0 covers nothing.
    /// </summary>
    [Theory]
    [InlineData(2.286f, 2.28f, true)]
    [InlineData(2.286f, 2.29f, false)]
    [InlineData(0f, 2.3f, false)]
    public void Update_cover(float required, float version, bool covered)
    {
        using var w = new FrontWorld("10000000000000000000");
        // The version is static, so it is put back in the finally block for the tests that follow.
        float before = MapUI.appVersion;
        MapUI.appVersion = version;
        try { Assert.Equal(covered, Card(new MapInfo { versionRequire = required }).expiredPanel.activeInHierarchy); }
        finally { MapUI.appVersion = before; }
    }

    /// <summary>
    /// The test settings hold two backgrounds, so 1 is the last valid index; 7 and -1 lie on either
    /// side of the range and fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    // a background the table does not have shows the first one
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void Background_picture(int background, int shown)
    {
        using var w = new FrontWorld("10000000000000000000");
        var card = Card(new MapInfo { background = background });
        Assert.Same(w.Data.setting.backgrounds[shown].sprite.Sprite, card.background.sprite);
    }

    /// <summary>
    /// Grid x runs from -675 to 675 across the width, so x = 0 in a 300 wide area lands at 675 /
    /// 1350 * 300 = 150. Results are compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 150, 0)]
    [InlineData(-675, 0, 0, 0)]
    [InlineData(675, 1200, 300, 266.8f)]
    public void City_picture_position_in_a_300_wide_area(int x, int y, float px, float py)
    {
        var at = ToyUI.PositionOf(x, y, 300, MapBuilder.PictureSize(300));
        Assert.Equal(px, at.X, 1);
        Assert.Equal(py, at.Y, 1);
    }

    [Fact]
    public void Cities_land_on_the_card_at_their_places()
    {
        using var w = new FrontWorld("10000000000000000000");
        // The second number of each entry is the team and the last two are the grid position.
        // Teams 1 and 3 pick red and yellow from the test colour list, and x = -675 is the left
        // edge.
        var card = Card(new MapInfo { mapCode = "0,1,0,0/2,3,-675,100/" });
        var toys = card.map.gameObject.GetComponentsInChildren<ToyUI>();
        Assert.Equal(2, toys.Count);
        float width = card.map.rect.width;
        // the picture area's pivot is the middle of its left edge: grid origin at the centre
        Assert.Equal(new Vector2(width / 2, 0), toys[0].rectTransform.anchoredPosition);
        Assert.Equal(0, toys[1].rectTransform.anchoredPosition.X, 2);
        Assert.Equal(Color.red, toys[0].image.color);
        Assert.Equal(Color.yellow, toys[1].image.color);
        // and inside the card: the origin on the picture area's centre, the left edge on its left edge
        var area = card.map.canvasRect;
        Assert.Equal(area.center.X, toys[0].rectTransform.canvasRect.center.X, 1);
        Assert.Equal(area.center.Y, toys[0].rectTransform.canvasRect.center.Y, 1);
        // The city's centre, not its left side, sits on the edge, so half of its picture may reach
        // beyond the area.
        Assert.Equal(area.xMin, toys[1].rectTransform.canvasRect.center.X, 1);
        var card_ = card.self.canvasRect;
        Assert.True(area.xMin >= card_.xMin && area.xMax <= card_.xMax);
    }

    /// <summary>
    /// The larger of the two scales wins: 2160 / 500 = 4.32 beats 1080 / 1000 = 1.08, so the
    /// picture becomes 4320 by 2160 and overflows at the sides instead of leaving gaps.
    /// </summary>
    [Fact]
    public void A_1000_by_500_background_covers_a_tall_screen() =>
        Assert.Equal(new Vector2(4320, 2160), BackgroundImg.CoverSize(1000, 500, 1080, 2160));
    [Theory]
    // answer ("" when no question comes), tick "Don't ask again", stored choice: coins after, replay bought
    [InlineData("cancel", false, false, 100, false)]
    [InlineData("ok", false, false, 80, true)]
    [InlineData("ok", true, false, 80, true)]
    [InlineData("", false, true, 80, true)]
    public void The_replay_button_asks_with_the_price_and_the_coins_left_before_paying(string answer, bool tick, bool stored, int moneyAfter, bool bought)
    {
        using var w = new FrontWorld("10000000000000000000", money: 100);
        w.Data.veskServer = new GameObject("Server").AddComponent<VeskServer>();
        string? opened = null;
        w.World.Scenes.Register("game3D", () => opened = "game3D");
        // Stored before the button is pressed, so the question is skipped and the press pays
        // directly.
        if (stored) SpendQuestion.Remember(SpendQuestion.BuyReplay);
        var card = Card(new MapInfo { id = 9, record1 = 95, playerName1 = "Ann", mapCode = "0,1,0,0/0,2,50,0/",
            bestReplay = "{\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}" });
        w.Step();
        card.OnBtnReplayAsked();
        w.Step();
        Assert.Equal(answer.Length > 0, UiTest.IsShown("BtnConfirmOk"));
        if (answer.Length > 0)
        {
            Assert.Equal("Watch the best win on map #9?\nPrice: 20 coins. You will have 80 coins left.", UiTest.TextOf("Message"));
            // Asking alone costs nothing; the coins go only after the answer.
            Assert.Equal(100, VeskServer.playerMoney);
            if (tick) Assert.True(UiTest.Click("DontAsk"));
            Assert.True(UiTest.Click(answer == "ok" ? "BtnConfirmOk" : "BtnConfirmCancel"));
            w.Step(2);
        }
        Assert.Equal((moneyAfter, bought), (VeskServer.playerMoney, ReplayManager.hasBuyRplay(9)));
        // The battle opens only with a purchase, so a cancelled question leaves the player on the
        // same screen.
        Assert.Equal(bought ? "game3D" : null, opened);
        // A tick confirmed with OK has the same lasting effect as a choice stored earlier: the
        // question is off from then on.
        Assert.Equal(tick || stored, !SpendQuestion.Asks(SpendQuestion.BuyReplay));
        // a bought replay plays without a question
        opened = null;
        card.OnBtnReplayAsked();
        w.Step();
        // The balance must still equal moneyAfter, so the second viewing is free. The cancelled
        // row is left out here because its replay was not bought.
        if (bought) Assert.Equal(("game3D", false, moneyAfter), (opened, UiTest.IsShown("BtnConfirmOk"), VeskServer.playerMoney));
    }
}
