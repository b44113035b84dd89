using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Sound through raylib's audio device, with our synthesized sounds behind the resource paths. A
/// sound may overlap itself (a few aliases each). The device is opened after the first frame (it can
/// take most of a second to find there is none); until then, and without a device, nothing sounds,
/// and a missing device is told in one log line.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private const int VoiceCount = 4;

    private readonly Dictionary<string, Sound[]> sounds = [];
    private readonly List<IntPtr> buffers = [];
    private bool device;
    private bool started;
    private Music music;
    private bool musicLoaded;
    private byte[]? musicFile;
    private (string path, float volume)? musicWanted;

    /// <summary>Opens the audio device; once.</summary>
    public void StartDevice()
    {
        if (started) return;
        started = true;
        // A larger stream buffer lets the rest loop feed the music less often.
        Raylib.SetAudioStreamBufferSizeDefault(16384);
        AlsaErrors.Install();
        Raylib.InitAudioDevice();
        device = Raylib.IsAudioDeviceReady();
        if (!device)
        {
            Log.Line("Audio: no sound device; the game runs silently" + AlsaErrors.Summary());
            return;
        }
        if (musicWanted is { } m) PlayMusic(m.path, m.volume);
    }

    public bool IsMusicPlaying { get; private set; }

    public AudioClip? Load(string path) => Synth.Knows(path) ? new AudioClip(path) : null;

    private unsafe Sound[] Voices(string path)
    {
        if (!sounds.TryGetValue(path, out var voices))
        {
            var pcm = Synth.ForPath(path);
            var mem = Marshal.AllocHGlobal(pcm.Length * 2);
            Marshal.Copy(pcm, 0, mem, pcm.Length);
            buffers.Add(mem);
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = (void*)mem };
            var first = Raylib.LoadSoundFromWave(wave);
            voices = new Sound[VoiceCount];
            voices[0] = first;
            for (int i = 1; i < VoiceCount; i++) voices[i] = Raylib.LoadSoundAlias(first);
            sounds[path] = voices;
        }
        return voices;
    }

    public void PlayOnce(AudioClip clip, float volume)
    {
        if (!device || !Synth.Knows(clip.Path)) return;
        var voices = Voices(clip.Path);
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v), voices[0]);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(string path, float volume)
    {
        StopMusic();
        IsMusicPlaying = true;
        musicWanted = (path, volume);
        if (!device || !Synth.Knows(path)) return;
        musicFile = WaveFile.Encode(Synth.ForPath(path), Synth.Rate);
        music = Raylib.LoadMusicStreamFromMemory(".wav", musicFile);
        music.Looping = true;
        musicLoaded = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0, 1));
        Raylib.PlayMusicStream(music);
    }

    public void StopMusic()
    {
        IsMusicPlaying = false;
        musicWanted = null;
        if (!musicLoaded) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        musicLoaded = false;
    }

    public void StopAll()
    {
        StopMusic();
        foreach (var v in sounds.Values.SelectMany(v => v)) Raylib.StopSound(v);
    }

    /// <summary>Feeds the music stream; called by the host's loop, drawing or resting.</summary>
    public void Update()
    {
        if (musicLoaded) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        StopMusic();
        if (!device) return;
        device = false;
        foreach (var voices in sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
        foreach (var b in buffers) Marshal.FreeHGlobal(b);
        buffers.Clear();
    }
}
