using TowerTide.Engine;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class TrainingScreenTests
{
    /// <summary>The training scene with its screen, preferences (and so the table file) in a fresh folder.</summary>
    static void Screen(Action<string, ReinforcementLearningManager> body)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"towertide-rl-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            Log.ToStdErr = false;
            var world = new World(4, new JsonFilePreferenceStore(Path.Combine(dir, "prefs.json")));
            DataObject.Create(withServer: false);
            ReinforcementLearningScene.Register(world);
            world.Scenes.Register("title", () => { });
            world.Scenes.LoadSceneNow(ReinforcementLearningScene.Name);
            UiTest.Step(2);
            body(Path.Combine(dir, "qtable.json"), ReinforcementLearningManager.inst!);
        }
        finally
        {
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
            Assert.NotEqual(0, QTable.inst!.table.Count);
            Assert.True(UiTest.Click("Btn Export table"));
            Assert.True(File.Exists(file));
            var exported = File.ReadAllText(file);
            Assert.Equal(QTableJson.Write(QTable.inst!.table), exported);

            File.WriteAllText(file, exported[..(exported.Length / 2)]);
            var before = QTableJson.Write(QTable.inst!.table);
            Assert.True(UiTest.Click("Btn Import table"));
            UiTest.Step(20);
            Assert.Equal("Import refused: The file is not valid JSON.", UiTest.TextOf("TrainingMessage"));
            Assert.Equal(before, QTableJson.Write(QTable.inst!.table));

            QTable.inst!.Replace(new Qdic());
            File.WriteAllText(file, exported);
            Assert.True(UiTest.Click("Btn Import table"));
            Assert.Equal(exported, QTableJson.Write(QTable.inst!.table));
        });
    }

    [Fact]
    public void The_mode_buttons_restart_with_their_seats_and_escape_leaves_for_the_title()
    {
        Screen((_, manager) =>
        {
            Assert.True(UiTest.Click("Btn Self-training"));
            UiTest.Step();
            Assert.Equal(TrainingMode.Self, manager.mode);
            Assert.IsType<AgentRL>(GameManager.inst.aiManager.AIs[(int)Team.Red]);
            Assert.Contains("Self-training", UiTest.TextOf("TrainingMode"));

            Assert.True(UiTest.Click("Btn Train against me"));
            UiTest.Step();
            Assert.IsType<AiWhite>(GameManager.inst.aiManager.AIs[(int)Team.Red]);

            Assert.True(UiTest.Click("Btn Stop after this round"));
            Assert.True(manager.stopAfterThisRound);

            UiTest.PressKey(KeyCode.Escape);
            UiTest.Step();
            Assert.Equal("title", SceneManager.ActiveScene);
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
            for (int i = 0; i < 5000; i++) table.AddMoveValue(1, 0, $"R{i}---").value = i % 2 == 0 ? 0f : 0.5f;
            table.Reflash();
            UiTest.Step(40);
            var view = UiTest.Find("Lines")!.GetComponent<DumpView>()!;
            int count = view.LineCount;
            Assert.Equal(1 + table.table.Count, count);
            Assert.InRange(view.text.text.Split('\n').Length, 1, view.visibleLines);

            view.ScrollTo(int.MaxValue);
            Assert.EndsWith("R4999---", view.text.text);
            UiTest.Scroll(UiTest.CentreOf("Lines"), 1f);
            Assert.Equal(count - view.visibleLines - view.linesPerNotch, view.first);

            Assert.True(UiTest.Click("Btn Only learned moves"));
            int learned = table.table.Count(l => l.Any(m => m.value != 0f));
            Assert.Equal(1 + learned, view.LineCount);
            Assert.InRange(learned, 2500, table.table.Count - 2500);
        });
    }
}
