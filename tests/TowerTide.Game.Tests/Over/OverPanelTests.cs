/*
 * Plays small battles to their end and checks the panel that OverManager then shows: its texts,
 * coins, stars, buttons and requests to the server. A test usually builds a battle with Battle,
 * ends it by emptying a city, then steps until the panel or the fake network shows the expected
 * result. Coins come in two parts in a challenge, the winning reward at once and the rest of a
 * record's reward only after the server accepts the time. For that reason the player's money is
 * read before the win and compared afterwards.
 */
using System.Net;
using TowerTide.Game;
using TowerTide.Game.Tests.Battle;
using TowerTide.Game.Tests.online;

namespace TowerTide.Game.Tests.Over;

public class OverPanelTests : IDisposable
{
    /// <summary>
    /// City 0 is Red and city 1 is Blue, 500 apart; the index is the city's place in the text. With
    /// one city a side, emptying either ends the battle.
    /// </summary>
    const string Map = "0,1,0,0/0,2,500,0/";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own session and
    /// network, and Dispose closes it afterwards.
    /// </summary>
    readonly FakeServerSession session = new(registered: false);
    FakeNetwork net => session.Net;

    public void Dispose() => session.Dispose();

    /// <param name="registered">The player has an id and a name in the preferences (the server client reads them at start).</param>
    static BattleFixture Battle(GameMode mode, float ads = 0f, Action<MapInfo>? prepare = null, bool withServer = true, bool registered = false) =>
        new BattleFixture(Map, mode, tune: s => s.adsFrequency = ads, prepare: prepare, withServer: withServer, prefs: registered ? p =>
        {
            p.SetInt(VeskServer.KEY_PLAYER_ID, 7);
            p.SetString(VeskServer.KEY_PLAYER_NAME, "Me");
        } : null).Playing();

    /// <summary>Red wins: the only Blue city loses its soldiers.</summary>
    static void Win(BattleFixture b)
    {
        // Emptying the city does not end the battle by itself; the step after it lets the game
        // notice and open the panel.
        b.City(1).SetPopulation(0);
        b.Step();
        Assert.True(b.gm.overManager!.isShown);
    }

    /// <summary>
    /// Steps the battle until a request whose path ends with the given name has been sent, and
    /// returns the first such request. Earlier requests count too, so it may be called after the
    /// sending. It looks at snapshots of the network's list and keeps the last match in a captured
    /// variable.
    /// </summary>
    FakeNetwork.Sent WaitFor(BattleFixture b, string path)
    {
        FakeNetwork.Sent? hit = null;
        b.StepUntil(() => (hit = net.Snapshot().FirstOrDefault(r => r.Uri.AbsolutePath.EndsWith(path, StringComparison.Ordinal))) != null,
            () => "no request to " + path);
        return hit!;
    }

    [Fact]
    public void A_challenge_win_on_a_map_without_records_uploads_its_time_and_replay_and_pays_the_first_reward()
    {
        // Map leaves the three records unset, so any winning time takes first place.
        var b = Battle(GameMode.Challenge, prepare: m => m.id = 57, registered: true);
        b.Seconds(3f);
        // Read before Win, because the winning reward is paid as soon as the panel opens.
        int before = VeskServer.playerMoney;
        // An entry put in the cache on purpose: the win must empty the list, so that old records
        // are not shown from it.
        b.data.veskServer!.mapInfosCache.list.Add(new MapInfo(56, "old", Map));
        Win(b);
        var om = b.gm.overManager!;
        Assert.Equal("New Record!", om.rankText!.UItext!.text);
        Assert.True(om.rewardText!.gameObject.ActiveSelf);
        Assert.Empty(b.data.veskServer.mapInfosCache.list);

        var fields = FakeNetwork.Fields(WaitFor(b, "uploadScore.php").Body).ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("57", fields["mapID"]);
        // The clock is a float in seconds and the upload carries whole ones, cut as JudgeChallenge
        // cuts them.
        Assert.Equal(((int)b.gm.recorder.timer).ToString(), fields["sec"]);
        Assert.Equal(b.gm.recorder.output, fields["bestReplay"]);
        Assert.StartsWith("{\"fromIDstring\":[", fields["bestReplay"]);
        Assert.Equal(1f, b.gm.gameSpeed);
        // the record's coins once the server has taken the time
        b.StepUntil(() => om.recordState == ScoreUploadState.Accepted, () => "no answer to the upload");
        // The text shows the total for first place, not the last payment. The winning reward
        // already paid is part of it, so the money rises by reward1st alone, not by both.
        Assert.Equal("+" + b.setting.reward1st, om.rewardText.text);
        Assert.Equal(before + b.setting.reward1st, VeskServer.playerMoney);
    }

    /// <summary>What the server answers a record, and what the panel then says and pays (the win's own coins come at once).</summary>
    [Theory]
    [InlineData(new[] { 200 }, new[] { "rank 1" }, "New Record!", "Time accepted: place 1 on this map", 100, 1)]
    [InlineData(new[] { 200 }, new[] { "rank 3" }, "3rd place!", "Time accepted: place 3 on this map", 30, 1)]
    [InlineData(new[] { 200 }, new[] { "not among the best three" }, "Your time was not recorded", "Time accepted, but three faster times were set meanwhile", 10, 1)]
    [InlineData(new[] { 400 }, new[] { "replay is not a Red win" }, "Your time was not recorded", "Time refused: replay is not a Red win", 10, 1)]
    [InlineData(new[] { 403 }, new[] { "wrong player secret" }, "Your time was not recorded", "Time refused: wrong player secret", 10, 1)]
    [InlineData(new[] { 503, 503, 200 }, new[] { "busy", "busy", "rank 2" }, "2nd place!", "Time accepted: place 2 on this map", 60, 3)]
    public void The_panel_tells_what_the_server_made_of_a_record(int[] statuses, string[] bodies, string rank, string line, int coins, int tries)
    {
        // Counts the uploads answered. The status is picked before the body's index is raised, so
        // both come from the same try, and Math.Min repeats the last answer if more tries come
        // than were listed. Other requests get an empty list and leave the count alone.
        int answered = 0;
        net.Answer = r => Task.FromResult(r.RequestUri!.AbsolutePath.EndsWith("uploadScore.php")
            ? FakeNetwork.Reply((HttpStatusCode)statuses[Math.Min(answered, statuses.Length - 1)], bodies[Math.Min(answered++, bodies.Length - 1)])
            : FakeNetwork.Reply(HttpStatusCode.OK, "[]"));
        var b = Battle(GameMode.Challenge, prepare: m => m.id = 57, registered: true);
        int before = VeskServer.playerMoney;
        Win(b);
        var om = b.gm.overManager!;
        // Before the server's answer only the winning reward is on the panel, whatever the rank
        // will be.
        Assert.Equal("+" + b.setting.winingReward, om.rewardText!.text);
        // A 503 is not a final answer: the state reaches neither Accepted nor Refused and the
        // upload is tried again. In the last row two 503s and then a 200 make three requests.
        b.StepUntil(() => om.recordState is ScoreUploadState.Accepted or ScoreUploadState.Refused, () => "no final answer: " + om.uploadText!.text);
        Assert.Equal((rank, line), (om.rankText!.UItext!.text, om.uploadText!.text));
        // The rank the server gives decides the coins, not the one judged locally. Rank 3 pays 30
        // in total: 10 at the win and 20 on acceptance. A refusal or a lost place leaves the 10.
        Assert.Equal(("+" + coins, before + coins), (om.rewardText.text, VeskServer.playerMoney));
        // Refusals with 400 or 403 stop after one request; sending the same time again is kept for
        // a busy server.
        Assert.Equal(tries, net.Snapshot().Count(r => r.Uri.AbsolutePath.EndsWith("uploadScore.php")));
    }

    [Fact]
    public void An_unregistered_player_is_told_the_time_does_not_count_and_nothing_is_sent()
    {
        var b = Battle(GameMode.Challenge, prepare: m => m.id = 57);
        int before = VeskServer.playerMoney;
        Win(b);
        // Thirty steps give an upload the chance to be sent, so that its absence below means
        // something.
        b.Step(30);
        var om = b.gm.overManager!;
        Assert.Equal("Your time does not count: you have no player name.", om.uploadText!.text);
        // The map has no records, yet without a registered name the time earns just the winning
        // reward, not the one for first place.
        Assert.Equal(before + b.setting.winingReward, VeskServer.playerMoney);
        Assert.DoesNotContain(net.Snapshot(), r => r.Uri.AbsolutePath.EndsWith("uploadScore.php"));
    }

    [Fact]
    public void A_slow_challenge_win_is_not_uploaded_and_pays_the_winning_reward()
    {
        // Records of one second each are beaten by no battle of two and a half, so the win falls
        // behind third place.
        var b = Battle(GameMode.Challenge, prepare: m => { m.record1 = 1; m.record2 = 1; m.record3 = 1; });
        b.Seconds(2.5f);
        Win(b);
        b.Step(10);
        // The rest of the text holds the margin, which depends on the exact clock at the win.
        Assert.StartsWith("You are ", b.gm.overManager!.rankText!.UItext!.text);
        Assert.Equal("+" + b.setting.winingReward, b.gm.overManager.rewardText!.text);
        Assert.DoesNotContain(net.Snapshot(), r => r.Uri.AbsolutePath.EndsWith("uploadScore.php"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(12, false)] // after the last level: the campaign's closing panel, no level 13
    public void The_next_level_button_steps_on_or_closes_the_campaign(int level, bool loadsNext)
    {
        // The map's id serves as the campaign level, and the next level is found by adding one to
        // it.
        var b = Battle(GameMode.Campaign, prepare: m => m.id = level, withServer: false);
        Win(b);
        Assert.True(UiTest.IsShown("BtnNextLevel"));
        Assert.True(UiTest.Click("BtnNextLevel"));
        UiTest.Step();
        // Going on replaces the whole battle, while after level 12 the current map stays and the
        // closing panel opens over it.
        if (loadsNext)
        {
            Assert.Equal(level + 1, b.data.currentMapInfo!.id);
            Assert.NotSame(b.gm, GameManager.inst); // a new battle
        }
        else
        {
            Assert.Equal(level, b.data.currentMapInfo!.id);
            Assert.True(UiTest.IsShown("ChapterEndPanel"));
        }
    }

    [Theory]
    [InlineData(AiLevel.Easy, 1)]
    [InlineData(AiLevel.Normal, 2)]
    public void A_campaign_win_shows_its_time_its_stars_and_a_celebration(AiLevel level, int stars)
    {
        var b = Battle(GameMode.Campaign, prepare: m => m.id = 3, withServer: false);
        // Set after the battle is built: the stars follow the level that holds when the win is
        // judged, one for Easy and two for Normal.
        b.data.aiLevel = level;
        // Win adds one more step of a hundredth, which leaves the time at 75 whole seconds, or
        // 1:15.
        b.Seconds(75f);
        Win(b);
        var om = b.gm.overManager!;
        Assert.True(om.timeText!.gameObject.activeInHierarchy);
        Assert.Equal("Time 1:15", om.timeText.text);
        Assert.True(om.starsRow!.activeInHierarchy);
        Assert.Equal(stars, om.stars.Count(s => s.sprite == Icons.Star));
        Assert.True(om.confetti!.activeInHierarchy);
    }

    [Fact]
    public void A_loss_shows_no_time_stars_or_celebration()
    {
        var b = Battle(GameMode.Campaign, prepare: m => m.id = 3, withServer: false);
        // Red's only city is emptied here, the mirror image of Win.
        b.City(0).SetPopulation(0);
        b.Step();
        var om = b.gm.overManager!;
        Assert.True(om.isShown);
        Assert.False(om.timeText!.gameObject.activeInHierarchy);
        Assert.False(om.starsRow!.activeInHierarchy);
        Assert.False(om.confetti!.activeInHierarchy);
    }

    [Fact]
    public void A_skipped_rewarded_video_pays_the_free_coins_once()
    {
        // With adsFrequency at 1 the offer appears on the panel; the default of 0 in Battle keeps
        // it out of the other tests.
        var b = Battle(GameMode.Campaign, ads: 1f);
        Win(b);
        var om = b.gm.overManager!;
        Assert.Equal("Free " + b.setting.freeCoinNumber, om.btnAdsText!.text);
        // Read after the win, so its reward is not counted among the free coins.
        int before = VeskServer.playerMoney;
        Assert.True(UiTest.Click("BtnAds"));
        UiTest.Step();
        // The button locks at the first click, so one offer cannot be taken twice.
        Assert.False(om.btnAds!.interactable);
        Assert.False(UiTest.Click("BtnSkipVideo")); // locked for the first seconds
        // Six seconds outlast the lock on the skip button, and the same click that failed now
        // works.
        b.Seconds(6f);
        Assert.True(UiTest.Click("BtnSkipVideo"));
        UiTest.Step();
        Assert.False(om.btnAds.gameObject.ActiveSelf);
        Assert.Equal(before + b.setting.freeCoinNumber, VeskServer.playerMoney);
        // the coins are seen arriving
        Assert.True(om.rewardText!.gameObject.activeInHierarchy);
        Assert.Equal("+" + b.setting.freeCoinNumber, om.rewardText.text);
        // The click and the showing are reported to the server in two separate requests.
        WaitFor(b, "onClickAds.php");
        WaitFor(b, "onShownAds.php");
    }

    [Fact]
    public void The_shown_buttons_stand_in_one_row_centred_on_the_panel()
    {
        var b = Battle(GameMode.Campaign, ads: 1f, withServer: false);
        Win(b);
        UiTest.Step();
        var next = UiTest.CentreOf("BtnNextLevel");
        var ads = UiTest.CentreOf("BtnAds");
        var card = UiTest.CentreOf("OverCard");
        // With this button hidden the row holds just two, so the midpoint of their centres must be
        // the card's centre.
        Assert.False(UiTest.IsShown("BtnReplay"));
        Assert.Equal(next.Y, ads.Y, 0.01f);
        Assert.Equal(card.X, (next.X + ads.X) / 2, 0.01f);
        float width = b.gm.overManager!.btnAds!.rectTransform.screenRect.width;
        // For buttons of equal width, centres at least one width apart mean that they do not
        // overlap.
        Assert.True(ads.X - next.X >= width, "the two buttons overlap");
    }

    [Fact]
    public void A_refused_map_upload_leaves_the_panel_open_with_the_reply_and_offers_it_again()
    {
        // The status is 200 although the map is refused: the panel has to judge a map upload by
        // the reply's text.
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "bad signature"));
        var b = Battle(GameMode.MakeMap, registered: true);
        Win(b);
        Assert.True(UiTest.Click("BtnUpload"));
        var om = b.gm.overManager!;
        // Locked while the request is under way, so a second click cannot send the map twice.
        Assert.False(om.btnUpload!.interactable);
        WaitFor(b, "uploadMap.php");
        b.Step(5);
        b.StepUntil(() => om.uploadText!.text.EndsWith("bad signature"), () => "upload text: " + om.uploadText!.text);
        Assert.Equal("Upload failed: bad signature", om.uploadText!.text);
        Assert.True(om.overPanelGo!.ActiveSelf);
        Assert.True(om.btnUpload.interactable);
        Assert.Equal("Retry Upload", UiKit.CaptionOf(om.btnUpload).text);
        // After a refusal no map is in the cache, and the mode and current map are kept, since the
        // retry needs both.
        Assert.Empty(b.data.veskServer!.mapInfosCache.list);
        Assert.Equal(GameMode.MakeMap, b.data.gameMode);
        Assert.NotNull(b.data.GetCurrentMapInfo());
    }

    [Fact]
    public void A_replay_ends_on_the_panel_with_watch_again_and_no_offer()
    {
        // The log hands city 1 to team 0, White, with no soldiers at 50 hundredths. One second of
        // play passes that, Blue has no city left and Red wins. Ads are set to 1 so that the
        // missing offer is due to replay mode, not to chance.
        var b = new BattleFixture(Map, GameMode.Replay, tune: s => s.adsFrequency = 1f,
            prepare: m => m.bestReplay = "{\"cityIDs\":[1],\"teams\":[0],\"pops\":[0],\"timeCitys\":[50]}").Playing();
        b.Seconds(1f);
        var om = b.gm.overManager!;
        Assert.True(om.isShown);
        Assert.True(om.isWin);
        Assert.True(UiTest.IsShown("BtnWatchAgain"));
        Assert.False(UiTest.IsShown("ReplayCanvas"));
        Assert.False(UiTest.IsShown("BtnAds"));
        Assert.False(UiTest.IsShown("BtnReplay"));
        Assert.False(UiTest.IsShown("BtnAgain"));
    }
    const string ShortReplay = "{\"cityIDs\":[1],\"teams\":[0],\"pops\":[0],\"timeCitys\":[50]}";

    /// <summary>
    /// The time shown is the map's record1, not the half second this log lasts: 86 becomes 1:26.
    /// Without a holder's name the text speaks of the best win instead.
    /// </summary>
    [Theory]
    [InlineData("Dee", 86, false, "Dee won in 1:26")]
    [InlineData("Dee", 86, true, "Dee 用时 1:26 获胜")]
    [InlineData("", 0, false, "The best win took 0:00")]
    public void A_replay_ends_with_the_winners_name_and_time_not_a_win_of_ones_own(string holder, int record1, bool chinese, string shown)
    {
        var b = new BattleFixture(Map, GameMode.Replay, prepare: m =>
        {
            m.bestReplay = ShortReplay;
            m.playerName1 = holder;
            m.record1 = record1;
        }).Playing();
        // Changed while the battle runs, before its end: the closing text is written in the
        // language set at that moment.
        b.data.isChinese = chinese;
        b.Seconds(1f);
        var om = b.gm.overManager!;
        Assert.True(om.isShown);
        Assert.Equal(shown, om.overText!.UItext!.text);
        // A panel part that was never built counts as hidden, as does one that is inactive.
        Assert.False(om.confetti is { } c && c.activeInHierarchy);
        Assert.False(om.timeText is { } t && t.gameObject.activeInHierarchy);
    }

    [Theory]
    // bought, "don't ask again" stored, answer: whether a question comes, whether the battle is left
    [InlineData(true, false, "ok", true, true)]
    [InlineData(true, false, "cancel", true, false)]
    [InlineData(true, true, "", false, true)]
    [InlineData(false, false, "", false, true)]     // a replay watched from the game-over panel was never paid for
    public void Leaving_a_bought_replay_early_asks_first(bool bought, bool dontAsk, string answer, bool asked, bool left)
    {
        // The only event is due at 5000 hundredths, or 50 seconds, so leaving after half a second
        // is early. The id must be the one passed to OnBuyReplay below, as a purchase belongs to a
        // map.
        var b = new BattleFixture(Map, GameMode.Replay, prepare: m => { m.id = 41; m.bestReplay = "{\"cityIDs\":[1],\"teams\":[0],\"pops\":[0],\"timeCitys\":[5000]}"; }).Playing();
        string? loaded = null;
        // This scene only notes that it was loaded; null at the end means the player is still in
        // the battle.
        b.world.Scenes.Register("Challenge", () => loaded = "Challenge");
        if (bought) ReplayManager.OnBuyReplay(41);
        if (dontAsk) SpendQuestion.Remember(SpendQuestion.LeaveReplay);
        b.Seconds(0.5f);
        Assert.True(UiTest.Click("BtnStop"));
        b.Step();
        Assert.True(UiTest.Click("BtnBackViaStop"));
        b.Step();
        Assert.Equal(asked, UiTest.IsShown("BtnConfirmOk"));
        // An empty answer marks the rows where no question comes, so there is nothing to click.
        if (answer.Length > 0) Assert.True(UiTest.Click(answer == "ok" ? "BtnConfirmOk" : "BtnConfirmCancel"));
        b.Step(2);
        Assert.Equal(left ? "Challenge" : null, loaded);
        // Either answer closes the question, including a cancel that stays in the battle.
        Assert.False(UiTest.IsShown("BtnConfirmOk"));
    }
    [Theory]
    [InlineData(GameMode.Campaign)]
    [InlineData(GameMode.Challenge)]
    public void The_coins_of_a_video_never_lie_over_the_stars_or_the_rank(GameMode mode)
    {
        var b = Battle(mode, ads: 1f, prepare: m => m.id = 0);
        Win(b);
        var om = b.gm.overManager!;
        // Reports a watched video directly, so the coins appear without the video being played.
        om.HandleShowResult(ShowResult.Finished);
        b.Step(2);
        Assert.StartsWith("+", om.rewardText!.text);
        var coins = UiTest.Find("RewardText")!.GetComponent<RectTransform>()!.screenRect;
        var coin = UiTest.Find("Coin")!.GetComponent<RectTransform>()!.screenRect;
        foreach (var other in new[] { "Star1", "Star2", "RankText", "TimeText" })
        {
            // Not every mode builds all four objects, so one that is missing is passed over.
            if (UiTest.Find(other) is not { } go) continue;
            var r = go.GetComponent<RectTransform>()!.screenRect;
            // An empty text still has a rectangle but draws nothing, so coins may lie there.
            if (other is "RankText" && om.rankText!.UItext!.text.Length == 0) continue;
            // Overlap is measured as an area, and up to half a square unit is let through, so
            // edges that merely touch pass.
            Assert.False(coins.Intersect(r).width * coins.Intersect(r).height > 0.5f || coin.Intersect(r).width * coin.Intersect(r).height > 0.5f, $"the coins {coins} lie over {other} {r}");
        }
    }
}
