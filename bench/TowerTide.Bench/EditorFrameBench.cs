using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// One frame of the map editor with 60 placed cities and a city in hand following a moving pointer
/// (ray against every city, overlap check, hover ring), plus the bytes it allocates.
/// </summary>
public static class EditorFrameBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.Extra["editor-60"] = Run;

    public static void Run()
    {
        var world = new World(5) { ScreenWidth = 1280, ScreenHeight = 720 };
        Log.ToStdErr = false;
        DataObject.Create(SettingLoader.Load(), withServer: false);
        MakeMapScene.Register(world);
        world.Scenes.LoadSceneNow(MakeMapScene.Name);
        world.Step(1 / 60f);
        var editor = MakeMapManager.inst!;
        editor.OnBtnBackground(0);
        for (int i = 0; i < 60; i++)
            editor.mapBuilder.BuildToy3D(new CityInfo(i % 5, i % 5, -500 + (i % 10) * 110, -260 + (i / 10) * 100), i % 7 == 0);
        editor.Pick(editor.modelBtns[1]);
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);

        int frame = 0;
        void Step()
        {
            world.Input.SetPointer(new Vector2(200 + frame * 7 % 900, 150 + frame * 3 % 450));
            frame++;
            world.Step(1 / 60f);
        }
        BenchRegistry.Measure("editor frame, 60 cities, a city in hand over the ground", Step, warmup: 500, runs: 2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Step();
        Console.WriteLine($"  {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes allocated per frame, {editor.mapBuilder.toyList.Count} cities");
    }
}
