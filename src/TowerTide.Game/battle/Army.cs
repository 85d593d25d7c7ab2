using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// Soldiers marching in a straight line from the sending city to its target, in whole grid steps;
/// the target city decides the outcome on the frame after the army reaches it.
/// </summary>
public class Army : Behaviour
{
    int population;
    public Team team;
    City fromCityStore = null!;
    City toCityStore = null!;
    public float go;
    public float distance = 2f;
    public TextMesh popText = null!;
    /// <summary>The team's shape beside the count (colour-blind look).</summary>
    public TeamBadge? teamBadge;
    public Animator animator = null!;
    Vector3 modelPos;
    bool modelStopped;
    public TrailRenderer? hitTrail;

    /// <summary>The figure's parent, scaled with the map's model scale (the label follows).</summary>
    public Transform body = null!;

    bool dead;
    /// <summary>This army's place in the census list, kept by the list.</summary>
    internal int censusIndex = -1;

    public City fromCity { get => fromCityStore; private set => fromCityStore = value; }
    public City toCity { get => toCityStore; private set => toCityStore = value; }
    public Vector2 startPos => fromCity.GetPostion();
    public Vector2 endPos => toCity.GetPostion();
    /// <summary>True once the army has ended (arrived, or killed on the way).</summary>
    public bool isDead => dead;
    /// <summary>Soldiers in this army (the two-player state hash counts them).</summary>
    public int Population => population;

    GameManager? battle;
    GameManager gm => battle ??= GameManager.inst;

    /// <summary>Nobody sees the battle (<see cref="World.Unseen"/>): the army has no soldiers, no trail and no fall to show.</summary>
    bool unseen;

    public virtual void Setup(int population, Team team, City from, City to)
    {
        this.population = population;
        unseen = World.Current.Unseen;
        if (gm && gm.modelScale != 1f)
        {
            float k = gm.modelScale;
            if (body) body.localScale *= k;
            if (popText)
            {
                popText.characterSize *= k;
                popText.transform.localPosition *= k;
            }
        }
        if (!unseen && animator && animator.GetComponent<SoldierFigure>() is SoldierFigure figure)
        {
            // a field of a few dozen armies shows every soldier as itself; a crowd draws each squad as one
            figure.BuildSquad(population, team, asOne: gm && gm.statistics.allArmies.Count > MaxStackingArmies);
            squad = figure;
        }
        ShowPopulation();
        if (population <= 0) DestroyArmy(false);
        this.team = team;
        ShowTeam();
        fromCity = from;
        toCity = to;
        var dir = to.transform.position - transform.position;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-12f) transform.rotation = MathX.LookRotation(dir);
        if (popText && Camera.main is Camera cam) popText.transform.rotation = cam.transform.rotation;
        if (popText)
        {
            labelHeight = popText.transform.localPosition.Y;
            labelSize = popText.characterSize;
        }
        if (hitTrail) hitTrail!.enabled = false;
        BattleData.sound?.playSoldier(population);
    }

    protected override void Update()
    {
        // the squad's steps and the count's place only show
        if (unseen) return;
        StepSquad();
        KeepLabelClear();
    }

    SoldierFigure? squad;
    /// <summary>The squad's march in steps, counted here as the squad counted it, and the step it shows.</summary>
    float marchPhase;
    int marchStep;

    /// <summary>
    /// Steps the squad before the army moves, as the squad's own step did: while marching only when its
    /// step changes, while striking every frame.
    /// </summary>
    void StepSquad()
    {
        if (squad is null || dead || !gm || !gm.isPlaying) return;
        float dt = Time.deltaTime * gm.gameSpeed;
        if (modelStopped) { squad.Strike(dt); return; }
        marchPhase += dt * SoldierFigure.StepRate;
        int step = (int)marchPhase;
        if (step == marchStep) return;
        marchStep = step;
        squad.MarchTo(marchPhase);
    }

    /// <summary>
    /// Where the army's count would run into a city's count on screen ("20" beside "20" reads "2020"),
    /// it moves up on screen until the two stand one above the other.
    /// </summary>
    void KeepLabelClear()
    {
        // a reference test, not a visit of the count: the count goes with its army
        if (dead || popText is null || !gm) return;
        var view = LabelView.For(gm);
        if (view.cam is not Camera cam) return;
        var up = view.up;
        var root = transform;
        // an army stands on the field's root, so its place is its local one and no matrix need be built
        bool onRoot = root.parent is null && root.localScale == Vector3.One;
        var home = (onRoot ? root.localPosition : root.position) + new Vector3(0, labelHeight, 0);
        // the army keeps what it reads of its count, so a crowd's step does not visit every count
        float size = view.unitsPerPixel > 0 && labelSize > 0 ? TextMesh.ShownSize(labelSize, view.unitsPerPixel) : popText.ShownSize(cam);
        int badges = TeamLook.Safe ? 2 : 0;
        int length = labelLength + badges;
        float lift = 0;
        // only the cities' counts level with this one on screen can be in its way
        float level = Vector3.Dot(home, up), reach = 0.55f * (size + view.largest) + 0.01f + 1e-4f * MathF.Abs(level);
        labelSearch = view.FirstAbove(level - reach, labelSearch);
        for (int k = labelSearch; k < view.count && view.levels[k] <= level + reach; k++)
        {
            int i = view.order[k];
            if (view.texts[i] is { } other && other)
                lift = MathF.Max(lift, LiftClear(home - view.places[i], size, length, view.sizes[i], other.text.Length + badges, view));
        }
        // armies marching side by side: each stands clear of the counts of those placed before it this
        // frame, a few rows up at most; in a crowd the counts cannot all stand apart, and stacking every
        // one of them would build columns up the screen and cost a pass over the crowd per army
        var armies = gm.statistics.allArmies;
        if (armies.Count <= MaxStackingArmies)
        {
            float most = lift + MaxStackRows * size;
            foreach (var before in armies)
            {
                if (ReferenceEquals(before, this) || lift >= most) break;
                if (before.popText is { } other && other)
                    lift += LiftClear(home + up * lift - other.transform.position, size, length, other.ShownSize(cam), other.text.Length + badges, view);
            }
            lift = MathF.Min(lift, most);
        }
        if (!onRoot)
        {
            var at = home + up * lift;
            if (popText.transform.position != at) popText.transform.position = at;
            return;
        }
        // the count rides on the army: a turn about the upright axis leaves its height as it is, and the
        // lift on screen is turned into the army's own frame, so most counts (lift 0) keep their place
        // while the army marches and nothing is marked or recomputed for them; only this army places its
        // count, so the place it gave last is where the count stands
        var local = new Vector3(0, labelHeight, 0);
        if (lift != 0) local += Vector3.Transform(up * lift, Quaternion.Conjugate(root.localRotation));
        if (labelPlaced && local == labelLocal) return;
        // kept on the army: a lifted count moves every frame, and its text component need not be visited for it
        (labelTransform ??= popText.transform).localPosition = local;
        labelLocal = local;
        labelPlaced = true;
    }

    Vector3 labelLocal;
    bool labelPlaced;
    Transform? labelTransform;
    /// <summary>Where among the cities' counts, lowest on screen first, this count's search began last frame.</summary>
    int labelSearch;
    /// <summary>The count's own letter size and its length in letters, kept as they are set.</summary>
    float labelSize;
    int labelLength;

    /// <summary>Armies on the field up to which marching counts stack clear of each other (and squads show each soldier as itself).</summary>
    public const int MaxStackingArmies = 64;
    /// <summary>Rows of counts an army's count rises at most above its place to stand clear of other armies.</summary>
    const float MaxStackRows = 3f;

    /// <summary>
    /// How far up on screen a count of <paramref name="size"/> and <paramref name="length"/> letters must move
    /// to clear another <paramref name="rel"/> away from it; 0 when apart.
    /// </summary>
    static float LiftClear(Vector3 rel, float size, int length, float otherSize, int otherLength, LabelView view)
    {
        float sx = Vector3.Dot(rel, view.right), sy = Vector3.Dot(rel, view.up);
        // half the two counts' widths side by side (a digit is about 0.6 of a line), a team's shape left of
        // each while the colour-blind look is on, and a gap
        float clearX = 0.3f * (size * length + otherSize * otherLength) + 0.3f * size;
        float clearY = 0.55f * (size + otherSize);
        if (MathF.Abs(sx) >= clearX || MathF.Abs(sy) >= clearY) return 0;
        return clearY - sy;
    }

    /// <summary>
    /// What every army's count reads of the frame: the camera, its screen axes and the cities' counts with
    /// their places and shown sizes, taken once a frame instead of once an army and city.
    /// </summary>
    sealed class LabelView
    {
        [ThreadStatic] static LabelView? shared;
        GameManager? owner;
        long frame = -1;
        public Camera? cam;
        public Vector3 right, up;
        /// <summary>World units per pixel through an orthographic camera, else 0 (the size then differs by depth).</summary>
        public float unitsPerPixel;
        public int count;
        public TextMesh?[] texts = Array.Empty<TextMesh?>();
        public Vector3[] places = Array.Empty<Vector3>();
        public float[] sizes = Array.Empty<float>();
        /// <summary>The counts' heights on screen, lowest first, and the city each belongs to.</summary>
        public float[] levels = Array.Empty<float>();
        public int[] order = Array.Empty<int>();
        /// <summary>The largest shown size of a city's count.</summary>
        public float largest;

        /// <summary>
        /// The first place in <see cref="levels"/> at or above <paramref name="level"/>, walked to from
        /// <paramref name="from"/>: an army asks from where it found its place last frame, a step or none
        /// away, which costs less than a search whose every turn is a guess.
        /// </summary>
        public int FirstAbove(float level, int from)
        {
            int k = Math.Clamp(from, 0, count);
            while (k > 0 && levels[k - 1] >= level) k--;
            while (k < count && levels[k] < level) k++;
            return k;
        }

        public static LabelView For(GameManager gm)
        {
            var view = shared ??= new LabelView();
            long now = Time.frameCount;
            if (!ReferenceEquals(view.owner, gm) || view.frame != now) view.Take(gm, now);
            return view;
        }

        void Take(GameManager gm, long now)
        {
            owner = gm;
            frame = now;
            // a battle nobody sees has no counts to keep apart
            cam = World.Current.Unseen ? null : Camera.main;
            var cities = gm.statistics.allCities;
            if (texts.Length < cities.Count)
            {
                int room = Math.Max(cities.Count, texts.Length * 2);
                texts = new TextMesh?[room];
                places = new Vector3[room];
                sizes = new float[room];
                levels = new float[room];
                order = new int[room];
            }
            count = cities.Count;
            largest = 0;
            if (cam is null) { count = 0; return; }
            right = cam.transform.right;
            up = cam.transform.up;
            unitsPerPixel = cam.orthographic ? TextMesh.OrthographicUnitsPerPixel(cam) : 0;
            int n = 0;
            for (int i = 0; i < cities.Count; i++)
            {
                var text = cities[i].popText;
                if (!text) continue;
                texts[n] = text;
                places[n] = text.transform.position;
                sizes[n] = text.ShownSize(cam);
                largest = MathF.Max(largest, sizes[n]);
                levels[n] = Vector3.Dot(places[n], up);
                order[n] = n;
                n++;
            }
            count = n;
            Array.Sort(levels, order, 0, count);
        }
    }

    /// <summary>The count's height above the army, set when the army is set up.</summary>
    float labelHeight = 4.4f;

    /// <summary>How far the army had come before the last step (only drawing reads it).</summary>
    float goBefore;

    public virtual void OnUpdate()
    {
        goBefore = go;
        if (dead || !gm.isPlaying) return;
        if (IsArrived()) DestroyArmy(toCity.OnArmyArrived(population, team));
        else UpdatePostion();
    }

    public virtual bool IsArrived()
    {
        distance = toCity.DistanceTo(this);
        return distance <= 0.2f;
    }

    public virtual void UpdatePostion()
    {
        go += GameManager.StepSecondsF * gm.armySpeed;
        var s = startPos;
        var e = endPos;
        var d = e - s;
        float len = d.Length();
        var p = go >= len ? e : s + d * (go / len);
        var at = GameManager.XYtoVector3((int)MathF.Truncate(p.X), (int)MathF.Truncate(p.Y));
        // most frames move less than a grid step: leave the transform alone then
        if (transform.parent is not null) transform.position = at;
        else if (at != transform.localPosition) transform.localPosition = at;

        if (toCity.team != team && distance < setting.Model_stop_distance && animator)
        {
            var figure = animator.transform;
            if (!modelStopped)
            {
                modelStopped = true;
                modelPos = figure.position;
                animator.SetTrigger("attack");
                BattleData.sound?.playHit();
                if (!hitTrail && !unseen && animator.GetComponent<SoldierFigure>() is SoldierFigure squad) hitTrail = squad.MakeTrail();
                if (hitTrail) { hitTrail!.Clear(); hitTrail.enabled = true; }
            }
            else
            {
                figure.position = modelPos;
            }
        }
    }

    static Setting setting => BattleData.setting;

    /// <summary>
    /// Draws the army <paramref name="alpha"/> of the way between its places on the road at the last two
    /// steps. Its place itself moves in whole grid units; the picture goes along the road without them.
    /// </summary>
    public void ShowBetweenSteps(float alpha)
    {
        if (dead || !fromCity || !toCity) return;
        var s = startPos;
        var d = endPos - s;
        float len = d.Length();
        if (len <= 0f) { transform.drawShift = Vector3.Zero; return; }
        float g = MathF.Min(goBefore + (go - goBefore) * alpha, len);
        var p = s + d * (g / len);
        var drawn = new Vector3(GameManager.SCALE * p.X, 0, GameManager.SCALE * p.Y);
        transform.drawShift = drawn - (transform.parent is null ? transform.localPosition : transform.position);
        // a squad striking at the walls stands where it stopped, whatever its army's picture does
        if (modelStopped && animator) animator.transform.drawShift = -transform.drawShift;
    }

    public virtual void DestroyArmy(bool isWin)
    {
        if (dead) return;
        dead = true;
        if (gm) gm.statistics.RemoveArmy(this);
        // a fall that nobody sees ends with the army
        if (!isWin && animator && !unseen)
        {
            var figure = animator.transform;
            figure.SetParent(null, true);
            animator.SetTrigger("die");
            Destroy(figure.gameObject, 2f);
        }
        Destroy(gameObject);
    }

    public void getHurt(int damage)
    {
        population -= damage;
        ShowPopulation();
        if (population <= 0) DestroyArmy(false);
    }

    public void SetPopulation(int p)
    {
        population = p;
        ShowPopulation();
        if (p <= 0) DestroyArmy(false);
    }

    public void SetTeam(Team t)
    {
        team = t;
        ShowTeam();
    }

    public int GetPopulation() => population;
    public Team GetTeam() => team;

    public virtual void ShowPopulation()
    {
        if (!popText) return;
        popText.text = CountText.Of(population);
        labelLength = popText.text.Length;
    }

    public virtual void ShowTeam()
    {
        var c = Setting.Color(team);
        squad?.SetTeamColor(c);
        // a tinted count tells an army from the white count of a city
        if (popText) popText.color = Color.Lerp(c, Color.white, 0.4f);
        // a badge of its own only with the look on: a hidden one would be one more part for every army to move
        if (teamBadge is null && TeamLook.Safe && popText) teamBadge = BattleTemplates.Badge(transform, popText);
        if (teamBadge) teamBadge!.Show(team);
    }

    public virtual Vector2 GetPostion() =>
        GameManager.Vector3ToXY(transform.parent is null ? transform.localPosition : transform.position);
}
