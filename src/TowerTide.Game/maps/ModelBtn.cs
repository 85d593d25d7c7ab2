namespace TowerTide.Game;

/// <summary>
/// One button of the editor's palette: a city type shown in the chosen team's colour and skin (with its
/// flag when new cities are full), or the bomb. Pressing it puts that city, or the bomb, in hand.
/// </summary>
public sealed class ModelBtn : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Skin? skinObject;
    public CityType cityType;
    public Team team = Team.Red;
    public bool isBoom;
    public Image picture = null!;
    public Image? flagIcon;
    /// <summary>The city in hand came from this button; its frame is lit.</summary>
    public Image? frame;
    /// <summary>The button's face, lightened while the pointer is on it.</summary>
    public Image? back;
    Color backColor;
    bool hovered;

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
        SetFlag(isFull);
    }

    public void SetFlag(bool isOn)
    {
        showsFlag = isOn && !isBoom;
        if (skinObject is not null && !isBoom) picture.sprite = EditorIcons.ModelPictureOf(skinObject, team, showsFlag);
        if (flagIcon is not null)
        {
            flagIcon.gameObject.SetActive(showsFlag);
            flagIcon.color = Setting.Color(team);
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (back is null || hovered) return;
        hovered = true;
        backColor = back.color;
        back.color = Color.Lerp(backColor, Color.white, 0.25f);
        picture.rectTransform.localScale = new Vector3(1.1f, 1.1f, 1f);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (back is null || !hovered) return;
        hovered = false;
        back.color = backColor;
        picture.rectTransform.localScale = Vector3.One;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0 || MakeMapManager.inst is not { } editor) return;
        editor.Pick(this);
    }
}
