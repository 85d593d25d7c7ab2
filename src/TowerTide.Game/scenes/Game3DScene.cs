namespace TowerTide.Game;

/// <summary>
/// The "game3D" scene: every battle, whatever its mode. The battle manager and its companions, the
/// map, the camera that frames it, the target marker, the bomb, and the battle screen's UI.
/// </summary>
public static class Game3DScene
{
    public const string Name = BattleLauncher.SceneName;

    /// <summary>Registers the scene with the running world (once is enough; again is harmless).</summary>
    public static void Register(World world) => world.Scenes.Register(Name, () => Build());

    /// <summary>Builds the scene into the current world and returns its battle manager.</summary>
    public static GameManager Build() => Build<GameManager>();

    /// <summary>The same scene with another battle manager (the training scene's).</summary>
    public static T Build<T>() where T : GameManager, new()
    {
        var battle = new GameObject("GameManager");
        // the recorder first: its clock is set for a frame before anything of that frame is recorded or played
        var recorder = battle.AddComponent<Recorder>();
        var gm = battle.AddComponent<T>();
        gm.recorder = recorder;
        gm.statistics = battle.AddComponent<Statistics>();
        gm.overManager = battle.AddComponent<OverManager>();
        gm.overManager.veskTracker = VeskTracker.AddTo(battle);
        gm.armyPre = BattleTemplates.Army;
        gm.cityPre = BattleTemplates.City;
        gm.defenderPre = BattleTemplates.Defender;
        gm.catapultPre = BattleTemplates.Catapult;
        gm.playerTeam = Team.Red;
        // White and the player's team never move; the computer plays every other team
        gm.aiManager = OpponentTemplates.AiManagerObject(battle.transform, gm.playerTeam);
        gm.MapObj = new GameObject("Map");
        gm.targetObj = BattleTemplates.TargetMarker();

        // after the battle manager, so that the map is built when the camera first frames it
        var cam = BattleTemplates.MapCamera(BattleTemplates.Sky);
        var camGo = cam.gameObject;
        var framing = camGo.AddComponent<BattleCamera>();
        framing.cam = cam;
        // set now: cities turn their bars to the camera while the map is built
        camGo.transform.rotation = MathX.Euler(framing.pitch, 0, 0);

        BattleTemplates.Sun();


        var ground = new GameObject("Battlefield");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Meshes.Get("plane");
        gr.colors = new[] { new Color(0.47f, 0.66f, 0.36f) };
        ground.transform.position = new Vector3(0, -0.03f, 0);
        ground.AddComponent<BattleGround>();

        BattleTemplates.Bomb();

        BattleScreen.Build(gm);
        // a skirmish seats the opponents the player chose
        SkirmishChoice.ApplyTo(gm);
        return gm;
    }
}

/// <summary>
/// A field under the whole view, so that a map of any size stands on ground. Where the environment's own
/// ground, of the same colour and just above it, reaches past every edge of the view, the field cannot be
/// seen and is not drawn: it would cost a screen of pixels every frame.
/// </summary>
public class BattleGround : Behaviour
{
    /// <summary>The environment's ground that hides the field where it lies; none: the field always shows.</summary>
    public MeshRenderer? cover;
    MeshRenderer? field;
    Matrix4x4 checkedView;
    int checkedW, checkedH;
    MeshRenderer? checkedCover;

    protected override void Start()
    {
        field = GetComponent<MeshRenderer>();
        if (BattleCamera.inst is BattleCamera bc)
        {
            bc.Refitted += Fit;
            Fit();
        }
    }

    protected override void OnDestroy()
    {
        if (BattleCamera.inst is BattleCamera bc) bc.Refitted -= Fit;
    }

    void Fit()
    {
        if (BattleCamera.inst is not BattleCamera bc) return;
        var centre = bc.GroundAt(new Vector2(Screen.width / 2f, Screen.height / 2f)) ?? bc.groundCentre;
        transform.position = new Vector3(centre.X, -0.03f, centre.Z);
        float w = bc.groundHalfSize.X * 3f, d = bc.groundHalfSize.Y * 3f;
        transform.localScale = new Vector3(MathF.Max(w, 1f), 1f, MathF.Max(d, 1f));
    }

    // whatever moves the camera (a refit, a zoom), the field shows again as soon as the view reaches past the cover
    protected override void LateUpdate()
    {
        if (field is null || World.Current.Unseen) return;
        var cam = BattleCamera.inst is BattleCamera bc ? bc.cam : Camera.main;
        if (cam is null) return;
        var view = cam.ViewProjection;
        if (view == checkedView && Screen.width == checkedW && Screen.height == checkedH && ReferenceEquals(cover, checkedCover)) return;
        checkedView = view; checkedW = Screen.width; checkedH = Screen.height; checkedCover = cover;
        field.enabled = !Covers(cover, cam);
    }

    /// <summary>True when the ray through every corner of the window meets <paramref name="ground"/>'s flat mesh inside its edges.</summary>
    public static bool Covers(MeshRenderer? ground, Camera cam)
    {
        if (ground is null || !ground || !ground.enabled || !ground.gameObject.activeInHierarchy || ground.mesh is null) return false;
        if (!Matrix4x4.Invert(ground.transform.localToWorldMatrix, out var toLocal)) return false;
        var (min, max) = ground.mesh.Bounds();
        float w = Screen.width, h = Screen.height, height = ground.transform.position.Y;
        for (int i = 0; i < 4; i++)
        {
            var ray = cam.ScreenPointToRay(new Vector2((i & 1) == 0 ? 0 : w, (i & 2) == 0 ? 0 : h));
            if (MathF.Abs(ray.direction.Y) < 1e-6f) return false;
            float t = (height - ray.origin.Y) / ray.direction.Y;
            if (t < 0) return false;
            var local = Vector3.Transform(ray.GetPoint(t), toLocal);
            if (local.X <= min.X || local.X >= max.X || local.Z <= min.Z || local.Z >= max.Z) return false;
        }
        return true;
    }
}
