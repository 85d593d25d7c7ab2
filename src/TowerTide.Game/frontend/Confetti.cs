namespace TowerTide.Game;

/// <summary>
/// Paper pieces falling over a panel while it shows a win: made once, moved each frame, sent back to
/// the top when they leave the bottom, so a steady frame allocates nothing.
/// </summary>
public sealed class Confetti : Behaviour
{
    public RectTransform area = null!;
    public int count = 48;
    static readonly Color[] Colours =
    {
        new(1f, 0.82f, 0.30f), new(0.30f, 0.70f, 1f), new(0.95f, 0.35f, 0.35f), new(0.45f, 0.85f, 0.45f), new(0.85f, 0.55f, 0.95f),
    };

    RectTransform[] pieces = Array.Empty<RectTransform>();
    float[] speed = Array.Empty<float>(), sway = Array.Empty<float>(), phase = Array.Empty<float>(), across = Array.Empty<float>();
    float time;

    protected override void Start()
    {
        pieces = new RectTransform[count];
        across = new float[count];
        speed = new float[count];
        sway = new float[count];
        phase = new float[count];
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var rt = FrontKit.Box("Piece", area, new Vector2(0, 1), new Vector2(12 + rng.Next(10), 20 + rng.Next(14)), Vector2.Zero, new Vector2(0.5f, 0.5f));
            FrontKit.Panel(rt, Colours[i % Colours.Length], 3).raycastTarget = false;
            pieces[i] = rt;
            speed[i] = 180 + rng.Next(220);
            sway[i] = 20 + rng.Next(40);
            phase[i] = (float)rng.NextDouble() * MathF.Tau;
            // spread over the height at first, so the rain is full from the start
            rt.anchoredPosition = new Vector2(0, -(float)rng.NextDouble() * 1080);
            across[i] = (float)rng.NextDouble();
        }
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        var size = area.rect.size;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i].anchoredPosition;
            p.Y -= speed[i] * Time.deltaTime;
            if (p.Y < -size.Y - 40) p.Y = 40;
            p.X = across[i] * size.X + MathF.Sin(time * 2.3f + phase[i]) * sway[i];
            pieces[i].anchoredPosition = p;
        }
    }
}
