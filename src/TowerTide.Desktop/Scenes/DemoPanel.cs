namespace TowerTide.Desktop.Scenes;

/// <summary>
/// The demo's panel: a title, a button that counts its presses, a text field that takes typed text, a radial
/// timer and a clipped text box, drawn through hand-made UI commands.
/// </summary>
sealed class DemoPanel : Behaviour, Rendering.IUiDrawSource
{
    int presses;
    bool fieldFocused;
    bool buttonHeld;
    string fieldText = "";
    float scale = 1f;
    static readonly Sprite Disc = new(MakeDisc(64), "disc");

    static Texture MakeDisc(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture("disc", n, n, px);
    }

    RectF Panel => new(24 * scale, 24 * scale, 360 * scale, 300 * scale);
    RectF Button => new(48 * scale, 96 * scale, 150 * scale, 48 * scale);
    RectF Field => new(48 * scale, 164 * scale, 312 * scale, 44 * scale);
    RectF Pie => new(222 * scale, 92 * scale, 56 * scale, 56 * scale);
    RectF Box => new(48 * scale, 224 * scale, 312 * scale, 80 * scale);

    protected override void Update()
    {
        var input = World.Current.Input;
        scale = MathF.Max(0.5f, World.Current.ScreenHeight / 720f);
        var p = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            buttonHeld = Button.Contains(p);
            fieldFocused = Field.Contains(p);
        }
        if (input.GetMouseButtonUp(0))
        {
            if (buttonHeld && Button.Contains(p))
            {
                presses++;
                Log.Line($"engineDemo: button pressed {presses} times");
            }
            buttonHeld = false;
        }
        if (fieldFocused)
        {
            if (input.inputString.Length > 0) fieldText += input.inputString;
            if (input.GetKeyDown(KeyCode.Backspace) && fieldText.Length > 0) fieldText = fieldText[..^1];
            if (input.GetKeyDown(KeyCode.Return)) { Log.Line($"engineDemo: text field says \"{fieldText}\""); fieldFocused = false; }
        }
    }

    public void AddUiCommands(List<UiDrawCommand> into, int w, int h)
    {
        float s = scale;
        var panel = Panel;
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = new RectF(panel.x + 4 * s, panel.y + 6 * s, panel.width, panel.height), color = new Color(0, 0, 0, 0.25f), cornerRadius = 16 * s });
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = panel, color = new Color(0.13f, 0.16f, 0.22f, 0.92f), cornerRadius = 16 * s });
        into.Add(Text("Engine demo  引擎演示", new RectF(panel.x + 24 * s, panel.y + 14 * s, panel.width - 48 * s, 40 * s), 26 * s, TextAnchor.MiddleLeft, Color.white));

        var b = Button;
        bool hover = b.Contains(World.Current.Input.mousePosition);
        var bc = buttonHeld ? new Color(0.16f, 0.52f, 0.34f) : hover ? new Color(0.28f, 0.72f, 0.48f) : new Color(0.22f, 0.64f, 0.42f);
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = b, color = bc, cornerRadius = 10 * s });
        into.Add(Text(presses == 0 ? "Press me" : $"Pressed {presses}", b, 22 * s, TextAnchor.MiddleCenter, Color.white));

        var pie = Pie;
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = pie, sprite = Disc, color = new Color(1, 1, 1, 0.15f) });
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = pie, sprite = Disc, color = new Color(0.95f, 0.78f, 0.25f), radial = true, radialAmount = (Time.time * 0.25f) % 1f });

        var f = Field;
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = f, color = fieldFocused ? new Color(1, 1, 1) : new Color(0.9f, 0.91f, 0.93f), cornerRadius = 6 * s });
        bool caret = fieldFocused && (int)(Time.time * 2) % 2 == 0;
        string shown = fieldText.Length == 0 && !fieldFocused ? "Type here…" : fieldText + (caret ? "|" : "");
        into.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = f });
        into.Add(Text(shown, new RectF(f.x + 12 * s, f.y, f.width - 24 * s, f.height), 20 * s, TextAnchor.MiddleLeft,
            fieldText.Length == 0 && !fieldFocused ? new Color(0.5f, 0.52f, 0.56f) : new Color(0.1f, 0.1f, 0.12f)));
        into.Add(new UiDrawCommand { kind = UiDrawKind.PopClip });

        var box = Box;
        into.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = box });
        var wrapped = Text("Click a shape to make it hop. Words wrap inside this box and what does not fit is clipped: 点击一个形状让它跳起来，这段文字会自动换行。",
            box, 17 * s, TextAnchor.UpperLeft, new Color(0.85f, 0.88f, 0.95f));
        wrapped.wrap = true;
        wrapped.outlineColor = new Color(0, 0, 0, 0.6f);
        into.Add(wrapped);
        into.Add(new UiDrawCommand { kind = UiDrawKind.PopClip });
    }

    static UiDrawCommand Text(string text, RectF rect, float size, TextAnchor align, Color color) =>
        new() { kind = UiDrawKind.Text, rect = rect, text = text, fontSize = size, alignment = align, color = color, lineSpacing = 1f };
}
