using System.Globalization;
using System.Text.Json;

namespace TowerTide.Game;

/// <summary>One step of a lesson: a text, and the pointer and hand that show what to do.</summary>
public sealed class Step
{
    public enum Speaker { Left = 0, Right = 1, None = 2 }

    public string descriptionString = "";
    public Speaker speaker = Speaker.None;
    /// <summary>The step waits for Next; otherwise the battle runs and the player's move ends it.</summary>
    public bool isNextBtnShown = true;
    public bool needPointer;
    /// <summary>The pointer's position in the tutorial canvas, from its centre (reference units).</summary>
    public Vector3 pointerPos;
    /// <summary>When set (≥ 0), the pointer sits on this city of the map instead, wherever the camera shows it.</summary>
    public int pointerCity = -1;
    public bool needHand;
    /// <summary>The hand's gesture: "tap" on the pointer's place, or "drag" along <see cref="handPath"/>.</summary>
    public string handClip = "";
    /// <summary>The cities a drag gesture passes, in order.</summary>
    public int[] handPath = Array.Empty<int>();
}

/// <summary>One lesson: its steps, played in order.</summary>
public sealed class Lession
{
    public Step[] steps = Array.Empty<Step>();
}

/// <summary>The lessons by campaign level id, read from assets/lessons/level{N}.json.</summary>
public sealed class ToturialData
{
    public Lession?[] lessions = Array.Empty<Lession?>();

    public bool haveLession(int levelID) => levelID >= 0 && levelID < lessions.Length && lessions[levelID] is not null;

    public Lession? GetLession(int levelID) => haveLession(levelID) ? lessions[levelID] : null;

    static readonly WorldValue<ToturialData?> shipped = new(() => null);

    /// <summary>The lessons shipped under assets/lessons/, read once per world; tests put their own.</summary>
    public static ToturialData Shipped
    {
        get => shipped.Value ?? (World.HasCurrent ? shipped.Value = Load() : Load());
        internal set => shipped.Value = value;
    }

    public static ToturialData Load()
    {
        var data = new ToturialData();
        if (!AssetPaths.TryResolve("lessons", out var dir) || !Directory.Exists(dir)) return data;
        var found = new SortedDictionary<int, Lession>();
        foreach (var file in Directory.GetFiles(dir, "level*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(file)["level".Length..];
            if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) continue;
            if (TryParse(File.ReadAllText(file), out var lesson, out var problem)) found[level] = lesson;
            else Log.Line($"lesson {Path.GetFileName(file)} skipped: {problem}");
        }
        data.lessions = new Lession?[found.Count == 0 ? 0 : found.Keys.Max() + 1];
        foreach (var (level, lesson) in found) data.lessions[level] = lesson;
        return data;
    }

    /// <summary>A lesson from its JSON text; a lesson needs at least one step with a text.</summary>
    public static bool TryParse(string json, out Lession lesson, out string problem)
    {
        lesson = new Lession();
        problem = "";
        if (!OutsideJson.TryParse(json, out var parsed, out problem)) return false;
        try
        {
            using var doc = parsed!;
            if (!doc.RootElement.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            {
                problem = "it has no list \"steps\"";
                return false;
            }
            var list = new List<Step>();
            foreach (var e in steps.EnumerateArray())
            {
                var s = new Step();
                if (e.TryGetProperty("descriptionString", out var d)) s.descriptionString = d.GetString() ?? "";
                if (e.TryGetProperty("speaker", out var sp) && Enum.TryParse<Step.Speaker>(sp.GetString(), out var speaker)) s.speaker = speaker;
                if (e.TryGetProperty("isNextBtnShown", out var n)) s.isNextBtnShown = n.GetBoolean();
                if (e.TryGetProperty("needPointer", out var np)) s.needPointer = np.GetBoolean();
                if (e.TryGetProperty("pointerPos", out var pp) && pp.GetArrayLength() == 3)
                    s.pointerPos = new Vector3(pp[0].GetSingle(), pp[1].GetSingle(), pp[2].GetSingle());
                if (e.TryGetProperty("pointerCity", out var pc)) s.pointerCity = pc.GetInt32();
                if (e.TryGetProperty("needHand", out var nh)) s.needHand = nh.GetBoolean();
                if (e.TryGetProperty("handClip", out var hc)) s.handClip = hc.GetString() ?? "";
                if (e.TryGetProperty("handPath", out var hp)) s.handPath = hp.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                if (s.descriptionString.Length == 0) { problem = $"step {list.Count} has no text"; return false; }
                list.Add(s);
            }
            if (list.Count == 0) { problem = "it has no step"; return false; }
            lesson.steps = list.ToArray();
            return true;
        }
        catch (Exception e) when (OutsideJson.IsDecodeFault(e))
        {
            problem = e.Message;
            return false;
        }
    }
}

/// <summary>
/// The levels whose lesson the player has been through (finished, skipped, or the battle decided during it),
/// under "lessonsSeen" as level numbers with commas between. A level already won counts as seen too.
/// </summary>
public static class LessonsSeen
{
    public const string KEY = "lessonsSeen";

    public static bool Has(int level)
    {
        if (Data.inst is { } data && data.GetLevelStage(level) >= LevelStage.Won) return true;
        foreach (var part in PlayerPrefs.GetString(KEY).Split(','))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n == level) return true;
        return false;
    }

    public static void Add(int level)
    {
        if (level < 0 || Has(level)) return;
        string stored = PlayerPrefs.GetString(KEY);
        PlayerPrefs.SetString(KEY, (stored.Length == 0 ? "" : stored + ",") + level.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }
}

/// <summary>
/// Plays the lesson of the current campaign level on the battle screen and removes itself when it is over.
/// The battle is held while the lesson's first steps are read: it starts only when a step asks for a move,
/// or when the lesson ends.
/// </summary>
public sealed class Toturial : Behaviour
{
    public static Toturial? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<Toturial> instSlot = new();

    public TutorialHand hand = null!;
    public Text description = null!;
    public GameObject? btnStop;
    public Button btnNext = null!;
    public RectTransform pointer = null!;
    public RectTransform layer = null!;
    /// <summary>The box with the step's text and the Next button; it moves to where it covers no city.</summary>
    public RectTransform? box;
    public ToturialData toturialData = null!;
    public Lession? lession;
    /// <summary>Holds the box, the pointer and the hand; hidden while the battle's pause panel is open.</summary>
    public RectTransform? content;
    int index;
    bool holding;
    GameManager? gm;
    /// <summary>The campaign level whose lesson runs; -1 when none does.</summary>
    int level = -1;

    public int StepIndex => index;
    /// <summary>The battle is held until the lesson first lets it run.</summary>
    public bool IsHolding => holding;

    /// <summary>Puts a tutorial on the battle screen when the battle scene has been built.</summary>
    public static void OnSceneLoaded(string scene)
    {
        if (scene != "game3D") return;
        Create();
    }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
        if (gm is not null) gm.PlayerMoved -= OnPlayerMoved;
    }

    protected override void Start()
    {
        inst = this;
        toturialData ??= ToturialData.Shipped;
        // the static keeps the last battle's manager after its scene is gone
        gm = GameManager.inst is { IsAlive: true } live ? live : null;
        btnStop ??= gm?.overManager?.btnStop?.gameObject;
        var data = Data.inst;
        var map = data?.GetCurrentMapInfo();
        if (gm is null || data is null || map is null || data.gameMode != GameMode.Campaign || !toturialData.haveLession(map.id))
        {
            End();
            return;
        }
        // a lesson is shown once per level, unless the campaign screen asked for it again
        bool asked = data.lessonAsked;
        data.lessonAsked = false;
        if (!asked && LessonsSeen.Has(map.id))
        {
            End();
            return;
        }
        level = map.id;
        gm.PlayerMoved += OnPlayerMoved;
        lession = toturialData.GetLession(map.id);
        index = -1;
        // pause before the first step, so a first step that asks for a move can let the battle run
        holding = true;
        held = true;
        gm.Stop();
        FrontKit.Show(gm.panelStop, false);
        // the pause button stays: Esc or a click pauses a lesson like any battle
        Next();
        // the field is framed for the whole battle now, so no city moves when the lesson ends
        PlaceBox(mayFrame: true);
    }

    protected override void LateUpdate()
    {
        if (left) return;
        // the battle's start routine sets it playing a frame after the start; keep it held until the lesson lets go
        if (holding && gm is not null && gm.isPlaying) gm.SetIsPlaying(false);
        // a battle won or lost mid-lesson has nothing left to teach: the box and the hand would cover the game-over panel
        if (gm is not null && gm.isOver)
        {
            Leave();
            return;
        }
        // the pause panel and the skip question lie under the lesson's layer: it steps aside for them
        bool paused = gm is not null && gm.panelStop is { } panel && panel.activeInHierarchy;
        if (content is not null && content.gameObject.ActiveSelf == paused) content.gameObject.SetActive(!paused);
        if (lession is not null && index >= 0 && index < lession.steps.Length) PlaceAids(lession.steps[index]);
        PlaceBox(mayFrame: false);
    }

    /// <summary>Where the box may stand: wide at the bottom or under the clock, or narrower in a corner.</summary>
    static readonly (Vector2 anchor, float width, float height, float y)[] BoxPlaces =
    {
        (new Vector2(0.5f, 0), 1180, 170, 24),
        (new Vector2(0, 0), 800, 220, 24),
        (new Vector2(1, 0), 800, 220, 24),
        (new Vector2(0.5f, 1), 1180, 170, -140),
        (new Vector2(0, 1), 800, 220, -140),
        (new Vector2(1, 1), 800, 220, -140),
    };

    int boxPlace = -1;
    const float BoxMargin = 70;

    /// <summary>
    /// Keeps the box where it covers the fewest cities (none when it can), staying put on a tie. Only at the
    /// lesson's start (<paramref name="mayFrame"/>) may the field make room for it: the framing then holds
    /// for the whole battle.
    /// </summary>
    void PlaceBox(bool mayFrame)
    {
        if (box is null || gm?.statistics?.allCities is not { } cities || Camera.main is not Camera cam) return;
        var area = layer.rect;
        int best = boxPlace < 0 ? 0 : boxPlace, bestCovered = boxPlace < 0 ? int.MaxValue : Covered(boxPlace, area, cities, cam);
        for (int i = 0; i < BoxPlaces.Length && bestCovered > 0; i++)
        {
            if (i == boxPlace) continue;
            int covered = Covered(i, area, cities, cam);
            if (covered < bestCovered) { best = i; bestCovered = covered; }
        }
        // no place is free: the field makes room above the box at the bottom
        if (mayFrame && bestCovered > 0 && BattleCamera.inst is { } view && view.bottomBand == 0)
        {
            best = 0;
            view.bottomBand = (BoxPlaces[0].height + BoxPlaces[0].y + BoxMargin) / area.height;
            view.Fit();
        }
        if (best == boxPlace) return;
        boxPlace = best;
        var (anchor, width, height, y) = BoxPlaces[best];
        box.anchorMin = box.anchorMax = box.pivot = anchor;
        float x = anchor.X == 0 ? 24 : anchor.X == 1 ? -24 : 0;
        box.sizeDelta = new Vector2(width, height);
        box.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>How many cities (each with the count above it) the box would cover at place <paramref name="place"/>.</summary>
    int Covered(int place, Rect area, List<City> cities, Camera cam)
    {
        var (anchor, width, height, y) = BoxPlaces[place];
        float x = anchor.X == 0 ? 24 : anchor.X == 1 ? -24 : 0;
        // the box in the layer's own units, from the layer's centre; a city counts with a margin around it
        const float margin = BoxMargin;
        float left = area.xMin + anchor.X * area.width + x - anchor.X * width - margin;
        float bottom = area.yMin + anchor.Y * area.height + y - anchor.Y * height - margin;
        float right = left + width + 2 * margin, top = bottom + height + 2 * margin;
        int n = 0;
        for (int i = 0; i < cities.Count; i++)
        {
            var screen = cam.WorldToScreenPoint(cities[i].transform.position);
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, new Vector2(screen.X, screen.Y), out var p)) continue;
            if (p.X >= left && p.X <= right && p.Y >= bottom && p.Y <= top) n++;
        }
        return n;
    }

    public void Next()
    {
        index++;
        if (lession is null || index >= lession.steps.Length)
        {
            End();
            return;
        }
        var step = lession.steps[index];
        SetDescription(step.descriptionString);
        btnNext.gameObject.SetActive(step.isNextBtnShown);
        if (!step.isNextBtnShown)
        {
            holding = false;
            gm?.Continue();
        }
        pointer.gameObject.SetActive(step.needPointer);
        hand.gameObject.SetActive(step.needHand);
        if (step.needHand) hand.Play(step.handClip);
        PlaceAids(step);
    }

    public void OnBtnNext()
    {
        FrontKit.Click();
        Next();
    }

    public void OnPlayerMoved() => Next();

    public void SetDescription(string des) => description.text = VeskText.Translate(des);

    /// <summary>The lesson's Skip button: asks once, then ends the lesson.</summary>
    public void OnBtnSkip()
    {
        FrontKit.Click();
        if (skipQuestion is { IsOpen: true }) return;
        bool wasPlaying = gm is not null && gm.isPlaying;
        gm?.SetIsPlaying(false);
        skipQuestion = ConfirmPanel.Open("Skip the lesson?", VeskText.Translate(SkipNote), "Skip", "Keep learning",
            onOk: End,
            onCancel: () => { if (wasPlaying && !holding) gm?.SetIsPlaying(true); });
    }

    public const string SkipNote = "You can see it again from the campaign screen: choose the level and tick \"Show the lesson\".";

    ConfirmPanel? skipQuestion;

    /// <summary>The lesson paused the battle when it began.</summary>
    bool held;

    public void End()
    {
        if (level >= 0) LessonsSeen.Add(level);
        holding = false;
        gm ??= GameManager.inst is { IsAlive: true } live ? live : null;
        // only a lesson that held the battle lets it go: one that never began leaves the battle's own
        // start alone (it plays a frame after it is built, on the clock of the battle)
        if (held) gm?.Continue();
        FrontKit.Show(btnStop, true);
        Leave();
    }

    /// <summary>Removes the tutorial from the screen, leaving the battle as it stands.</summary>
    bool left;

    void Leave()
    {
        // a battle decided during the lesson has been through it
        if (level >= 0 && gm is not null && gm.isOver) LessonsSeen.Add(level);
        left = true;
        holding = false;
        if (skipQuestion is { IsOpen: true }) skipQuestion.Close();
        // the field keeps its framing: the cities stay where the player has learnt them
        if (ReferenceEquals(inst, this)) inst = null;
        if (gm is not null) gm.PlayerMoved -= OnPlayerMoved;
        Destroy(gameObject);
    }

    /// <summary>Where the pointer and the hand go: on a city when the step names one, else at the fixed place.</summary>
    void PlaceAids(Step step)
    {
        Vector2 at = new(step.pointerPos.X, step.pointerPos.Y);
        if (step.pointerCity >= 0 && CityPoint(step.pointerCity) is Vector2 city) at = city;
        pointer.anchoredPosition = at;
        var path = step.handPath.Select(CityPoint).Where(p => p is not null).Select(p => p!.Value).ToArray();
        hand.SetPath(path.Length > 0 ? path : new[] { at });
    }

    /// <summary>A city's place on the tutorial canvas, from its centre.</summary>
    Vector2? CityPoint(int id)
    {
        var cities = gm?.statistics?.allCities;
        if (cities is null || id < 0 || id >= cities.Count || Camera.main is not Camera cam) return null;
        var screen = cam.WorldToScreenPoint(cities[id].transform.position);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, new Vector2(screen.X, screen.Y), out var local) ? local : null;
    }

    /// <summary>The tutorial's layer: a text box at the top, the Next button, the pointer and the hand.</summary>
    public static Toturial Create()
    {
        var canvas = FrontKit.NewCanvas("Toturial", 20);
        var t = canvas.gameObject.AddComponent<Toturial>();
        t.layer = canvas.rectTransform;
        var content = FrontKit.Fill("Lesson", canvas.transform);
        t.content = content;

        // at the bottom: the battle keeps its bar and clock at the top
        var box = FrontKit.Box("Description", content, new Vector2(0.5f, 0), new Vector2(1180, 170), new Vector2(0, 24));
        t.box = box;
        FrontKit.Panel(box, FrontKit.PanelColor, 20).raycastTarget = true;
        t.description = FrontKit.Label(FrontKit.Fill("Text", box, 30, 250, 16, 16), "", FrontKit.BodySize + 2, Color.white, TextAnchor.MiddleLeft);
        t.description.wrap = true;
        t.btnNext = FrontKit.Button(FrontKit.Box("BtnNext", box, new Vector2(1, 0.5f), new Vector2(200, 72), new Vector2(-26, 24), new Vector2(1, 0.5f)),
            "Next", t.OnBtnNext, FrontKit.Style.Accent, FrontKit.HeadingSize - 4);
        KeyShortcut.Bind(t.btnNext, KeyCode.Return);
        FrontKit.Button(FrontKit.Box("BtnSkip", box, new Vector2(1, 0.5f), new Vector2(200, 50), new Vector2(-26, -46), new Vector2(1, 0.5f)),
            "Skip", t.OnBtnSkip, FrontKit.Style.Quiet, FrontKit.SmallSize);

        t.pointer = FrontKit.Box("Pointer", content, new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero);
        FrontKit.Picture(t.pointer, Icons.Pointer);
        t.pointer.gameObject.AddComponent<PointerPulse>();
        t.pointer.gameObject.SetActive(false);

        var handRt = FrontKit.Box("Hand", content, new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero, new Vector2(0.4f, 0.9f));
        FrontKit.Picture(handRt, Icons.Hand);
        t.hand = handRt.gameObject.AddComponent<TutorialHand>();
        t.hand.rect = handRt;
        handRt.gameObject.SetActive(false);
        return t;
    }
}

/// <summary>The tutorial's hand: taps on one place, or drags along the cities of a move, over and over.</summary>
public sealed class TutorialHand : Behaviour
{
    public RectTransform rect = null!;
    public string clip = "";
    Vector2[] path = { Vector2.Zero };
    float clock;

    public const float TapPeriod = 1.1f, DragSecondsPerLeg = 0.9f, DragPause = 0.6f;

    public void Play(string handClip)
    {
        clip = handClip;
        clock = 0;
    }

    public void SetPath(Vector2[] points) => path = points;

    protected override void Update()
    {
        clock += Time.deltaTime;
        rect.anchoredPosition = PositionAt(clip, path, clock);
        float press = clip == "tap" ? MathF.Abs(MathF.Sin(clock / TapPeriod * MathF.PI)) : 1;
        rect.localScale = new Vector3(1 - 0.12f * press, 1 - 0.12f * press, 1);
    }

    /// <summary>The hand's place at <paramref name="t"/> seconds into a gesture.</summary>
    public static Vector2 PositionAt(string clip, Vector2[] path, float t)
    {
        if (path.Length == 0) return Vector2.Zero;
        if (clip != "drag" || path.Length == 1)
            return path[0] + new Vector2(0, 18 * MathF.Abs(MathF.Sin(t / TapPeriod * MathF.PI)));
        int legs = path.Length - 1;
        float cycle = legs * DragSecondsPerLeg + DragPause;
        float u = t % cycle / DragSecondsPerLeg;
        if (u >= legs) return path[^1];
        int leg = (int)u;
        float f = MathX.SmoothStep(0, 1, u - leg);
        return Vector2.Lerp(path[leg], path[leg + 1], f);
    }
}

/// <summary>Makes the tutorial's pointer breathe, so the eye finds it.</summary>
public sealed class PointerPulse : Behaviour
{
    float clock;

    protected override void Update()
    {
        clock += Time.deltaTime;
        float s = 1 + 0.12f * MathF.Sin(clock * 5);
        transform.localScale = new Vector3(s, s, 1);
    }
}
