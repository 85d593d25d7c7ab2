/*
 * Provides two behaviours that let tests see what the engine calls and when: one appends a word
 * per callback to a list, the other runs a routine supplied by the test.
 */
using System.Collections;

namespace TowerTide.Engine.Tests.Core;

/// <summary>Records its life steps into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> log = new();
    /// <summary>
    /// Prefixes the life steps only, so recorders given one common list can be told apart.
    /// </summary>
    public string tag2 = "";
    protected override void Awake() => log.Add(tag2 + "awake");
    protected override void Start() => log.Add(tag2 + "start");
    protected override void Update() => log.Add(tag2 + "update");
    protected override void OnDestroy() => log.Add(tag2 + "destroy");
    protected override void OnPointerEnter() => log.Add("enter");
    protected override void OnPointerExit() => log.Add("exit");
    protected override void OnPointerDown() => log.Add("down");
    protected override void OnPointerClick() => log.Add("click");
}

public sealed class Waiter : Behaviour
{
    public readonly List<(string what, long frame, float time)> marks = new();
    /// <summary>
    /// Must be set before Start runs; when null, no routine is started.
    /// </summary>
    public Func<IEnumerator>? body;
    protected override void Start() { if (body is not null) StartRoutine(body()); }
    public void Mark(string what) => marks.Add((what, Time.frameCount, Time.time));
}
