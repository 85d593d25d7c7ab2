/*
 * Runs the training without its screen and checks how the manager carries a run from battle to
 * battle, then checks the train and sim commands. Training sets up the world, lets the test
 * configure the manager and only then loads the scene, so the first battle already has those
 * settings. StepUntil advances the game in steps of a sixtieth of a second until a condition
 * holds. The manager and the QTable outlive the reload between battles, while GameManager.inst is
 * replaced, so tests must look it up again after a new round. The command tests work on exit
 * codes, output and error text.
 */
using TowerTide.Engine;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class TrainingTests
{
    /// <summary>Runs the training scene headless.</summary>
    static void Training(Action<ReinforcementLearningManager> configure, Action<World, ReinforcementLearningManager> body)
    {
        {
            Log.ToStdErr = false;
            var world = new World(3, new MemoryPreferenceStore());
            ReinforcementLearningScene.withScreen = false;
            DataObject.Create(withServer: false);
            // Created before the scene is loaded, so that configure can set the mode and the rates
            // before the first battle is seated.
            var manager = new GameObject("ReinforcementLearningManager").AddComponent<ReinforcementLearningManager>();
            configure(manager);
            ReinforcementLearningScene.Register(world);
            world.Scenes.Register("title", () => { });
            world.Scenes.LoadSceneNow(ReinforcementLearningScene.Name);
            body(world, manager);
        }
    }

    /// <summary>
    /// Tests the condition before a step, so one that already holds costs no frame. The limit is
    /// counted in frames: the default 200,000 are about 3,333 seconds of game time. Running out
    /// fails the test.
    /// </summary>
    static void StepUntil(World world, Func<bool> done, int maxFrames = 200_000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) world.Step(1 / 60f);
        Assert.True(done());
    }

    [Fact]
    public void A_reload_keeps_the_round_the_rates_and_the_table_and_a_second_manager_removes_itself()
    {
        Training(m => m.alphaFactor = 0.3f, (world, manager) =>
        {
            var table = QTable.inst!;
            var firstBattle = GameManager.inst;
            Assert.IsType<RL_GameManager>(firstBattle);
            Assert.Equal(100f, GameManager.inst.armySpeed);

            // A battle may end as a win, a loss or without a result, so the sum of the three tells
            // that one is over.
            StepUntil(world, () => manager.wins + manager.losses + manager.noResults == 1);
            // Taken between the result and the reload; the same text after the reload shows that
            // nothing was lost or learned in between.
            var learned = QTableJson.Write(table.table);
            Assert.Equal(0, manager.round); // the next battle starts one second after the result
            // One second is 60 frames, and one more is allowed for the change itself.
            StepUntil(world, () => manager.round == 1, 61);

            Assert.NotSame(firstBattle, GameManager.inst);
            Assert.Same(manager, ReinforcementLearningManager.inst);
            Assert.Same(table, QTable.inst);
            Assert.Equal(learned, QTableJson.Write(table.table));
            Assert.Equal(0.3f, manager.alphaFactor);
            // The reloaded scene must not leave a second manager or table alive beside the ones
            // that carry the run.
            Assert.Single(Objects<ReinforcementLearningManager>(world));
            Assert.Single(Objects<QTable>(world));
            Assert.Equal(100f, GameManager.inst.armySpeed);

            // leaving training leaves ordinary battles their own walking speed
            world.Scenes.LoadSceneNow("title");
            Assert.Equal(50f, GameManager.ARMY_SPEED);
            Assert.Equal(50f, new GameObject("after").AddComponent<GameManager>().armySpeed);
        });
    }

    /// <summary>
    /// Skips destroyed objects and components, which would otherwise be counted if they are still
    /// listed.
    /// </summary>
    static List<T> Objects<T>(World world) where T : Component =>
        world.Objects.Where(o => o.IsAlive).SelectMany(o => o.GetComponents<T>()).Where(c => c.IsAlive).ToList();

    /// <summary>
    /// The name in brackets shows which kind took a seat. Against the player, Red gets the passive
    /// White and the learning agent plays Yellow; the White slot holds AiWhite in the three modes.
    /// </summary>
    [Theory]
    [InlineData(TrainingMode.AgainstComputer, "rl", "attack")]
    [InlineData(TrainingMode.Self, "rl", "rl")]
    [InlineData(TrainingMode.AgainstHuman, "White", "rl")]
    public void The_mode_seats_the_agents(TrainingMode mode, string red, string others)
    {
        Training(m => m.mode = mode, (world, manager) =>
        {
            var slots = GameManager.inst.aiManager.AIs;
            Assert.Equal($"AI Red ({red})", slots[(int)Team.Red].gameObject.name);
            Assert.Equal($"AI Yellow ({others})", slots[(int)Team.Yellow].gameObject.name);
            Assert.IsType<AiWhite>(slots[(int)Team.White]);
        });
    }

    [Theory]
    [InlineData(TrainingMode.AgainstComputer, 0)]
    [InlineData(TrainingMode.AgainstHuman, 1)]
    public void Only_in_training_against_the_player_does_a_drag_send_reds_troops(TrainingMode mode, int armies)
    {
        Training(m => m.mode = mode, (world, manager) =>
        {
            // Without the computer players, an army of Red can come only from the drag. The copy
            // allows seats to be removed while the loop runs.
            foreach (var ai in GameManager.inst.aiManager.AIs.ToArray()) ai.RemoveFromBattle();
            StepUntil(world, () => GameManager.inst.isPlaying);
            var gm = GameManager.inst;
            // Clears what was sent before the players were removed, so the count at the end starts
            // from none.
            foreach (var army in gm.statistics.allArmies.ToArray()) army.DestroyArmy(false);
            world.Step(1 / 60f);
            var cities = gm.statistics.allCities;
            cities[1].SetPopulation(30);
            // as the cities note a drag from city 1 to the Yellow city
            world.Input.SetButton(0, true);
            world.Step(1 / 60f);
            gm.MyFromCities = new List<City> { cities[1] };
            gm.MyTargetCity = cities[2];
            world.Input.SetButton(0, false);
            world.Step(1 / 60f);

            // The bare a skips armies that have been destroyed. The mode decides between none and
            // exactly one.
            Assert.Equal(armies, gm.statistics.allArmies.Count(a => a && a.team == Team.Red));
        });
    }

    [Fact]
    public void Stop_after_this_round_ends_the_run_after_the_battle_and_train_one_round_plays_one_more()
    {
        Training(_ => { }, (world, manager) =>
        {
            manager.OnBtnStopAfterThisRound();
            // The round is counted even when the run stops, so this wait ends although no new
            // battle follows.
            StepUntil(world, () => manager.round == 1);
            var stoppedOn = GameManager.inst;
            world.Step(1 / 60f);
            Assert.True(manager.isStopped);
            // The finished battle stays in place while the run is stopped; a reload would have
            // brought another GameManager.
            Assert.Same(stoppedOn, GameManager.inst);

            manager.OnBtnTrainOneRound();
            world.Step(1 / 60f);
            Assert.False(manager.isStopped);
            Assert.NotSame(stoppedOn, GameManager.inst);
            StepUntil(world, () => manager.round == 2);
            // Playing one round stops again by itself, without a second request to stop.
            Assert.True(manager.isStopped);
        });
    }

    static (int code, string output, string error) Train(params string[] args) => CommandRun.Of(TrainCommand.Run, args);

    [Fact]
    public void The_trainer_repeats_byte_for_byte_with_a_seed_and_reports_progress()
    {
        // The leading word train is optional: the second call leaves it out and must give the same
        // bytes.
        var first = Train("train", "--level", "0", "--battles", "4", "--opponent", "easy", "--seed", "9", "--every", "2");
        var second = Train("--level", "0", "--battles", "4", "--opponent", "easy", "--seed", "9", "--every", "2");

        Assert.Equal(0, first.code);
        Assert.Equal(first.output, second.output);
        var table = QTableJson.Read(first.output, out var problem);
        Assert.Null(problem);
        Assert.True(table!.Count > 0);
        var lines = first.error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("train: 4/4 battles, won ", lines[1]);
        // The last progress line must report the number of states that the written table really
        // holds.
        Assert.Contains($"{table.Count} states", lines[1]);
    }

    /// <summary>
    /// The bare row passes no arguments. The next three leave out one required option each; the
    /// others give a value outside its range or list, a file that does not exist, or an option
    /// without its value. The learner accepts lists and ranges of levels, but 5-2 runs backwards
    /// and 13 is not accepted inside a list either.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--battles", "3", "--opponent", "easy")]
    [InlineData("--level", "0", "--opponent", "easy")]
    [InlineData("--level", "0", "--battles", "3")]
    [InlineData("--level", "13", "--battles", "3", "--opponent", "easy")]
    [InlineData("--level", "0", "--battles", "-1", "--opponent", "easy")]
    [InlineData("--level", "0", "--battles", "3", "--opponent", "human")]
    [InlineData("--level", "0", "--battles", "3", "--opponent", "easy", "--speed", "0")]
    [InlineData("--level", "0", "--battles", "3", "--opponent", "easy", "--explore", "1.5")]
    [InlineData("--level", "0", "--battles", "3", "--opponent", "easy", "--in", "/nonexistent/table.json")]
    [InlineData("--level", "0", "--battles", "3", "--opponent", "easy", "--seed")]
    [InlineData("--agent", "bot", "--level", "0", "--battles", "3", "--opponent", "easy")]
    [InlineData("--level", "0-3", "--battles", "3", "--opponent", "easy")]                       // the agent trains on one level
    [InlineData("--level", "0", "--battles", "3", "--opponent", "easy,normal")]                  // against one kind
    [InlineData("--agent", "learner", "--level", "5-2", "--battles", "3", "--opponent", "easy")]
    [InlineData("--agent", "learner", "--level", "1,13", "--battles", "3", "--opponent", "easy")]
    [InlineData("--agent", "learner", "--level", "1", "--battles", "3", "--opponent", "easy,robot")]
    [InlineData("--agent", "learner", "--level", "1", "--battles", "3", "--opponent", "easy", "--checkpoints", "0,9")]
    [InlineData("--agent", "learner", "--level", "1", "--battles", "3", "--opponent", "easy", "--measure-opponents", "self")]
    [InlineData("--agent", "learner", "--level", "1", "--battles", "3", "--opponent", "easy", "--in", "/nonexistent/learner.json")]
    public void Bad_arguments_are_refused_with_one_line(params string[] args)
    {
        var (code, output, error) = Train(args);
        // A refusal gives code 2 and leaves the standard output empty, so no partial table can be
        // mistaken for a result.
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("train: ", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_sim_plays_the_agent_from_a_table_file_and_refuses_a_broken_one()
    {
        string path = Path.Combine(Path.GetTempPath(), $"towertide-rl-{Guid.NewGuid():N}.json");
        try
        {
            // With --out the table goes to a file, which the simulation then loads for Red.
            var trained = Train("--level", "0", "--battles", "2", "--opponent", "easy", "--out", path);
            Assert.Equal(0, trained.code);
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, SimCommand.Run(new[] { "--level", "0", "--red", "rl", "--table", path, "--level-ai", "easy", "--max-seconds", "300" }, output, error));
            Assert.Contains("\"red\":\"rl\"", output.ToString());

            // Well-formed JSON with an unsupported version, so the refusal comes from the check of
            // the content and not from the parser.
            File.WriteAllText(path, "{\"format\":\"TowerTide.QTable\",\"version\":9}");
            // A new writer, so that the check below sees only the messages of the second run.
            error = new StringWriter();
            Assert.Equal(2, SimCommand.Run(new[] { "--level", "0", "--red", "rl", "--table", path }, new StringWriter(), error));
            Assert.StartsWith("sim: the learning table", error.ToString());
        }
        finally
        {
            // Deleting a file that was not created does nothing, so a training that failed early
            // still reports its own error.
            File.Delete(path);
        }
    }
}
