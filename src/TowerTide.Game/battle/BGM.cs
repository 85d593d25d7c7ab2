namespace TowerTide.Game;

/// <summary>The music player: a gentle loop, muted or not by the stored switch "isMusicOn" (1 on, the default).</summary>
public sealed class BGM : Behaviour
{
    public const string IS_MUSIC_ON = "isMusicOn";

    public List<AudioSource> audioSources = new();

    /// <summary>Music volume; the loop sits under the effects.</summary>
    public float volume = 0.45f;

    protected override void Awake()
    {
        if (audioSources.Count == 0)
        {
            var source = AddComponent<AudioSource>();
            source.clip = SoundBank.Music;
            source.loop = true;
            source.volume = volume;
            audioSources.Add(source);
        }
    }

    protected override void Start()
    {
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
