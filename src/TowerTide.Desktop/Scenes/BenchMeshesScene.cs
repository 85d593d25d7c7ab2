/*
 * Fills a scene with a square grid of small turning meshes, plus a camera and a light, to load the
 * renderer. Build places the camera by the size of the grid, then gives each mesh its own Turn
 * behaviour, so updates grow with the count as well as drawing.
 */
namespace TowerTide.Desktop.Scenes;

/// <summary>The renderer's load test: many small lit meshes, each turning by its own behaviour.</summary>
public static class BenchMeshesScene
{
    public const string SceneName = "benchMeshes";
    public const int DefaultCount = 2000;

    sealed class Turn : Behaviour
    {
        public float speed;
        protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0, speed * Time.deltaTime, 0));
    }

    public static void Build(int count)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.45f, 0.6f, 0.8f);
        // The smallest square that holds the count: 2000 meshes give a side of 45 and an extent of
        // 22.5, which puts the camera at height 18. The last row may be partly empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float spacing = 0.5f, extent = side * spacing;
        // every mesh in view, as on a full battle map
        camGo.transform.position = new System.Numerics.Vector3(0, extent * 0.8f, -extent * 0.95f);
        camGo.transform.LookAt(new System.Numerics.Vector3(0, 0, -extent * 0.04f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.9f;
        sun.transform.rotation = MathX.Euler(50, -30, 0);
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.48f);

        string[] kinds = { "box", "cylinder", "cone", "sphere" };
        Color[] palette = { new(0.85f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.9f, 0.8f, 0.25f), new(0.55f, 0.3f, 0.7f), new(0.9f, 0.9f, 0.88f) };
        var rnd = World.Current.Random;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("m" + i);
            go.transform.localPosition = new System.Numerics.Vector3((i % side - side / 2f) * spacing, 0, (i / side - side / 2f) * spacing);
            go.transform.localScale = new System.Numerics.Vector3(0.3f);
            var mr = go.AddComponent<MeshRenderer>();
            // Four shapes and five colours have no common factor, so the pairs repeat only after
            // 20 meshes.
            mr.mesh = Meshes.Get(kinds[i % kinds.Length]);
            mr.colors = new[] { palette[i % palette.Length] };
            go.AddComponent<Turn>().speed = rnd.Range(30f, 120f);
        }
    }
}
