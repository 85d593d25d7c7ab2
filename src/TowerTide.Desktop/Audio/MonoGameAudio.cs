using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace TowerTide.Desktop.Audio;

/// <summary>
/// The engine's audio through MonoGame: each clip becomes a 16-bit sound effect once; one-shots and looping
/// voices play from it. Where the machine has no audio device the game runs silent, says so once in the log,
/// and never fails because of sound.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<int, SoundEffect?> effects = new();
    readonly List<SoundEffectInstance> loops = new();
    bool broken;

    MonoGameAudio() { }

    /// <summary>The MonoGame backend, or a silent one (logged once) when there is no audio device.</summary>
    public static IAudioBackend Create()
    {
        QuietAlsa();
        try
        {
            SoundEffect.Initialize();
            // a short silent effect proves that sounds can really be made
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new MonoGameAudio();
        }
        catch (Exception e)
        {
            Log.Line(e is NoAudioHardwareException
                ? "audio: no audio device found; the game runs silent"
                : $"audio: no audio device could be opened ({FirstLine(e)}); the game runs silent");
            return new SilentAudio();
        }
    }

    // ALSA writes its own complaints to standard error while the audio library looks for a device; the one
    // line above says all there is to say, so its messages are turned off
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa);
        }
        catch
        {
            // without the library there is nothing to quieten
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    static string FirstLine(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null && inner is TypeInitializationException) inner = inner.InnerException;
        var text = inner.Message;
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Float samples (-1..1) as little-endian 16-bit PCM.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return pcm;
    }

    SoundEffect? EffectOf(AudioClip clip)
    {
        if (effects.TryGetValue(clip.Id, out var fx)) return fx;
        fx = null;
        if (clip.samples.Length == 0) { }
        else if (clip.sampleRate < 8000 || clip.sampleRate > 48000)
            Log.Line($"audio: clip \"{clip.name}\" has a sample rate of {clip.sampleRate} Hz (8000 to 48000 can be played); it stays silent");
        else fx = new SoundEffect(ToPcm16(clip.samples), clip.sampleRate, AudioChannels.Mono);
        effects[clip.Id] = fx;
        return fx;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (broken) return;
        try { EffectOf(clip)?.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f); }
        catch (Exception e) { Fail(e); }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(this, null, volume);
        if (broken) return voice;
        if (!clip.IsReady && World.HasCurrent)
        {
            // a long clip not made yet (the music at start-up) is made off the main thread and starts
            // when it is ready, so the first frames do not wait for it
            var queue = World.Current.MainThread;
            Task.Run(() => { try { _ = clip.samples; } catch (Exception e) { Log.Warn($"audio: making \"{clip.name}\" failed: {FirstLine(e)}"); } })
                .ContinueWith(_ => queue.Post(() => Start(voice, clip, loop)), TaskScheduler.Default);
            return voice;
        }
        Start(voice, clip, loop);
        return voice;
    }

    void Start(Voice voice, AudioClip clip, bool loop)
    {
        if (broken || voice.stopped) return;
        try
        {
            var fx = EffectOf(clip);
            if (fx is null) return;
            loops.RemoveAll(i => i.IsDisposed || (i.State == SoundState.Stopped && Dispose(i)));
            var inst = fx.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(voice.Volume, 0f, 1f);
            inst.Play();
            loops.Add(inst);
            voice.inst = inst;
        }
        catch (Exception e) { Fail(e); }
    }

    static bool Dispose(SoundEffectInstance i) { i.Dispose(); return true; }

    void Fail(Exception e)
    {
        if (broken) return;
        broken = true;
        Log.Warn($"audio: playing failed ({FirstLine(e)}); the game goes on silent");
    }

    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudio owner;
        internal SoundEffectInstance? inst;
        internal bool stopped;
        float volume;

        public Voice(MonoGameAudio owner, SoundEffectInstance? inst, float volume) { this.owner = owner; this.inst = inst; this.volume = volume; }

        public bool IsPlaying
        {
            get
            {
                try { return inst is not null && !inst.IsDisposed && inst.State == SoundState.Playing; }
                catch { return false; }
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = value;
                try { if (inst is not null && !inst.IsDisposed) inst.Volume = Math.Clamp(value, 0f, 1f); }
                catch (Exception e) { owner.Fail(e); }
            }
        }

        public void Stop()
        {
            stopped = true;
            try { if (inst is not null && !inst.IsDisposed) inst.Stop(); }
            catch (Exception e) { owner.Fail(e); }
        }
    }

    public void Dispose()
    {
        foreach (var i in loops) { try { i.Dispose(); } catch { } }
        loops.Clear();
        foreach (var fx in effects.Values) { try { fx?.Dispose(); } catch { } }
        effects.Clear();
    }
}
