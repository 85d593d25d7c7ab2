namespace TowerTide.Game;

/// <summary>
/// The look of one skin model: the parts that take the team colour, the full-city flag, the fire of a
/// nearly empty city and the model's animator. On every model a skin template builds.
/// </summary>
public sealed class SkinObject : Behaviour
{
    public GameObject? flag;
    public MeshRenderer? flagMeshRenender;
    /// <summary>Renderers that take the team colour, each in its material slot <see cref="indexs"/>[i].</summary>
    public List<MeshRenderer> meshRenderer = new();
    public List<int> indexs = new();
    public Skin? skin;
    public ParticleSystem? fire;
    public Animator? animator;

    /// <summary>The team it was last coloured for.</summary>
    public Team team { get; private set; }

    /// <summary>Puts the model under <paramref name="parent"/> at its origin and colours it for the team.</summary>
    public void SetUp(Team team, Transform? parent)
    {
        this.team = team;
        if (parent is not null)
        {
            transform.SetParent(parent, false);
            transform.localPosition = Vector3.Zero;
        }
        var colour = Setting.Color(team);
        flagMeshRenender?.SetColor(0, colour);
        for (int i = 0; i < meshRenderer.Count; i++)
            meshRenderer[i].SetColor(i < indexs.Count ? indexs[i] : 0, colour);
    }

    /// <summary>Shows or hides the full-city flag; raising a hidden flag sounds.</summary>
    public void SetFlag(bool isOn)
    {
        if (flag is null) return;
        if (isOn && !flag.ActiveSelf) Data.inst?.soundEffect?.playFlag();
        flag.SetActive(isOn);
    }

    public bool IsFlagShown => flag is not null && flag.ActiveSelf;

    /// <summary>Shows and starts, or hides and stops, the fire.</summary>
    public void SetFire(bool isOn)
    {
        if (fire is null) return;
        if (isOn)
        {
            fire.gameObject.SetActive(true);
            if (!fire.isPlaying) fire.Play();
        }
        else
        {
            fire.Stop();
            fire.Clear();
            fire.gameObject.SetActive(false);
        }
    }

    public bool IsFireShown => fire is not null && fire.gameObject.ActiveSelf;

    /// <summary>Takes over the coloured parts of another model fixed onto this one (a soldier's helmet and hand items).</summary>
    public void Absorb(SkinObject part)
    {
        meshRenderer.AddRange(part.meshRenderer);
        indexs.AddRange(part.indexs);
        while (indexs.Count < meshRenderer.Count) indexs.Add(0);
    }
}
