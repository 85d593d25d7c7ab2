namespace TowerTide.Game;

/// <summary>
/// One button of the editor's palette: a city type shown in the chosen team's colour and skin (with its
/// flag when new cities are full), or the bomb. Pressing it puts that city, or the bomb, in hand.
/// </summary>
public sealed class ModelBtn : Behaviour, IPointerDownHandler
{
    public Skin? skinObject;
    public CityType cityType;
    public Team team = Team.Red;
    public bool isBoom;
    public Image picture = null!;
    public Image? flagIcon;
    /// <summary>The city in hand came from this button; its frame is lit.</summary>
    public Image? frame;

    /// <summary>The button's model shows its full flag: cities picked from it are placed full.</summary>
    public bool showsFlag { get; private set; }

    public void SetUp(Team team, bool isFull)
    {
        this.team = team;
        if (isBoom)
        {
            picture.sprite = EditorIcons.Bomb;
            return;
        }
        skinObject = SkinManager.Get(team, cityType);
        picture.sprite = EditorIcons.ModelPictureOf(skinObject, team);
        SetFlag(isFull);
    }

    public void SetFlag(bool isOn)
    {
        showsFlag = isOn && !isBoom;
        if (flagIcon is not null)
        {
            flagIcon.gameObject.SetActive(showsFlag);
            flagIcon.color = Setting.Color(team);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0 || MakeMapManager.inst is not { } editor) return;
        editor.Pick(this);
    }
}
