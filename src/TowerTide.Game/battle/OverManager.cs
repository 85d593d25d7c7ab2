namespace TowerTide.Game;

/// <summary>
/// The game-over panel: shows the result with a way back (and another try after a loss). The rewards,
/// progress and uploads of each mode come with the full panel.
/// </summary>
public class OverManager : Behaviour
{
    public Button? btnAgain;
    public Button? btnBack;
    public Button? btnBackViaStop;
    public Button? btnStop;
    public GameObject? overPanelGo;
    public Text? overText;
    public bool isWin;
    /// <summary>True once the result has been shown.</summary>
    public bool isShown;

    protected override void Start()
    {
        if (overPanelGo) overPanelGo!.SetActive(false);
        foreach (var b in new[] { btnBack, btnBackViaStop })
        {
            if (!b) continue;
            b!.onClick.RemoveAllListeners();
            b.onClick.AddListener(OnBtnBack);
        }
        if (btnAgain)
        {
            btnAgain!.onClick.RemoveAllListeners();
            btnAgain.onClick.AddListener(OnBtnAgain);
        }
    }

    /// <summary>The scene a back button leads to in each mode.</summary>
    public static string BackScene(GameMode mode) => mode switch
    {
        GameMode.Campaign => "Campaign",
        GameMode.MakeMap => "makeMap",
        GameMode.Challenge => "Challenge",
        GameMode.Replay => "Challenge",
        _ => "title",
    };

    void OnBtnBack()
    {
        BattleData.sound?.playClick();
        BattleLauncher.LeaveTo(BackScene(BattleData.mode));
    }

    void OnBtnAgain()
    {
        BattleData.sound?.playClick();
        GameManager.inst.onBtnRestart();
    }

    public void OnOver(bool isWin)
    {
        if (btnAgain) btnAgain!.gameObject.SetActive(!isWin && BattleData.mode != GameMode.Pvp);
        if (isWin) BattleData.sound?.playCelebrate();
        if (overText) overText!.text = VeskText.Translate(isWin ? "You Win!" : "You Lose!");
        if (overPanelGo) overPanelGo!.SetActive(true);
        if (btnStop) btnStop!.gameObject.SetActive(false);
        BattleData.sound?.playOver(isWin);
        this.isWin = isWin;
        isShown = true;
        if (GameManager.inst) GameManager.inst.gameSpeed = 1f;
    }
}
