namespace TowerTide.Game.Tests.Front;

public class CanvasNewVersionTests
{
    [Fact]
    public void The_notice_lists_every_version_newest_first_with_its_notes()
    {
        var list = new[] { new NewVersion { version = 2.5f, content = "skins" }, new NewVersion { version = 2.4f, content = "maps" } };
        Assert.Equal("2.5\nskins\n\n2.4\nmaps\n\n", CanvasNewVersion.ContentText(list));
        Assert.Equal("", CanvasNewVersion.ContentText(Array.Empty<NewVersion>()));
    }

    [Theory]
    [InlineData("market://details?id=com.towertide.game", true)]
    [InlineData("https://www.taptap.io/app/towertide", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Only_store_and_web_links_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        var before = StoreLinks.opener;
        StoreLinks.opener = seen.Add;
        try
        {
            Assert.Equal(opened, StoreLinks.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally { StoreLinks.opener = before; }
    }
}
