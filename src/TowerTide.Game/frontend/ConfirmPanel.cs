using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// A question over whatever screen is open: a title, a message, an optional "Don't ask again" box and two
/// buttons. It lies on a canvas of its own above the screen and goes when answered; Esc says no, Return yes.
/// </summary>
public sealed class ConfirmPanel : Behaviour
{
    public Text title = null!;
    public Text message = null!;
    public Button ok = null!, cancel = null!;
    /// <summary>The "Don't ask again" box; null when the question has none.</summary>
    public Toggle? dontAsk;
    Action? onOk, onCancel;
    bool answered;

    /// <summary>Drawn above every screen and the lesson's layer.</summary>
    public const int Order = 60;

    /// <summary>
    /// Asks. <paramref name="titleKey"/>, <paramref name="okKey"/> and <paramref name="cancelKey"/> are English
    /// keys shown through the localiser; <paramref name="text"/> is finished text.
    /// </summary>
    public static ConfirmPanel Open(string titleKey, string text, string okKey, string cancelKey, Action onOk, Action? onCancel = null, bool withDontAsk = false)
    {
        var canvas = FrontKit.NewCanvas("ConfirmPanel", Order);
        var p = canvas.gameObject.AddComponent<ConfirmPanel>();
        p.onOk = onOk;
        p.onCancel = onCancel;
        var (_, box) = FrontKit.Modal("Question", canvas.transform, new Vector2(900, withDontAsk ? 500 : 400));
        p.title = FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(840, 70), new Vector2(0, -24)), titleKey, FrontKit.TitleSize, FrontKit.Gold);
        p.message = FrontKit.Label(FrontKit.Fill("Message", box, 40, 40, 100, withDontAsk ? 230 : 130), "", FrontKit.BodySize, Color.white);
        p.message.wrap = true;
        p.message.text = text;
        if (withDontAsk) p.dontAsk = CheckBox(FrontKit.Box("DontAsk", box, new Vector2(0.5f, 0), new Vector2(520, 64), new Vector2(0, 146)), "Don't ask again", false);
        p.cancel = FrontKit.Button(FrontKit.Box("BtnConfirmCancel", box, new Vector2(0.5f, 0), new Vector2(340, 84), new Vector2(-190, 28)), cancelKey, p.OnBtnCancel, FrontKit.Style.Quiet, FrontKit.HeadingSize - 4);
        p.ok = FrontKit.Button(FrontKit.Box("BtnConfirmOk", box, new Vector2(0.5f, 0), new Vector2(340, 84), new Vector2(190, 28)), okKey, p.OnBtnOk, FrontKit.Style.Accent, FrontKit.HeadingSize - 4);
        KeyShortcut.Bind(p.cancel, KeyCode.Escape);
        KeyShortcut.Bind(p.ok, KeyCode.Return);
        return p;
    }

    /// <summary>A check box with a translated caption on a quiet strip.</summary>
    public static Toggle CheckBox(RectTransform rt, string key, bool isOn)
    {
        var back = FrontKit.Panel(rt, FrontKit.Quiet);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        var boxRt = FrontKit.Box("Box", rt, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(14, 0), new Vector2(0, 0.5f));
        FrontKit.Panel(boxRt, new Color(0.95f, 0.96f, 0.98f), 8).raycastTarget = false;
        var check = FrontKit.Panel(FrontKit.Fill("Check", boxRt, 8, 8, 8, 8), new Color(0.16f, 0.55f, 0.32f), 4);
        check.raycastTarget = false;
        toggle.graphic = check;
        FrontKit.Label(FrontKit.Fill("Text", rt, 72, 12, 0, 0), key, FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>On screen and not answered yet.</summary>
    public bool IsOpen => IsAlive && !answered;

    public bool DontAskAgain => dontAsk is not null && dontAsk.isOn;

    public void OnBtnOk()
    {
        if (answered) return;
        answered = true;
        FrontKit.Click();
        Close();
        onOk?.Invoke();
    }

    public void OnBtnCancel()
    {
        if (answered) return;
        answered = true;
        FrontKit.Click();
        Close();
        onCancel?.Invoke();
    }

    /// <summary>Takes the question off the screen without an answer.</summary>
    public void Close()
    {
        answered = true;
        if (!IsAlive) return;
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}

/// <summary>
/// Every spending of coins asks first, with the price and the balance it leaves, unless the player ticked
/// "Don't ask again" for that kind of purchase (kept in the preferences as 1 under "dontAsk" + the kind).
/// </summary>
public static class SpendQuestion
{
    public const string KEY_PREFIX = "dontAsk";
    public const string BuySkin = "BuySkin", BuyReplay = "BuyReplay", LeaveReplay = "LeaveReplay";

    public static bool Asks(string kind) => PlayerPrefs.GetInt(KEY_PREFIX + kind, 0) != 1;

    /// <summary>"Price: 20 coins. You will have 80 coins left." in the interface language.</summary>
    public static string PriceLine(int price, int balance) => string.Format(CultureInfo.InvariantCulture,
        VeskText.Translate("Price: {0} coins. You will have {1} coins left."), price, Math.Max(0, balance - price));

    /// <summary>
    /// Asks "<paramref name="question"/>" with the price and the balance after, then runs <paramref name="spend"/>
    /// on yes; runs it at once when the player asked not to be asked. Null when nothing was asked.
    /// </summary>
    public static ConfirmPanel? Ask(string kind, string question, int price, Action spend)
    {
        if (!Asks(kind))
        {
            spend();
            return null;
        }
        ConfirmPanel? panel = null;
        panel = ConfirmPanel.Open("Spend coins?", question + "\n" + PriceLine(price, VeskServer.playerMoney), "Buy", "Cancel", () =>
        {
            if (panel!.DontAskAgain) Remember(kind);
            spend();
        }, withDontAsk: true);
        return panel;
    }

    /// <summary>Stops asking this kind of question.</summary>
    public static void Remember(string kind)
    {
        PlayerPrefs.SetInt(KEY_PREFIX + kind, 1);
        PlayerPrefs.Save();
    }
}
