namespace TowerTide.Engine.Tests.Core;

public class MeshRendererTests
{
    // each way of changing the colours the renderer is told of, and one it is not: nothing changed
    [Theory]
    [InlineData("set slot", true)]
    [InlineData("set slot past the end", true)]
    [InlineData("new list", true)]
    [InlineData("changed in place and told", true)]
    [InlineData("same colour set again", false)]
    [InlineData("nothing", false)]
    public void The_colour_hash_follows_every_change_it_is_told_of(string change, bool differs)
    {
        new World(1);
        var r = new GameObject("m").AddComponent<MeshRenderer>();
        r.colors = new[] { Color.white, new Color(0.2f, 0.4f, 0.6f) };
        int before = r.ColorsHash;
        switch (change)
        {
            case "set slot": r.SetColor(1, Color.red); break;
            case "set slot past the end": r.SetColor(3, Color.white); break;
            case "new list": r.colors = new[] { Color.white, Color.red }; break;
            case "changed in place and told": r.colors[0] = Color.red; r.ColorsChanged(); break;
            case "same colour set again": r.SetColor(0, Color.white); break;
        }
        Assert.Equal(differs, r.ColorsHash != before);
        // a list that holds the same colours as another hashes alike, so their pictures are shared
        var twin = new GameObject("t").AddComponent<MeshRenderer>();
        twin.colors = (Color[])r.colors.Clone();
        Assert.Equal(r.ColorsHash, twin.ColorsHash);
    }
}
