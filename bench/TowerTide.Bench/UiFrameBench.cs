/*
 * Times the engine's UI work without opening a window or drawing pixels. At assembly load the
 * benchmark enters itself in the registry's table under a name, and the registry can then call it
 * by that name. A run builds one world and canvas, steps it once, then measures three things on
 * that same scene: a whole frame, a layout pass alone and a draw list alone. The last two figures
 * help split up the first, so all three must keep using the same world and the same draw list.
 */
using System.Runtime.CompilerServices;

namespace TowerTide.Bench;

/// <summary>One frame of a busy screen: a row of 60 map cards in a scroll view and 20 buttons, with the pointer moving, plus the draw list.</summary>
public static class UiFrameBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.Extra["ui-frame"] = Run;

    public static void Run()
    {
        var world = new World(1) { ScreenWidth = 1280, ScreenHeight = 720 };
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var row = DefaultControls.CreateScrollView(canvas.transform, "Row", horizontal: true, vertical: false);
        row.rectTransform.sizeDelta = new Vector2(1800, 700);
        var content = row.content!;
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20;
        layout.childForceExpandWidth = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // By preferred widths and gaps the row needs 60 x 300 + 59 x 20 = 19,180 units against a
        // view 1800 wide, so most cards lie outside it.
        for (int i = 0; i < 60; i++)
        {
            var card = DefaultControls.CreateImage(content, "Card" + i);
            card.gameObject.AddComponent<LayoutElement>().preferredWidth = 300;
            var col = card.gameObject.AddComponent<VerticalLayoutGroup>();
            col.padding = new RectOffset(10, 10, 10, 10);
            col.spacing = 6;
            for (int k = 0; k < 3; k++) DefaultControls.CreateText(card.transform, "Label", $"Map {i} line {k} with some words", 24);
            DefaultControls.CreateButton(card.transform, "Play", "Play");
        }
        var menu = DefaultControls.CreatePanel(canvas.transform, "Menu").rectTransform;
        menu.Stretch(0, 0, 760, 0);
        menu.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 4;
        for (int i = 0; i < 20; i++) DefaultControls.CreateButton(menu, "Btn" + i, "Button " + i);
        // This step runs ahead of the timing, so what the first frame does once stays out of the
        // figures.
        world.Step(1 / 60f);

        var draw = new List<UiDrawCommand>();
        int frame = 0;
        BenchRegistry.Measure("ui frame, 60 cards in a scroll view and 20 buttons, with the draw list", () =>
        {
            // The remainder keeps x between 100 and 1099, inside the 1280 wide screen however many
            // frames are measured; frame 1000 starts again at 100.
            world.Input.SetPointer(new Vector2(100 + frame % 1000, 300));
            frame++;
            world.Step(1 / 60f);
            world.Ui.BuildDrawList(draw);
        });
        Console.WriteLine($"  {draw.Count} draw commands per frame");
        BenchRegistry.Measure("  of which one layout pass", () => world.Ui.RebuildLayouts());
        BenchRegistry.Measure("  of which one draw list", () => world.Ui.BuildDrawList(draw));
    }
}
