using System.Collections;

namespace TowerTide.Game;

/// <summary>The sound-effect player of the whole run (<c>Data.inst.soundEffect</c>); clips come from the settings.</summary>
public sealed class SoundEffect : Behaviour
{
    public AudioSource audioSource = null!;
    public BGM? BGM;

    /// <summary>Seconds between the two celebration sounds of a win.</summary>
    public const float CelebrateRepeat = 3f;

    protected override void Awake()
    {
        audioSource ??= AddComponent<AudioSource>();
        var p = World.Current.Prefs;
        SetVolume(GameSettings.EffectsVolume(p) / 100f, GameSettings.EffectsOn(p));
    }

    /// <summary>The player's effects volume (0 to 1) and switch; the music is not touched.</summary>
    public void SetVolume(float volume, bool on)
    {
        if (audioSource is null) return;
        audioSource.volume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        audioSource.mute = !on;
    }

    static SoundEffectClips? Clips => Data.inst?.setting?.effectClips;

    void Play(AudioClip? clip)
    {
        if (clip is null || audioSource is null) return;
        audioSource.PlayOneShot(clip);
    }

    public void playClick() => Play(Clips?.click);
    public void playHit() => Play(Clips?.hit);
    public void playFlag() => Play(Clips?.flag);
    public void playExplosion() => Play(Clips?.explosion);
    public void playAttack() => Play(Clips?.attack);

    /// <summary>The marching sound, for armies larger than the settings' <c>min_pop_sound</c> only.</summary>
    public void playSoldier(int pop)
    {
        var s = Data.inst?.setting;
        if (s is null || pop <= s.min_pop_sound) return;
        Play(s.effectClips.soldier);
    }

    /// <summary>The celebration now and once more three seconds later.</summary>
    public void playCelebrate()
    {
        var clip = Clips?.celebrate;
        Play(clip);
        if (clip is not null) StartRoutine(playDelayed(CelebrateRepeat, clip));
    }

    /// <summary>The win or lose jingle; the music pauses for it and comes back when it ends.</summary>
    public void playOver(bool isWin)
    {
        var clip = isWin ? Clips?.win : Clips?.lose;
        if (clip is null) return;
        Play(clip);
        if (BGM is not null)
        {
            BGM.Pause();
            StartRoutine(ResumeMusicAfter(clip.length));
        }
    }

    public IEnumerator playDelayed(float second, AudioClip clip)
    {
        yield return new WaitForSeconds(second);
        Play(clip);
    }

    IEnumerator ResumeMusicAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        BGM?.Resume();
    }
}
