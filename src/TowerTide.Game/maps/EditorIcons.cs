namespace TowerTide.Game;

/// <summary>
/// The map editor's pictures: the palette's city models in each team colour, the bomb, the full-city
/// flag and the refusal sign. Painted once and kept.
/// </summary>
public static class EditorIcons
{
    static readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);

    const int ModelSize = 112;

    static Sprite Make(string name, int size, Action<PaintCanvas> paint)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            var c = new PaintCanvas(size, size, new Color(1, 1, 1, 0));
            paint(c);
            s = new Sprite(c.ToTexture("editor/" + name), "editor/" + name);
            made[name] = s;
            return s;
        }
    }

    /// <summary>
    /// A skin's model seen like the information pictures, in the team's colour; its full-city flag shows
    /// only when <paramref name="withFlag"/>, as on a placed city.
    /// </summary>
    public static Sprite ModelPictureOf(Skin skin, Team team, bool withFlag)
    {
        string name = skin.model.name + "." + team + (withFlag ? ".full" : "");
        lock (made)
            if (made.TryGetValue(name, out var s)) return s;
        Sprite picture = SkinModels.All.ContainsKey(skin.model.name)
            ? ModelPicture.Render("editor/" + name, AsShown(SkinModels.Blueprint(skin.model.name), withFlag), ModelSize, ModelPicture.InfoView, Setting.Color(team), flat: false)
            : skin.infoPic.Sprite;
        lock (made) made[name] = picture;
        return picture;
    }

    /// <summary>The model as a city shows it: parts hidden until the city is full left out, unless it is.</summary>
    static ModelNode AsShown(ModelNode node, bool full)
    {
        var copy = new ModelNode(node.name)
        {
            position = node.position, euler = node.euler, scale = node.scale, mesh = node.mesh, colors = node.colors,
            teamSlot = node.teamSlot, hidden = false, inPicture = node.inPicture && (!node.hidden || (full && node.name == "flag")), lit = node.lit,
        };
        foreach (var child in node.children) copy.Add(AsShown(child, full));
        return copy;
    }

    public static Sprite Bomb => Make("bomb", 96, c =>
    {
        var body = new Color(0.16f, 0.16f, 0.2f);
        c.Disc(44, 56, 30, body);
        c.Disc(34, 46, 8, new Color(0.42f, 0.42f, 0.5f));
        c.Box(52, 18, 16, 14, new Color(0.55f, 0.5f, 0.42f));
        c.Line(new Vector2(62, 18), new Vector2(74, 8), 4, new Color(0.55f, 0.5f, 0.42f));
        c.Disc(76, 8, 7, new Color(1f, 0.62f, 0.2f));
        c.Disc(76, 8, 3.5f, new Color(1f, 0.92f, 0.5f));
    });

    public static Sprite Flag => Make("flag", 64, c =>
    {
        c.Line(new Vector2(16, 6), new Vector2(16, 60), 5, new Color(0.35f, 0.25f, 0.15f));
        c.Polygon(new[] { new Vector2(18, 8), new Vector2(58, 18), new Vector2(18, 32) }, Color.white);
    });

    /// <summary>A red ring with a slash: this spot is refused.</summary>
    public static Sprite Refuse => Make("refuse", 96, c =>
    {
        var red = new Color(0.9f, 0.2f, 0.18f);
        for (int i = 0; i < 48; i++)
        {
            float a0 = i * MathF.PI / 24, a1 = (i + 1) * MathF.PI / 24;
            c.Line(new Vector2(48 + 38 * MathF.Cos(a0), 48 + 38 * MathF.Sin(a0)), new Vector2(48 + 38 * MathF.Cos(a1), 48 + 38 * MathF.Sin(a1)), 9, red);
        }
        c.Line(new Vector2(22, 22), new Vector2(74, 74), 9, red);
    });
}
