using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The name registration panel of the title screen: checks the typed name as it changes, sends it to the
/// server's register endpoint and, on success, stores the returned id and the name on the device.
/// </summary>
public sealed class NameSetter : Behaviour
{
    public bool isAvailableName;
    public string usingName = "";
    public Button btnCancel = null!, btnConfirm = null!;
    /// <summary>The hint line; its parent is the hint box, shown only with a message.</summary>
    public Text hins = null!;
    public Text confirmText = null!;
    public InputField inputField = null!;
    public TitleManager? titleManager;
    /// <summary>The panel shown and hidden as a whole.</summary>
    public GameObject panel = null!;

    public const string ReplyNameUsed = "name is used";
    public const string Uploading = " Uploading... ";

    GameObject HintBox => hins.transform.parent!.gameObject;

    /// <summary>Sends the name to the server; the server client by default, tests replace it.</summary>
    public Action<string, Action<string, bool>> register = (name, onResult) =>
    {
        var server = Data.inst?.veskServer;
        if (server is null) onResult("the game is offline", true);
        else server.Register(name, onResult);
    };

    /// <summary>What the screen that opened the panel does once the name is registered (open the screen that asked for it).</summary>
    public Action? afterRegistration;

    public void Setup() => Setup(null);

    /// <summary>Opens the panel; <paramref name="then"/> runs once a name is registered, so the player goes on where they meant to.</summary>
    public void Setup(Action? then)
    {
        afterRegistration = then;
        HintBox.SetActive(false);
        FrontKit.SetKey(confirmText, "Confirm");
        panel.SetActive(true);
        FrontKit.Show(btnCancel, true);
        isAvailableName = false;
        btnConfirm.interactable = false;
        inputField.SetTextWithoutNotify("");
        inputField.interactable = true;
        inputField.ActivateInputField();
    }

    public void OnCheck(string checkName)
    {
        string? broken = NameRules.Check(checkName);
        if (broken is null) setHint(true, "");
        else setHint(false, broken);
    }

    public void setHint(bool result, string reason)
    {
        Log.Line("setHint " + reason + " " + result);
        isAvailableName = result;
        btnConfirm.interactable = result;
        HintBox.SetActive(!result);
        if (!result) hins.text = VeskText.Translate(reason);
    }

    public void onBtnConfirm()
    {
        if (!isAvailableName) return;
        btnConfirm.interactable = false;
        inputField.interactable = false;
        FrontKit.SetKey(confirmText, Uploading);
        usingName = inputField.text;
        register(usingName, OnGetResult);
    }

    public void OnCancel()
    {
        FrontKit.Click();
        inputField.DeactivateInputField();
        panel.SetActive(false);
        afterRegistration = null;
    }

    public void OnGetResult(string result, bool isError)
    {
        Log.Debug(isError + " a " + VeskHtml.Shorten(result) + " " + (result == ReplyNameUsed));
        FrontKit.SetKey(confirmText, "Confirm");
        inputField.interactable = true;
        if (isError)
        {
            // the only error without a reply: the request never reached the server; the name
            // itself is fine, so Confirm stays usable for the try again the message asks for
            setHint(false, "The game server cannot be reached. Check the connection and try again.");
            isAvailableName = true;
            btnConfirm.interactable = true;
            return;
        }
        if (TryReadPlayerId(result, out int id))
        {
            panel.SetActive(false);
            VeskServer.OnRegisted(id, usingName);
            titleManager?.SetUpHelloText();
            var then = afterRegistration;
            afterRegistration = null;
            then?.Invoke();
            return;
        }
        if (result == ReplyNameUsed)
        {
            setHint(false, ReplyNameUsed);
            return;
        }
        btnConfirm.interactable = true;
        HintBox.SetActive(true);
        // whatever the server answered: a few lines of it
        hins.text = OutsideText.Bound(VeskText.Translate(result), OutsideText.ReplyChars, OutsideText.ReplyLines);
    }

    /// <summary>
    /// A register reply that is a player id: a 32-bit integer, blanks around it and a sign allowed, above 0
    /// (the server gives ids from 1; 0 and below are no player).
    /// </summary>
    public static bool TryReadPlayerId(string? reply, out int id) =>
        int.TryParse(reply, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>The panel, hidden, on <paramref name="canvas"/>.</summary>
    public static NameSetter Create(Transform canvas, TitleManager? title)
    {
        var (overlay, box) = FrontKit.Modal("NamePanel", canvas, new Vector2(760, 430));
        var ns = overlay.AddComponent<NameSetter>();
        ns.panel = overlay;
        ns.titleManager = title;
        FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(700, 60), new Vector2(0, -24)),
            "Choose your player name", FrontKit.HeadingSize, Color.white);
        FrontKit.Label(FrontKit.Box("Rule", box, new Vector2(0.5f, 1), new Vector2(700, 40), new Vector2(0, -84)),
            "Up to 10 characters. Other players see it next to your maps and times.", FrontKit.SmallSize, FrontKit.Muted);

        var field = FrontKit.Box("InputName", box, new Vector2(0.5f, 1), new Vector2(600, 70), new Vector2(0, -140));
        FrontKit.Panel(field, FrontKit.Paper, 10).raycastTarget = true;
        var input = field.gameObject.AddComponent<InputField>();
        var textRt = FrontKit.Fill("Text", field, 20, 20, 6, 6);
        input.textComponent = FrontKit.Label(textRt, "", FrontKit.BodySize + 4, FrontKit.Ink, TextAnchor.MiddleLeft);
        var ph = FrontKit.Label(FrontKit.Fill("Placeholder", field, 20, 20, 6, 6), "Your Name", FrontKit.BodySize + 4, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        input.placeholder = ph;
        input.onValueChanged.AddListener(ns.OnCheck);
        ns.inputField = input;

        var hintBox = FrontKit.Box("HintBox", box, new Vector2(0.5f, 1), new Vector2(600, 48), new Vector2(0, -222));
        FrontKit.Panel(hintBox, new Color(0.55f, 0.18f, 0.16f, 0.9f), 10).raycastTarget = false;
        ns.hins = FrontKit.Label(FrontKit.Fill("Hint", hintBox, 12, 12, 2, 2), "", FrontKit.SmallSize, Color.white);
        ns.hins.maxLines = OutsideText.ReplyLines;
        ns.hins.resizeTextForBestFit = true;
        ns.hins.resizeTextMaxSize = FrontKit.SmallSize;
        ns.hins.resizeTextMinSize = 10;

        ns.btnCancel = FrontKit.Button(FrontKit.Box("BtnCancel", box, new Vector2(0.5f, 0), new Vector2(240, 70), new Vector2(-140, 30)),
            "Cancel", ns.OnCancel, FrontKit.Style.Quiet);
        ns.btnConfirm = FrontKit.Button(FrontKit.Box("BtnConfirm", box, new Vector2(0.5f, 0), new Vector2(240, 70), new Vector2(140, 30)),
            "Confirm", ns.onBtnConfirm);
        ns.confirmText = FrontKit.CaptionOf(ns.btnConfirm)!;
        KeyShortcut.Bind(ns.btnCancel, KeyCode.Escape);
        KeyShortcut.Bind(ns.btnConfirm, KeyCode.Return);
        overlay.SetActive(false);
        return ns;
    }
}
