/*
 * Builds a sample panel in code to exercise the UI controls. Build creates the canvas and panel,
 * places each child by its centre relative to the panel's top-left corner, and attaches listeners
 * that write to the log. Disc draws the sprite shared by both layers of the pie, and a Ticker on
 * the panel animates the upper one.
 */
using NVec2 = System.Numerics.Vector2;

namespace TowerTide.Desktop.Scenes;

/// <summary>
/// The demo's panel, built from the engine's UI model: a title, a button that counts its presses, a text
/// field, a pie that fills as time runs, a toggle and a wrapped, outlined text.
/// </summary>
static class DemoPanel
{
    /// <summary>Turns the pie round and keeps the field's echo current.</summary>
    sealed class Ticker : Behaviour
    {
        public Image? pie;
        protected override void Update()
        {
            // A full turn takes four seconds: at 6 s the product is 1.5 and the remainder leaves
            // the pie half full.
            if (pie is not null) pie.fillAmount = Time.time * 0.25f % 1f;
        }
    }

    static Sprite? disc;

    /// <summary>A white disc with a soft edge, for the round pie.</summary>
    static Sprite Disc()
    {
        if (disc is not null) return disc;
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                // Alpha is the distance left to the radius of 32, clamped, so only the last pixel
                // is soft: in the top row beside the middle the distance is about 31.5, which
                // gives alpha 126. Colour stays 255 throughout, as TextureCache premultiplies it
                // on upload.
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return disc = new Sprite(new Texture("disc", n, n, px), "disc");
    }

    public static void Build()
    {
        var canvas = DefaultControls.CreateCanvas("demoCanvas");
        var panel = DefaultControls.CreateImage(canvas.transform, "demoPanel");
        panel.color = DefaultControls.PanelColor;
        // The offsets are margin plus half the size: 40 + 300 across and 40 + 210 down, negative
        // because y points up. The children follow the same pattern, so the title, 540 wide and
        // centred on 300, runs from 30 to 570 inside the 600-wide panel.
        panel.cornerRadius = 24;
        // top-left corner of the 1920 × 1080 design, pivot at the panel's centre
        panel.rectTransform.Place(new NVec2(0, 1), new NVec2(600, 420), new NVec2(40 + 300, -40 - 210));
        var p = panel.transform;

        var title = DefaultControls.CreateText(p, "title", "Engine demo  引擎演示", 40);
        title.color = Color.white;
        title.alignment = TextAnchor.MiddleLeft;
        title.rectTransform.Place(new NVec2(0, 1), new NVec2(540, 64), new NVec2(300, -50));

        // The listener below captures this local, so the count lives as long as the button's
        // listener, and each Build starts again from 0.
        int presses = 0;
        var button = DefaultControls.CreateButton(p, "pressMe", "Press me");
        button.image!.color = new Color(0.24f, 0.66f, 0.44f);
        // The lookup goes by child name, so renaming that child in DefaultControls would make this
        // line throw.
        var label = button.transform.Find("Text")!.GetComponent<Text>()!;
        label.color = Color.white;
        label.fontSize = 34;
        button.rectTransform.Place(new NVec2(0, 1), new NVec2(260, 80), new NVec2(30 + 130, -130));
        button.onClick.AddListener(() =>
        {
            presses++;
            label.text = $"Pressed {presses}";
            Log.Line($"engineDemo: button pressed {presses} times");
        });

        var pieBack = DefaultControls.CreateImage(p, "pieBack", Disc());
        pieBack.color = new Color(1, 1, 1, 0.15f);
        pieBack.rectTransform.Place(new NVec2(0, 1), new NVec2(84, 84), new NVec2(340, -130));
        var pie = DefaultControls.CreateImage(p, "pie", Disc());
        pie.color = new Color(0.95f, 0.78f, 0.25f);
        pie.type = Image.Type.Filled;
        pie.fillMethod = Image.FillMethod.Radial360;
        pie.fillOrigin = (int)Image.Origin360.Top;
        pie.raycastTarget = false;
        // Same size and place as pieBack, so the growing slice lies exactly over the faint full
        // disc.
        pie.rectTransform.Place(new NVec2(0, 1), new NVec2(84, 84), new NVec2(340, -130));

        var toggle = DefaultControls.CreateToggle(p, "sound", "Sound");
        var tl = toggle.transform.Find("Label")!.GetComponent<Text>()!;
        tl.color = Color.white;
        toggle.rectTransform.Place(new NVec2(0, 1), new NVec2(150, 60), new NVec2(470, -130));
        toggle.onValueChanged.AddListener(on => Log.Line($"engineDemo: sound {(on ? "on" : "off")}"));

        var field = DefaultControls.CreateInputField(p, "name", "Type here…");
        field.rectTransform.Place(new NVec2(0, 1), new NVec2(540, 72), new NVec2(300, -232));
        field.onEndEdit.AddListener(s => Log.Line($"engineDemo: text field says \"{s}\""));

        var note = DefaultControls.CreateText(p, "note",
            "Click a shape to make it hop. Words wrap inside this box: 点击一个形状让它跳起来，这段文字会自动换行。", 28);
        note.color = new Color(0.86f, 0.89f, 0.95f);
        note.outline = true;
        note.rectTransform.Place(new NVec2(0, 1), new NVec2(540, 100), new NVec2(300, -345));

        // The pie is handed over only after the component has been added, which is why Ticker
        // accepts a null pie.
        panel.gameObject.AddComponent<Ticker>().pie = pie;
    }
}
