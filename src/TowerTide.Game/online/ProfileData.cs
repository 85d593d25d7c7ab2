namespace TowerTide.Game;

/// <summary>The server's reply for one player's profile: the maps and the short rank table.</summary>
public partial class ProfileData
{
    public List<MapInfo> myMaps = new();
    public List<MapInfo> maps1st = new();
    public List<MapInfo> maps2nd = new();
    public List<MapInfo> maps3rd = new();
    public Rank[] rank = Array.Empty<Rank>();

    /// <summary>One row of the rank table.</summary>
    public class Rank
    {
        public int id;
        public string name = "";
        public int MyMapCount;
        public int r1st;
        public int r2nd;
        public int r3rd;
        public int rank;
    }
}
