namespace TowerTide.Engine;

/// <summary>A sound as samples (mono, -1..1), made in code.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    // a clip made by code may be made when first heard (or on another thread), not when named
    readonly Lazy<float[]> made;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name; this.sampleRate = sampleRate;
        made = new Lazy<float[]>(samples);
    }

    /// <summary>A clip whose samples are made on first use, once, by whichever thread asks first.</summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate)
    {
        this.name = name; this.sampleRate = sampleRate;
        made = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public float[] samples => made.Value;

    /// <summary>The samples exist already (reading them will not make them now).</summary>
    public bool IsReady => made.IsValueCreated;

    public float length => samples.Length / (float)sampleRate;
}

/// <summary>One playing sound that can be stopped or changed.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}

/// <summary>What the host's audio offers; with no device the host gives a silent one.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volume);
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>Plays nothing, but remembers what was asked (tests read <see cref="Played"/>).</summary>
public sealed class SilentAudio : IAudioBackend
{
    // room for all it keeps, so a sound played is no garbage
    public readonly List<string> Played = new(1001);

    public void PlayOneShot(AudioClip clip, float volume) { Played.Add(clip.name); if (Played.Count > 1000) Played.RemoveAt(0); }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.name);
        return new Voice { Volume = volume, IsPlaying = loop };
    }

    sealed class Voice : IAudioVoice
    {
        public bool IsPlaying { get; set; }
        public float Volume { get; set; }
        public void Stop() => IsPlaying = false;
    }
}

/// <summary>A sound source on a scene object: a clip, volume, loop and mute; one-shot effects on top.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    float volumeV = 1f;
    /// <summary>The source's volume; a playing voice follows a change at once.</summary>
    public float volume
    {
        get => volumeV;
        set { volumeV = value; if (voice is not null && !muteFlag) voice.Volume = value; }
    }
    public bool loop;
    public bool playOnAwake;
    bool muteFlag;
    IAudioVoice? voice;

    public bool mute
    {
        get => muteFlag;
        set { muteFlag = value; if (voice is not null) voice.Volume = value ? 0 : volume; }
    }

    public bool isPlaying => voice?.IsPlaying ?? false;

    protected override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        Stop();
        if (clip is null) return;
        voice = World.Current.Audio.Play(clip, muteFlag ? 0 : volume, loop);
    }

    public void Stop() { voice?.Stop(); voice = null; }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || muteFlag) return;
        World.Current.Audio.PlayOneShot(c, volume * volumeScale);
    }

    protected override void OnDestroy() => Stop();
}
