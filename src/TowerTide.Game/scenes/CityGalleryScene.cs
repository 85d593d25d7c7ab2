/*
 * Lays out a grid of city models, one row per city type and one column per team, under a tilted
 * camera. Build works in one pass: it creates the game data if none exists, sets light and ground,
 * fills the grid while collecting the cell positions, and finally frames the camera on those
 * positions.
 */
namespace TowerTide.Game;

/// <summary>
/// A look-up scene: every city type in every team colour, in the skins in use, each with its name.
/// Useful to check at a glance that types and teams are told apart on screen.
/// </summary>
public static class CityGalleryScene
{
    public const string SceneName = "cityGallery";

    public static void Build()
    {
        if (Data.inst is null) DataObject.Create(withServer: false);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.9f);
        camGo.transform.rotation = MathX.Euler(62, 0, 0);
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().mesh = Meshes.Plane(60, 50);
        ground.GetComponent<MeshRenderer>()!.colors = new[] { new Color(0.45f, 0.62f, 0.38f) };

        var teams = Enum.GetValues<Team>();
        var types = Enum.GetValues<CityType>();
        var points = new List<Vector3>();
        for (int r = 0; r < types.Length; r++)
        {
            for (int c = 0; c < teams.Length; c++)
            {
                // Column 2 stands at x = 0 and row 2 at z = 0, so row 0, column 0 lands at (-11,
                // 0, 10) and later rows come nearer to the camera.
                var pos = new Vector3((c - 2) * 5.5f, 0, (2 - r) * 5f);
                points.Add(pos);
                var holder = new GameObject($"{types[r]} {teams[c]}");
                holder.transform.position = pos;
                var model = SkinManager.Get(teams[c], types[r]).model.Instantiate();
                model.GetComponent<SkinObject>()?.SetUp(teams[c], holder.transform);
                // A model without a SkinObject gets no SetUp call and still has no parent here;
                // without this line it would stay outside its cell.
                if (model.transform.parent is null) model.transform.SetParent(holder.transform, false);
                var label = new GameObject("label", holder.transform);
                label.transform.localPosition = new Vector3(0, 0.2f, -2.1f);
                var text = label.AddComponent<TextMesh>();
                text.text = $"{VeskText.Translate(Setting.City(types[r]).name)} · {teams[c]}";
                text.characterSize = 0.45f;
                text.color = Setting.Color(teams[c]);
            }
        }
        CameraManager.Frame(cam, points, 2.2f);
    }
}
