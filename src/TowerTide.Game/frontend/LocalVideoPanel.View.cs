/*
 * Builds the local video's screen and refreshes it from the playback state. BuildView creates the
 * controls and keeps references to them, and ShowState writes the countdown, the skip button's
 * state and its caption from secondsLeft, canSkip, skipAfter and elapsed.
 */
using System.Globalization;

namespace TowerTide.Game;

// What the local video looks like: a dark screen over everything with the countdown and the skip button.
public sealed partial class LocalVideoPanel
{
    public Text? countdownText;
    public Button? btnSkip;
    Text? skipText;

    partial void BuildView()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        // Above the canvases of the info panel (40) and the version notice (45).
        canvas.sortingOrder = 100;
        var screen = DefaultControls.CreatePanel(transform, "VideoScreen");
        screen.color = new Color(0.02f, 0.02f, 0.04f, 0.97f);
        UiKit.LocalLabel(screen.transform, "VideoTitle", "Rewarded video", 56, new Vector2(0.5f, 0.5f), new Vector2(1000, 100), new Vector2(0, 120));
        countdownText = UiKit.Label(screen.transform, "VideoCountdown", "", 120, new Vector2(0.5f, 0.5f), new Vector2(400, 160), new Vector2(0, -20));
        // No localiser on the caption, because ShowState translates and writes it on each call.
        btnSkip = UiKit.Btn(screen.transform, "BtnSkipVideo", "Skip", new Vector2(1f, 1f), new Vector2(-220, -90), OnBtnSkip, 300, localise: false);
        skipText = UiKit.CaptionOf(btnSkip);
    }

    partial void ShowState()
    {
        // Rounds up, so 4.2 seconds left shows 5, and 0 appears only once the time has run out.
        if (countdownText) countdownText!.text = ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture);
        if (btnSkip) btnSkip!.interactable = canSkip;
        // While skipping is locked the caption counts down: skipAfter 5 and elapsed 1.5 give "Skip
        // in 4".
        if (skipText)
            skipText!.text = canSkip
                ? VeskText.Translate("Skip")
                : VeskText.Translate("Skip in") + " " + ((int)MathF.Ceiling(skipAfter - elapsed)).ToString(CultureInfo.InvariantCulture);
    }
}
