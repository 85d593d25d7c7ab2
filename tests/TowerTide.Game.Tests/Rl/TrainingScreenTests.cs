/*
 * Drives the training screen as a player would, by clicking buttons, pressing keys and scrolling,
 * and then reads both the labels and the state behind them. Screen builds the world in a temporary
 * folder, loads the scene and hands the test the path of the agent's table file and the manager.
 * Clicks take effect over frames, so tests step before they look at the result. Exports and
 * imports run on a worker, and Settle has to come between starting one and checking the file or
 * the table.
 */
using TowerTide.Engine;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class TrainingScreenTests
{
    /// <summary>The training scene with its screen, preferences (and so the table file) in a fresh folder.</summary>
    static void Screen(Action<string, ReinforcementLearningManager> body)
    {
        // A new name per call keeps table files of different tests apart, even when they run at
        // the same time.
        string dir = Path.Combine(Path.GetTempPath(), $"towertide-rl-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            Log.ToStdErr = false;
            var world = new World(4, new JsonFilePreferenceStore(Path.Combine(dir, "prefs.json")));
            DataObject.Create(withServer: false);
            ReinforcementLearningScene.Register(world);
            // An empty scene is enough here: leaving the training needs a registered target to
            // load.
            world.Scenes.Register("title", () => { });
            world.Scenes.LoadSceneNow(ReinforcementLearningScene.Name);
            UiTest.Step(2);
            body(Path.Combine(dir, "qtable.json"), ReinforcementLearningManager.inst!);
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Export_and_import_buttons_write_the_table_and_refuse_a_broken_file_leaving_the_table()
    {
        Screen((file, manager) =>
        {
            Assert.Contains("round: 0", UiTest.TextOf("TrainingStatus"));
            // the battle stands still, so the table changes only by the buttons
            foreach (var ai in GameManager.inst.aiManager.AIs.ToArray()) ai.RemoveFromBattle();
            // An empty table would make the comparisons below pass without proving anything.
            Assert.NotEqual(0, QTable.inst!.table.Count);
            Assert.True(UiTest.Click("Btn Export table"));
            Settle(manager);
            Assert.True(File.Exists(file));
            var exported = File.ReadAllText(file);
            Assert.Equal(QTableJson.Write(QTable.inst!.table), exported);

            // Half of the exported text breaks off inside the JSON, so the reader must refuse it.
            File.WriteAllText(file, exported[..(exported.Length / 2)]);
            var before = QTableJson.Write(QTable.inst!.table);
            Assert.True(UiTest.Click("Btn Import table"));
            Settle(manager);
            // Gives the screen frames to show the message of the refused import before the label
            // is read.
            UiTest.Step(20);
            Assert.Equal("Import refused: The file is not valid JSON.", UiTest.TextOf("TrainingMessage"));
            Assert.Equal(before, QTableJson.Write(QTable.inst!.table));

            // Empties the table first; otherwise the equality at the end would hold even if the
            // import did nothing.
            QTable.inst!.Replace(new Qdic());
            File.WriteAllText(file, exported);
            Assert.True(UiTest.Click("Btn Import table"));
            Settle(manager);
            Assert.Equal(exported, QTableJson.Write(QTable.inst!.table));
        });
    }

    /// <summary>Frames until the table's worker is done and its result is in place.</summary>
    static void Settle(ReinforcementLearningManager manager)
    {
        // The frames put the worker's result in place, while the pause gives its thread real time
        // to finish. The loop is bounded, so a stuck transfer fails at the assertion below instead
        // of hanging the run.
        for (int i = 0; i < 6000 && manager.transfer is not null; i++)
        {
            UiTest.Step();
            Thread.Sleep(1);
        }
        Assert.Null(manager.transfer);
    }

    [Fact]
    public void The_mode_buttons_restart_with_their_seats_and_escape_leaves_for_the_title()
    {
        Screen((_, manager) =>
        {
            Assert.True(UiTest.Click("Btn Self-training"));
            // The click restarts the battle, so the seats are looked up again through
            // GameManager.inst after a frame.
            UiTest.Step();
            Assert.Equal(TrainingMode.Self, manager.mode);
            Assert.IsType<AgentRL>(GameManager.inst.aiManager.AIs[(int)Team.Red]);
            Assert.Contains("Self-training", UiTest.TextOf("TrainingMode"));

            Assert.True(UiTest.Click("Btn Train against me"));
            UiTest.Step();
            // The player commands Red in this mode, so the seat holds AiWhite in place of a
            // learning agent.
            Assert.IsType<AiWhite>(GameManager.inst.aiManager.AIs[(int)Team.Red]);

            Assert.True(UiTest.Click("Btn Stop after this round"));
            Assert.True(manager.stopAfterThisRound);

            UiTest.PressKey(KeyCode.Escape);
            UiTest.Step();
            Assert.Equal("title", SceneManager.ActiveScene);
            // A game manager made after leaving has the ordinary speed of 50, so the training's
            // faster armies do not carry over.
            Assert.Equal(50f, new GameObject("after").AddComponent<GameManager>().armySpeed);
        });
    }

    [Fact]
    public void The_dump_views_scroll_through_a_large_table_showing_only_the_lines_in_sight()
    {
        Screen((_, manager) =>
        {
            // no agent adds to the table while the test fills it
            foreach (var ai in GameManager.inst.aiManager.AIs.ToArray()) ai.RemoveFromBattle();
            var table = QTable.inst!;
            // Adds 5000 states, R0--- to R4999---. Even numbers stay at 0 and odd ones get 0.5,
            // which leaves 2500 of each for the filter test below.
            for (int i = 0; i < 5000; i++) table.AddMoveValue(1, 0, $"R{i}---").value = i % 2 == 0 ? 0f : 0.5f;
            table.Reflash();
            UiTest.Step(40);
            var view = UiTest.Find("Lines")!.GetComponent<DumpView>()!;
            int count = view.LineCount;
            // one line per state: the dumps' heading line, the table component's name, is not shown
            Assert.Equal(table.table.Count, count);
            Assert.DoesNotContain("VeskAI.QTable", view.text.text);
            Assert.InRange(view.text.text.Split('\n').Length, 1, view.visibleLines);

            // A line far beyond the end is held to the last full page, so the text ends with the
            // state added last.
            view.ScrollTo(int.MaxValue);
            Assert.EndsWith("R4999---", view.text.text);
            UiTest.Scroll(UiTest.CentreOf("Lines"), 1f);
            // The last page begins at count - visibleLines, and one notch upwards moves it back by
            // linesPerNotch.
            Assert.Equal(count - view.visibleLines - view.linesPerNotch, view.first);

            Assert.True(UiTest.Click("Btn Only learned moves"));
            // A state counts as learned when at least one of its moves is not 0, which is worked
            // out here independently of the view.
            int learned = table.table.Count(l => l.Any(m => m.value != 0f));
            Assert.Equal(learned, view.LineCount);
            // The 2500 odd states must be shown and the 2500 even ones hidden. States from the
            // battle may fall on either side, hence a range and not an exact number.
            Assert.InRange(learned, 2500, table.table.Count - 2500);
        });
    }

    [Fact]
    public void The_learner_trains_in_the_players_battle_and_its_table_goes_out_and_back()
    {
        Screen((file, manager) =>
        {
            Assert.True(UiTest.Click("BtnSwitchAgent"));
            UiTest.Step();
            Assert.Equal(TrainedAgent.Learner, manager.agent);
            var red = Assert.IsType<Learner>(GameManager.inst.aiManager.AIs[(int)Team.Red]);
            var table = LearnerStore.Of(Data.inst)!.Table;
            // The seat must learn into the store's own table object; with a copy, the export below
            // would miss what the battle taught.
            Assert.Same(table, red.table);
            Assert.True(red.learns);
            Assert.Equal(GameManager.ARMY_SPEED, GameManager.inst.armySpeed);
            Assert.Equal("Learner", UiTest.TextOf("Heading"));

            long before = table.version;
            // Plays one battle to its end. The frame limit turns a battle that does not finish
            // into a failure at the next assertion.
            for (int i = 0; i < 20000 && manager.round == 0; i++) UiTest.Step();
            Assert.Equal(1, manager.round);
            Assert.True(table.version > before);

            string learnerFile = Path.Combine(Path.GetDirectoryName(file)!, "learner.json");
            var written = LearnerTableJson.Write(table);
            Assert.True(UiTest.Click("Btn Export table"));
            Settle(manager);
            Assert.Equal(written, File.ReadAllText(learnerFile));
            // The learner has its own file beside the agent's, and exporting one must not create
            // the other.
            Assert.False(File.Exists(file));

            LearnerStore.Of(Data.inst)!.Replace(new LearnerTable());
            Assert.True(UiTest.Click("Btn Import table"));
            Settle(manager);
            // Goes through the store again, since the variable above still refers to the table
            // from before the replacement.
            Assert.Equal(written, LearnerTableJson.Write(LearnerStore.Of(Data.inst)!.Table));
            Assert.StartsWith("Table imported: ", manager.lastMessage);
        });
    }

    [Fact]
    public void A_stopped_battle_says_stopped_once_and_its_result_card_sits_beside_the_panel()
    {
        Screen((_, manager) =>
        {
            Assert.True(UiTest.Click("Btn Stop after this round"));
            // The request is made during the battle, so the screen first announces the coming
            // stop; once stopped, the notice must be gone and the mode line say it instead.
            UiTest.Step(20);
            Assert.Equal("Training stops when this battle ends.", UiTest.TextOf("TrainingMessage"));
            for (int i = 0; i < 20000 && !manager.isStopped; i++) UiTest.Step();
            UiTest.Step(20);

            Assert.True(manager.isStopped);
            Assert.EndsWith("stopped", UiTest.TextOf("TrainingMode"));
            Assert.Equal("", UiTest.TextOf("TrainingMessage"));
            Assert.True(UiTest.IsShown("PanelOver") && UiTest.IsShown("OverCard"));
            // the card's middle in the part of the window the panel leaves to the map, the notice below it
            var card = UiTest.CentreOf("OverCard");
            Assert.InRange(card.X, 0, World.Current.ScreenWidth * (1 - TrainingScreen.PanelShare));
            // Y grows downwards on the screen, so the larger value is the lower one.
            Assert.True(UiTest.CentreOf("PanelOver").Y > card.Y);
        });
    }

    /// <summary>
    /// The limit is the available memory divided by 4 * 5 = 20 and held between 32 MB and 1 GB. 24
    /// GB would give about 1.2 GB and is cut to 1 GB; 4 GB gives 214748364 with the fraction
    /// dropped; 256 MB would give about 13 MB and is raised to 32 MB.
    /// </summary>
    [Theory]
    [InlineData(24L << 30, 1L << 30)]          // plenty: the upper bound
    [InlineData(4L << 30, 214748364L)]         // a quarter of 4 GB at five bytes a byte
    [InlineData(256L << 20, 32L << 20)]        // little: the lower bound
    public void The_import_limit_follows_the_memory_the_game_can_use(long available, long limit)
    {
        Assert.Equal(limit, QTableJson.ImportLimit(available));
    }

    [Fact]
    public void A_table_file_larger_than_this_machine_can_hold_is_refused_before_it_is_read()
    {
        Screen((file, manager) =>
        {
            // Setting the length makes a file one byte over the limit without writing its content.
            // The stream is closed before the import looks at the file.
            using (var f = new FileStream(file, FileMode.Create)) f.SetLength(QTableJson.ImportLimit() + 1);
            var before = QTableJson.Write(QTable.inst!.table);
            // The refusal comes back from the call itself and no transfer is started, so neither
            // frames nor Settle are needed.
            Assert.False(manager.StartImport(file));
            Assert.Null(manager.transfer);
            Assert.StartsWith("Import refused: The file is too large to be read here: ", manager.lastMessage);
            Assert.Equal(before, QTableJson.Write(QTable.inst!.table));
        });
    }
}
