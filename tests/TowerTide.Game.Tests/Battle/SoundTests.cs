/*
 * Checks the generated clips, and which sounds are played and when. The clip test reads the
 * samples directly, while the others call the sound players of a GameWorld and read the names
 * gathered in Audio.Played. That list keeps growing, so it is cleared just before the calls under
 * test.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class SoundTests
{
    [Fact]
    public void Every_effect_is_a_short_distinct_sound_and_the_music_a_long_loop()
    {
        var w = new GameWorld();
        // Reflection picks up a newly added clip field by itself; the expected count of nine must
        // then be raised as well.
        var clips = typeof(SoundEffectClips).GetFields().Select(f => (AudioClip)f.GetValue(w.Data.setting.effectClips)!).ToList();
        Assert.Equal(9, clips.Select(c => c.name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.InRange(c.length, 0.03f, 3f);
            float peak = c.samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // Max ranks NaN below other numbers, so a bad sample can pass the peak check, but it
            // spoils the sum.
            Assert.True(float.IsFinite(c.samples.Sum()));
        }
        // distinct: no two effects share their length and loudness
        Assert.Equal(9, clips.Select(c => (MathF.Round(c.length, 2), MathF.Round(Rms(c), 2))).Distinct().Count());

        var music = SoundBank.Music;
        Assert.InRange(music.length, 16f, 30f);
        // a seamless loop: the last and first samples lie close together
        Assert.True(MathF.Abs(music.samples[^1] - music.samples[0]) < 0.05f);
    }

    /// <summary>
    /// Squaring keeps opposite samples from cancelling: 0.5 and -0.5 average to 0 but give 0.5
    /// here. An empty clip would throw in Average.
    /// </summary>
    static float Rms(AudioClip c) => MathF.Sqrt(c.samples.Select(s => s * s).Average());

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_march_sounds_only_for_armies_above_the_threshold(int pop, bool sounds)
    {
        var w = new GameWorld();
        // Pins the setting so that the rows 5 and 6 stay on either side of the threshold.
        Assert.Equal(5, w.Data.setting.min_pop_sound);
        w.Audio.Played.Clear();
        w.Data.soundEffect!.playSoldier(pop);
        Assert.Equal(sounds, w.Audio.Played.Contains("soldier"));
    }

    [Fact]
    public void A_win_celebrates_twice_and_the_music_returns_after_the_jingle()
    {
        var w = new GameWorld();
        w.Run(0.05f);
        var music = w.Data.bgm!.audioSources[0];
        Assert.True(music.isPlaying);
        w.Audio.Played.Clear();

        w.Data.soundEffect!.playCelebrate();
        w.Data.soundEffect.playOver(true);
        // The second celebration is delayed: one is logged now, and the other must follow by the
        // end of the runs below.
        Assert.Equal(new[] { "celebrate", "win" }, w.Audio.Played);
        Assert.False(music.isPlaying);

        w.Run(w.Data.setting.effectClips.win.length + 0.1f);
        Assert.True(music.isPlaying);
        w.Run(3f);
        Assert.Equal(2, w.Audio.Played.Count(n => n == "celebrate"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_music_switch_is_read_when_the_player_starts(int stored, bool muted)
    {
        var prefs = new MemoryPreferenceStore();
        // The switch has to be stored before the world is built, since the player reads it when it
        // starts.
        prefs.SetInt("isMusicOn", stored);
        var w = new GameWorld(prefs);
        w.Run(0.05f);
        Assert.Equal(muted, w.Data.bgm!.audioSources[0].mute);
        // Passing the muted flag asks for the opposite state: stored 0 starts muted, and
        // SetMusic(true) then unmutes.
        w.Data.bgm.SetMusic(muted);
        Assert.Equal(!muted, w.Data.bgm.audioSources[0].mute);
    }
}
