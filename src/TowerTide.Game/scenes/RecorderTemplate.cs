/*
 * Builds the recorder's interface and hands it over by filling the fields of the given `Recorder`.
 * `Build` hangs three record labels on an existing clock, then adds a replay bar and a refusal
 * panel to the canvas. The bar and the panel are siblings, both left inactive, so either can be
 * switched on without the other through the game objects stored in `rec`.
 */
namespace TowerTide.Game;

/// <summary>The battle screen's clock with the three best times beside it, the replay bar and the refusal message.</summary>
public static class RecorderTemplate
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Builds the recorder's UI under <paramref name="canvas"/> around the battle screen's <paramref name="clock"/>.</summary>
    public static void Build(Recorder rec, Transform canvas, Text clock)
    {
        // The clock is taken over, not created, and becomes the parent of the record labels, so
        // moving or hiding it moves or hides them too.
        rec.label = clock;
        // each record label covers the clock's rectangle, shifted sideways by its offsets
        rec.label1st = RecordLabel(clock.transform, "Record1st");
        rec.label2nd = RecordLabel(clock.transform, "Record2nd");
        rec.label3th = RecordLabel(clock.transform, "Record3rd");

        var bar = DefaultControls.CreateImage(canvas, "ReplayCanvas");
        bar.color = UiKit.Card;
        bar.cornerRadius = 16;
        bar.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1200, 110), new Vector2(0, 80));
        rec.replayCanvas = bar.gameObject;
        bar.gameObject.SetActive(false);
        var speed = UiKit.Btn(bar.transform, "BtnReplaySpeed", "X1", new Vector2(0f, 0.5f), new Vector2(110, 0), rec.OnBtnReplaySpeed, 160, localise: false);
        rec.BtnReplaySpeedText = UiKit.CaptionOf(speed);
        var track = DefaultControls.CreateImage(bar.transform, "TimeBarTrack");
        track.color = DefaultControls.TrackColor;
        track.rectTransform.Place(Centre, new Vector2(760, 24), new Vector2(30, 0));
        var fill = DefaultControls.CreateImage(track.transform, "TimeBar");
        fill.color = UiKit.Gold;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        // `fillAmount` is a share from 0 to 1 of the stretched image, so on the 760-wide track
        // 0.25 shows 190 units. Zero starts the bar empty.
        fill.fillAmount = 0;
        fill.rectTransform.Stretch();
        rec.timeBar = fill;
        rec.totalTimeText = UiKit.Label(bar.transform, "TotalTime", "0:00", 36, new Vector2(1f, 0.5f), new Vector2(140, 60), new Vector2(-90, 0));

        var problem = DefaultControls.CreatePanel(canvas, "ReplayProblem");
        problem.color = UiKit.Dim;
        var card = DefaultControls.CreateImage(problem.transform, "ReplayProblemCard");
        card.color = UiKit.Card;
        card.cornerRadius = 24;
        card.rectTransform.Place(Centre, new Vector2(1000, 400), Vector2.Zero);
        rec.replayProblemText = UiKit.Label(card.transform, "ReplayProblemText", "", 36, new Vector2(0.5f, 1f), new Vector2(940, 200), new Vector2(0, -130));
        rec.replayProblemText.wrap = true;
        // Escape is bound to the Back button itself, so key and click share one handler.
        KeyShortcut.Bind(UiKit.Btn(card.transform, "BtnReplayProblemBack", "Back", new Vector2(0.5f, 0f), new Vector2(0, 80), rec.OnBtnReplayProblemBack), KeyCode.Escape);
        rec.replayProblemPanel = problem.gameObject;
        problem.gameObject.SetActive(false);
    }

    /// <summary>
    /// Stretches an empty label over the clock. It ignores raycasts, so it can't take clicks meant
    /// for what it covers. No sideways offset is applied in here.
    /// </summary>
    static Text RecordLabel(Transform clock, string name)
    {
        // readable beside the 40-unit clock; two lines overflow its box evenly above and below
        var t = DefaultControls.CreateText(clock, name, "", 30);
        t.outline = true;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = UiKit.Light;
        t.raycastTarget = false;
        t.rectTransform.Stretch();
        return t;
    }
}
