namespace TowerTide.Game;

/// <summary>
/// The battle's templates: cities of each kind, the army, the rock, the tower's bullet, the target
/// marker, the bomb and the small effects. Skin models (castles, catapults, towers) come from the skins.
/// </summary>
public static class BattleTemplates
{
    // ----- shared pictures -----

    static readonly Lazy<Sprite> white = new(() => new Sprite(Texture.Solid("battle-white", Color.white)));
    static readonly Lazy<Sprite> ring = new(() => new Sprite(MakeRing(128)));
    static readonly Lazy<Sprite> dots = new(() => new Sprite(MakeDots()));

    public static Sprite White => white.Value;

    /// <summary>A soft filled disc with a bright rim: the tower's range.</summary>
    public static Sprite RangeRing => ring.Value;

    /// <summary>Dashes along the catapult's aiming line.</summary>
    public static Sprite Dots => dots.Value;

    // ----- the map's camera and light: the battle, the editor and the lobby stage show a map alike -----

    public static readonly Color Sky = new(0.55f, 0.74f, 0.86f);

    /// <summary>The main camera looking straight along its view at a map, without perspective.</summary>
    public static Camera MapCamera(Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = background;
        return cam;
    }

    public static void Sun()
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1f;
        sun.transform.rotation = MathX.Euler(50, -35, 0);
    }

    static Texture MakeRing(int n)
    {
        var px = new byte[n * n * 4];
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = d > 1f ? 0f : d > 0.94f ? 0.85f : 0.14f;
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
            }
        return new Texture("battle-range", n, n, px);
    }

    static Texture MakeDots()
    {
        const int w = 32, h = 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool on = x < 18 && y >= 1 && y < h - 1;
                int i = (y * w + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(on ? 230 : 0);
            }
        return new Texture("battle-dots", w, h, px) { repeat = true };
    }

    // ----- cities -----

    public static GameObject City() => BuildCity<City>("City");
    public static GameObject Defender() => BuildCity<CityDefend>("CityDefend");
    public static GameObject Catapult() => BuildCity<CityCatapult>("CityCatapult");

    static GameObject BuildCity<T>(string name) where T : City, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(3.6f, 4f, 3.6f);
        box.center = new Vector3(0, 2f, 0);
        var line = go.AddComponent<LineRenderer>();
        line.enabled = false;
        line.positionCount = 2;
        line.startColor = new Color(1f, 1f, 1f, 0.85f);
        line.endColor = new Color(1f, 1f, 1f, 0.55f);

        var body = new GameObject("Body", go.transform);
        var label = new GameObject("PopText", body.transform);
        label.transform.localPosition = new Vector3(0, 4.8f, 0);
        var text = label.AddComponent<TextMesh>();
        text.characterSize = 1.3f;
        text.color = Color.white;

        var city = go.AddComponent<T>();
        city.boxCollider = box;
        city.lineRender = line;
        city.popText = text;
        city.teamBadge = Badge(go.transform, text);
        city.body = body.transform;

        switch (city)
        {
            case CityDefend tower:
                (tower.popBar, tower.persentage, tower.BarSpriteRenderer) = Bar(body.transform);
                var range = new GameObject("Range", go.transform);
                range.transform.localPosition = new Vector3(0, 0.04f, 0);
                range.transform.localRotation = MathX.Euler(90, 0, 0);
                var rs = range.AddComponent<SpriteRenderer>();
                rs.sprite = RangeRing;
                rs.color = new Color(1f, 0.92f, 0.55f, 1f);
                rs.enabled = false;
                tower.rangeSpriteRenderer = rs;
                break;
            case CityCatapult cat:
                (cat.popBar, cat.persentage, cat.BarSpriteRenderer) = Bar(body.transform);
                line.texture = Dots.texture;
                line.textureMode = LineTextureMode.Tile;
                var arrow = new GameObject("Arrow", go.transform);
                var ar = arrow.AddComponent<MeshRenderer>();
                ar.mesh = BattleMeshes.Arrow;
                ar.lit = false;
                ar.colors = new[] { new Color(1f, 1f, 1f, 0.9f) };
                arrow.SetActive(false);
                cat.arrow = arrow.transform;
                cat.LineDotOffset = 1.5f;
                break;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>A vertical bar above the model: a dark frame and a fill that grows from its bottom.</summary>
    static (Transform bar, Transform fill, SpriteRenderer fillSprite) Bar(Transform parent)
    {
        const float w = 0.34f, h = 2.2f;
        var bar = new GameObject("PopBar", parent);
        bar.transform.localPosition = new Vector3(2.1f, 1.6f, 0);
        var frame = bar.AddComponent<SpriteRenderer>();
        frame.sprite = White;
        frame.color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        frame.size = new Vector2(w + 0.08f, h + 0.08f);
        frame.sortingOrder = 0;

        var fill = new GameObject("Persentage", bar.transform);
        fill.transform.localPosition = new Vector3(0, -h / 2, -0.01f);
        var quad = new GameObject("Fill", fill.transform);
        quad.transform.localPosition = new Vector3(0, h / 2, 0);
        var sr = quad.AddComponent<SpriteRenderer>();
        sr.sprite = White;
        sr.size = new Vector2(w, h);
        sr.sortingOrder = 1;
        return (bar.transform, fill.transform, sr);
    }

    // ----- army -----

    public static GameObject Army()
    {
        var go = new GameObject("Army");
        go.SetActive(false);
        if (World.Current.Unseen)
        {
            // a battle nobody sees has no figure and no count to show: the army is its march alone
            go.AddComponent<Army>();
            go.SetActive(true);
            return go;
        }

        // the squad itself is built for the army's team and size when it is sent
        var figure = new GameObject("Figure", go.transform);
        // soldiers drawn larger than life beside the castles, so a squad reads at a glance
        figure.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
        var animator = figure.AddComponent<Animator>();
        var squad = figure.AddComponent<SoldierFigure>();
        squad.animator = animator;

        var label = new GameObject("PopText", go.transform);
        label.transform.localPosition = new Vector3(0, 4.4f, 0);
        var text = label.AddComponent<TextMesh>();
        // near the cities' own labels, so an army's strength reads as easily as a garrison's
        text.characterSize = 1.15f;

        var army = go.AddComponent<Army>();
        army.body = figure.transform;
        army.animator = animator;
        army.popText = text;
        // the team's shape is made when the army is shown with the colour-blind look on
        go.SetActive(true);
        return go;
    }

    /// <summary>The team's shape beside a count, on the root so the map's model scale does not shrink it.</summary>
    internal static TeamBadge Badge(Transform root, TextMesh label)
    {
        var badge = new GameObject("TeamBadge", root).AddComponent<TeamBadge>();
        badge.label = label;
        return badge;
    }

    // ----- effects -----

    /// <summary>The dust where a rock lands.</summary>
    public static GameObject RockDust()
    {
        var go = new GameObject("RockDust");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.rate = 0;
        ps.burstOnPlay = 24;
        ps.duration = 0.1f;
        ps.lifetimeMin = 0.35f; ps.lifetimeMax = 0.7f;
        ps.speedMin = 0.8f; ps.speedMax = 2.2f;
        ps.startSizeMin = 0.18f; ps.startSizeMax = 0.35f;
        ps.endSizeFactor = 1.8f;
        ps.startColor = new Color(0.62f, 0.55f, 0.45f, 0.9f);
        ps.startColorAlt = new Color(0.5f, 0.46f, 0.4f, 0.9f);
        ps.endColor = new Color(0.6f, 0.55f, 0.5f, 0f);
        ps.spreadDegrees = 70f;
        ps.gravity = new Vector3(0, -3f, 0);
        ps.destroyWhenDone = true;
        go.SetActive(true);
        return go;
    }

    // ----- markers -----

    public static GameObject TargetMarker()
    {
        var go = new GameObject("TargetMarker");
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = BattleMeshes.Marker;
        mr.lit = false;
        mr.colors = new[] { new Color(1f, 0.93f, 0.45f, 0.95f) };
        go.AddComponent<MarkerPulse>();
        go.transform.position = new Vector3(0, -10, 0);
        return go;
    }

    public static GameObject Bomb()
    {
        var go = new GameObject("Boom");
        go.SetActive(false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = BattleMeshes.Bomb;
        mr.colors = new[] { new Color(0.16f, 0.16f, 0.2f), new Color(0.55f, 0.5f, 0.42f), new Color(0.95f, 0.6f, 0.2f) };
        var col = go.AddComponent<SphereCollider>();
        col.center = new Vector3(0, 0.5f, 0);
        col.radius = 0.75f;
        var label = new GameObject("Count", go.transform);
        // above the fuse, large enough to read as the number of bombs left
        label.transform.localPosition = new Vector3(0, 2.1f, 0);
        var text = label.AddComponent<TextMesh>();
        text.characterSize = 1f;
        text.color = new Color(1f, 0.85f, 0.4f);
        var boom = go.AddComponent<Boom>();
        boom.text = text;
        boom.iconCollider = col;
        go.SetActive(true);
        return go;
    }
}

/// <summary>Makes the target marker breathe so the enlarged target reads at a glance.</summary>
public class MarkerPulse : Behaviour
{
    float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        float s = (GameManager.inst ? GameManager.inst.modelScale : 1f) * (1f + 0.06f * MathF.Sin(t * 6f));
        transform.localScale = new Vector3(s, 1, s);
        transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0), worldSpace: true);
    }
}
