using System.Text;

namespace TowerTide.Game;

/// <summary>
/// What the learner knows of a decision: not the whole battle, but a few features of the situation and of
/// each move, so that the same knowledge serves every map and every moment. A key is a small number; its
/// text form is what the table file holds.
/// <list type="bullet">
/// <item>Situation keys ("state|even|calm|many"): who leads, whether an own city is attacked, how many cities
/// can send. Their values carry what the situation is worth whatever the move.</item>
/// <item>Move keys ("enemy|1..4|k2|calm|near", "wait"): for sending, the target's owner, the margin band of the
/// move played out fight by fight, how many sources, whether a source is attacked, whether the walk is long.
/// Their values carry how much better or worse than the others the move is.</item>
/// </list>
/// </summary>
public static class LearnerKey
{
    public const int Owners = 3, Bands = 6, Ks = 3, Leads = 3;
    public const int SendKeys = Owners * Bands * Ks * 2 * 2;
    /// <summary>The one key of sending nothing.</summary>
    public const int WaitKey = SendKeys;
    public const int SourceBuckets = 3;
    public const int StateKeys = Leads * 2 * SourceBuckets;
    public const int FirstState = WaitKey + 1;
    public const int Count = FirstState + StateKeys;

    public const int Neutral = 0, Enemy = 1, Own = 2;

    static readonly string[] OwnerNames = { "neutral", "enemy", "own" };
    static readonly string[] BandNames = { "<-10", "-10..-3", "-2..0", "1..4", "5..9", ">=10" };
    static readonly string[] LeadNames = { "behind", "even", "ahead" };
    static readonly string[] SourceNames = { "none", "few", "many" };

    /// <summary>The margin band: how many soldiers the move is expected to leave over (or under).</summary>
    public static int Band(int margin) => margin switch
    {
        < -10 => 0,
        <= -3 => 1,
        <= 0 => 2,
        <= 4 => 3,
        <= 9 => 4,
        _ => 5,
    };

    /// <summary>Behind below 0.4 of the soldiers and growth, ahead above 0.6, even between.</summary>
    public static int Lead(float share) => share < 0.4f ? 0 : share > 0.6f ? 2 : 1;

    public static int Send(int owner, int band, int k, bool sourceAttacked, bool longWalk) =>
        (((owner * Bands + band) * Ks + (k - 1)) * 2 + (sourceAttacked ? 1 : 0)) * 2 + (longWalk ? 1 : 0);

    /// <summary>The situation: lead × an own city attacked × cities that can send (none, one or two, three or more).</summary>
    public static int State(int lead, bool threatened, int sources) =>
        FirstState + (lead * 2 + (threatened ? 1 : 0)) * SourceBuckets + (sources <= 0 ? 0 : sources < 3 ? 1 : 2);

    public static bool IsState(int key) => key >= FirstState && key < Count;

    public static string Text(int key)
    {
        if ((uint)key >= Count) throw new ArgumentOutOfRangeException(nameof(key));
        if (key == WaitKey) return "wait";
        var sb = new StringBuilder(40);
        if (IsState(key))
        {
            int st = key - FirstState;
            int src = st % SourceBuckets; st /= SourceBuckets;
            return sb.Append("state|").Append(LeadNames[st / 2]).Append('|').Append(st % 2 == 1 ? "threat" : "calm")
                .Append('|').Append(SourceNames[src]).ToString();
        }
        bool walk = key % 2 == 1; key /= 2;
        bool attacked = key % 2 == 1; key /= 2;
        int k = key % Ks + 1; key /= Ks;
        int band = key % Bands; key /= Bands;
        return sb.Append(OwnerNames[key]).Append('|').Append(BandNames[band]).Append("|k").Append(k)
            .Append('|').Append(attacked ? "attacked" : "calm").Append('|').Append(walk ? "far" : "near").ToString();
    }

    /// <summary>The key of a text written by <see cref="Text"/>; false for anything else.</summary>
    public static bool TryParse(string text, out int key)
    {
        key = -1;
        if (text == "wait") { key = WaitKey; return true; }
        var parts = text.Split('|');
        if (parts.Length == 4 && parts[0] == "state")
        {
            int lead = Array.IndexOf(LeadNames, parts[1]);
            int src = Array.IndexOf(SourceNames, parts[3]);
            if (lead < 0 || src < 0 || parts[2] is not ("threat" or "calm")) return false;
            key = State(lead, parts[2] == "threat", src == 0 ? 0 : src == 1 ? 1 : 3);
            return true;
        }
        if (parts.Length != 5) return false;
        int owner = Array.IndexOf(OwnerNames, parts[0]);
        int band = Array.IndexOf(BandNames, parts[1]);
        if (owner < 0 || band < 0) return false;
        if (parts[2] is not ("k1" or "k2" or "k3")) return false;
        if (parts[3] is not ("attacked" or "calm") || parts[4] is not ("far" or "near")) return false;
        key = Send(owner, band, parts[2][1] - '0', parts[3] == "attacked", parts[4] == "far");
        return true;
    }
}
