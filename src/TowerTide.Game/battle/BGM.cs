namespace TowerTide.Game;

/// <summary>The music player: a gentle loop, muted or not by the stored switch "isMusicOn" (1 on, the default).</summary>
public sealed class BGM : Behaviour
{
    public const string IS_MUSIC_ON = "isMusicOn";

    public List<AudioSource> audioSources = new();

    /// <summary>Music volume at the player's full setting; the loop sits under the effects.</summary>
    public float volume = 0.45f;

    /// <summary>The player's music volume, 0 to 1, on top of <see cref="volume"/>.</summary>
    public float playerVolume = 1f;

    /// <summary>Sets the player's music volume (0 to 1) on every music player.</summary>
    public void SetVolume(float v)
    {
        playerVolume = Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f);
        foreach (var s in audioSources) s.volume = volume * playerVolume;
    }

    protected override void Awake()
    {
        if (audioSources.Count == 0)
        {
            var source = AddComponent<AudioSource>();
            source.clip = SoundBank.Music;
            source.loop = true;
            source.volume = volume * playerVolume;
            audioSources.Add(source);
        }
    }

    protected override void Start()
    {
        SetVolume(GameSettings.MusicVolume(World.Current.Prefs) / 100f);
        SetMusic(PlayerPrefs.GetInt(IS_MUSIC_ON, 1) == 1);
        foreach (var s in audioSources)
            if (!s.isPlaying) s.Play();
    }

    /// <summary>Mutes every music player when off, unmutes when on.</summary>
    public void SetMusic(bool isOn)
    {
        foreach (var s in audioSources) s.mute = !isOn;
    }

    public bool IsMusicOn => audioSources.Count > 0 && !audioSources[0].mute;

    /// <summary>Stops the loop for a jingle.</summary>
    public void Pause()
    {
        foreach (var s in audioSources) s.Stop();
    }

    /// <summary>Starts the loop again after a jingle, still muted when the switch is off.</summary>
    public void Resume()
    {
        foreach (var s in audioSources)
            if (!s.isPlaying) s.Play();
    }
}
