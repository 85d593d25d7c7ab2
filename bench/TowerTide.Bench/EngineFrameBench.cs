/*
 * Measures the engine's own cost per frame, without game rules. Run registers a scene that creates
 * the objects, loads it at once and times World.Step. Each Spinner turns in Update and starts one
 * endless routine, so a step has to serve both kinds of work for each object.
 */
using System.Collections;

namespace TowerTide.Bench;

/// <summary>One engine frame with 5,000 objects, each running one behaviour and one routine.</summary>
public static class EngineFrameBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void Start() => StartRoutine(Pulse());
        protected override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = MathX.Euler(0, angle, 0);
        }
        IEnumerator Pulse()
        {
            while (true)
            {
                transform.localScale = new Vector3(1.1f);
                yield return new WaitForSeconds(0.25f);
                transform.localScale = Vector3.One;
                yield return null;
            }
        }
    }

    public static void Run()
    {
        var engine = new World(1);
        engine.Scenes.Register("bench", () =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var go = new GameObject("o" + i);
                // Lays the objects out in rows of 100: object 250 stands at x 50, z 2, by integer
                // division.
                go.transform.localPosition = new Vector3(i % 100, 0, i / 100);
                go.AddComponent<Spinner>();
            }
        });
        engine.Scenes.LoadSceneNow("bench");
        BenchRegistry.Measure("engine frame, 5000 objects with a behaviour and a routine", () => engine.Step(1 / 60f));
    }
}
