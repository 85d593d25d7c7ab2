namespace TowerTide.Game;

/// <summary>
/// A team's soldier, built once from its four soldier skins and baked into one mesh per pose (two march
/// steps, two strike positions), so that an army's squad costs a mesh swap per step instead of a figure
/// of a dozen moving parts. Rebaked when the team's skins change.
/// </summary>
public static class SoldierPoses
{
    public const int MarchA = 0, MarchB = 1, StrikeUp = 2, StrikeDown = 3;

    public sealed class Baked
    {
        public readonly Mesh[] poses = new Mesh[4];
        /// <summary>Colour per material slot of the baked meshes, with the team colour already in place.</summary>
        public Color[] colors = Array.Empty<Color>();
        /// <summary>Slots that take the team colour.</summary>
        public int[] teamSlots = Array.Empty<int>();
        /// <summary>The sword hand in each pose, relative to the soldier's feet.</summary>
        public readonly Vector3[] hand = new Vector3[4];
        // squads of two and three in each pose, standing in their usual places, made when first shown
        readonly Mesh?[,] squads = new Mesh?[4, 4];

        /// <summary>A squad of <paramref name="size"/> soldiers in pose <paramref name="pose"/> as one mesh, the squad's figure its origin.</summary>
        public Mesh Squad(int size, int pose)
        {
            lock (squads)
            {
                if (squads[size, pose] is { } made) return made;
                var one = poses[pose];
                var mesh = new Mesh($"{one.name} squad of {size}");
                for (int i = 0; i < size; i++) mesh.Merge(one, Matrix4x4.CreateTranslation(SoldierFigure.SquadSlots[i]));
                // drawn as a picture while each soldier in it would be
                var (min, max) = one.Bounds();
                var (smin, smax) = mesh.Bounds();
                float lone = (max - min).Length();
                mesh.cardBelowPixels = lone > 0 ? one.cardBelowPixels * (smax - smin).Length() / lone : one.cardBelowPixels;
                return squads[size, pose] = mesh;
            }
        }
    }

    /// <summary>Soldiers drawn shorter than this many pixels may be drawn as pictures of themselves.</summary>
    public const float CardBelowPixels = 64f;

    static readonly Dictionary<string, Baked> cache = new(StringComparer.Ordinal);

    // limb angles in degrees per pose: left leg, right leg, left arm, right arm, body lift
    static readonly (float ll, float rl, float la, float ra, float lift)[] Pose =
    {
        (28f, -28f, -18f, 18f, 0.03f),
        (-28f, 28f, 18f, -18f, 0.03f),
        (15f, -15f, -50f, -120f, 0f),
        (15f, -15f, -50f, -20f, 0f),
    };

    static readonly SkinType[] Parts = { SkinType.Soldier, SkinType.Helmet, SkinType.LeftHand, SkinType.RightHand };
    // what each team's soldier was last asked for with: every army sent asks, and the skins rarely change
    static readonly Dictionary<Team, (string[] models, Baked baked)> last = new();

    public static Baked For(Team team)
    {
        lock (cache)
        {
            if (last.TryGetValue(team, out var known) && SameModels(team, known.models)) return known.baked;
            var models = new string[Parts.Length];
            string key = ((int)team).ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < Parts.Length; i++)
            {
                models[i] = SkinManager.Get(team, Parts[i]).model.name;
                key += "|" + models[i];
            }
            if (!cache.TryGetValue(key, out var baked))
            {
                baked = Bake(team);
                cache[key] = baked;
            }
            last[team] = (models, baked);
            return baked;
        }
    }

    static bool SameModels(Team team, string[] models)
    {
        for (int i = 0; i < Parts.Length; i++)
            if (!string.Equals(SkinManager.Get(team, Parts[i]).model.name, models[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static Baked Bake(Team team)
    {
        var go = SkinManager.BuildSoldier(team);
        var root = go.transform;
        root.position = Vector3.Zero;
        root.rotation = Quaternion.Identity;
        var parts = go.GetComponentsInChildren<Transform>(true).ToDictionary(t => t.gameObject.name, t => t, StringComparer.Ordinal);
        Transform? Part(string n) => parts.TryGetValue(n, out var t) ? t : null;
        var legL = Part("leftLeg"); var legR = Part("rightLeg"); var armL = Part("leftArm"); var armR = Part("rightArm");
        var body = Part("body"); var hand = Part("rightHand");
        var bodyRest = body?.localPosition ?? Vector3.Zero;

        var renderers = go.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh is not null && r.enabled).ToList();
        var offsets = new Dictionary<MeshRenderer, int>();
        var colors = new List<Color>();
        foreach (var r in renderers)
        {
            offsets[r] = colors.Count;
            int slots = Math.Max(r.mesh!.SlotCount, r.colors.Length);
            for (int s = 0; s < slots; s++) colors.Add(r.ColorOf(s));
        }
        var baked = new Baked { colors = colors.ToArray() };
        if (go.GetComponent<SkinObject>() is SkinObject look)
        {
            var team0 = new List<int>();
            for (int k = 0; k < look.meshRenderer.Count; k++)
                if (offsets.TryGetValue(look.meshRenderer[k], out int off))
                    team0.Add(off + (k < look.indexs.Count ? look.indexs[k] : 0));
            baked.teamSlots = team0.Distinct().ToArray();
        }

        var toRoot = root.worldToLocalMatrix;
        for (int p = 0; p < Pose.Length; p++)
        {
            var (ll, rl, la, ra, lift) = Pose[p];
            Swing(legL, ll); Swing(legR, rl); Swing(armL, la); Swing(armR, ra);
            if (body is not null) body.localPosition = bodyRest + new Vector3(0, lift, 0);
            var mesh = new Mesh($"soldier {team} pose {p}");
            foreach (var r in renderers) mesh.Merge(r.mesh!, r.transform.localToWorldMatrix * toRoot, offsets[r]);
            // a crowd of soldiers a few dozen pixels tall is drawn from pictures of them
            mesh.cardBelowPixels = CardBelowPixels;
            baked.poses[p] = mesh;
            baked.hand[p] = hand is not null ? Vector3.Transform(hand.position, toRoot) : new Vector3(0.2f, 0.5f, 0.2f);
        }
        Behaviour.DestroyImmediate(go);
        return baked;
    }

    static void Swing(Transform? part, float degrees)
    {
        if (part is not null) part.localRotation = MathX.Euler(degrees, 0, 0);
    }
}
