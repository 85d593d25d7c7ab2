/*
 * Plays one round of the challenge screen against an in-process server: a demo map without times
 * is stored, a player's best time is uploaded, and the map card and the profile must both show it.
 * The map and the player have to exist before the client world opens, because the preferences it
 * starts with carry the player's id. Replies arrive while the world is stepped, so each stage
 * waits for a log line or an object before it reads labels.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.online;

namespace TowerTide.Server.Tests;

/// <summary>The challenge screen and the profile on the game's client against the real server with demo data.</summary>
public sealed class ChallengeFlowTests
{
    [Fact]
    public async Task A_new_best_time_shows_on_the_card_and_in_the_profile()
    {
        await using var server = await TestServer.StartAsync();
        var demo = DemoSeed.Load(out _)!.maps.First(m => m.scores.Length > 0);
        // Time and replay come from the same fastest entry, since the upload below sends them as a
        // pair.
        var best = demo.scores.MinBy(s => s.sec)!;
        // the demo map without its times: the player below sets the first
        var db = (Storage.Database)server.Services.GetService(typeof(Storage.Database))!;
        var seeded = await DemoSeed.SeedAsync(db, server.Store, new DemoSeed.DemoSet
        {
            maps = new[] { new DemoSeed.DemoMap { uploader = demo.uploader, code = demo.code, plays = 3 } },
        });
        Assert.Null(seeded.Problem);
        int runner = await server.RegisterAsync("Runner");

        using var w = new OnlineWorld(server.BaseAddress.ToString().TrimEnd('/'), prefs: p =>
        {
            p.SetInt(VeskServer.KEY_PLAYER_ID, runner);
            p.SetString(VeskServer.KEY_PLAYER_NAME, "Runner");
            p.SetString(Data.KEY_LANGUAGE, "English");
        });
        w.Data.setting = SettingLoader.Load();
        w.Data.skinManager = w.DataObject.AddComponent<SkinManager>();
        w.Data.skinManager.OnAwake();
        VeskText.isChinese = false;
        GameSetup.RegisterScenes(w.World);

        MapUI OpenChallenge()
        {
            // Loading the scene again builds new cards, so a card kept from an earlier call must
            // not be reused.
            w.World.Scenes.LoadSceneNow(ChallengeScene.Name);
            w.StepUntil(() => ChanllengeManager.inst!.mapSelector2.CardCount == 1, "the demo map's card");
            return ChanllengeManager.inst!.mapSelector2.cards[0];
        }

        var card = OpenChallenge();
        // The hidden label proves the map starts without a holder, so the text read later comes
        // from the upload.
        Assert.False(card.labelRecord1.gameObject.activeInHierarchy);

        // the win's upload, as the game-over panel sends it, then the cache it empties
        Log.ClearRecent();
        w.Server.UploadScore(card.mapInfo!, best.sec, best.replay);
        w.StepUntil(() => Log.Contains("uploadScore: "), "score reply");
        w.Server.mapInfosCache.list.Clear();

        card = OpenChallenge();
        Assert.Equal(("1st Runner", Recorder.toTime(best.sec)), (card.labelRecord1.text, card.labelScore1.text));

        card.OnBtnPlayerName1();
        w.World.Step(1 / 60f);
        w.StepUntil(() => ProfileManager.inst?.profileData is not null, "the profile");
        var pm = ProfileManager.inst!;
        Assert.Equal(("Runner", "1st (1)"), (pm.textName.text, pm.text1st.text));
        // The runner's own row must be marked as the player's.
        Assert.Contains(pm.rows, r => r.playerID == runner && r.selfFont);
    }
}
