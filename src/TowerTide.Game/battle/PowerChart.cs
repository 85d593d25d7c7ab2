namespace TowerTide.Game;

/// <summary>
/// The teams' shares of all soldiers as one stacked bar: image i, filled from the left, shows the share
/// of teams 0 to i, and the images are drawn with the lower teams on top.
/// </summary>
public class PowerChart : Behaviour
{
    public Image[] images = Array.Empty<Image>();

    public void Reflash(int[] nums)
    {
        long total = 0;
        foreach (var n in nums) total += n;
        long running = 0;
        for (int i = 0; i < nums.Length && i < images.Length; i++)
        {
            running += nums[i];
            // no soldiers at all: empty bars rather than a division by zero
            images[i].fillAmount = total == 0 ? 0f : (float)running / total;
        }
    }
}
