/*
 * Plays the engine's sounds through raylib and keeps track of what each AudioSource has running.
 * Play stops the source, then sends a looping clip through OpenStream into _streams and a
 * non-looping one through SoundFor into _playing; Pause, Resume and Stop look the source up in
 * those two tables. PlayOneShot puts its aliases in _aliases, tied to no source. Update has to be
 * called regularly, since it feeds the streams and unloads finished aliases. Dispose releases
 * streams, aliases and sounds in that order, then closes the probe.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Audio;

/// <summary>
/// Sound through raylib: looping clips stream as music from memory (the buffer stays pinned while the stream lives),
/// others play as sounds, one-shots as aliases of a loaded sound. Without an audio device everything is silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Keeps the pin beside the music that reads from it, so Stop can release the two together and
    /// in the right order.
    /// </summary>
    private sealed class Stream(Music music, GCHandle pin, float volume)
    {
        public Music Music { get; } = music;

        public GCHandle Pin { get; } = pin;

        public float Volume { get; } = volume;

        public bool Paused { get; set; }
    }

    /// <summary>
    /// Loaded sounds by file path, compared case-sensitively. A null value records a clip that
    /// failed to load, so later calls neither try it nor log it again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Stream> _streams = [];
    /// <summary>
    /// These are the cached sounds of _sounds, not copies: Stop halts one but leaves it loaded for
    /// the next Play, and Dispose unloads it through _sounds.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> _playing = [];
    private readonly List<Sound> _aliases = [];

    public RaylibAudio()
    {
        IsAvailable = QuietAudioProbe.Open();
        Log.Error(IsAvailable ? "audio: playing on the default sound device" : "audio: no sound device found, playing silently");
    }

    public bool IsAvailable { get; }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        // Runs before either table is written, so a source has an entry in at most one of _streams
        // and _playing.
        Stop(source);
        if (!IsAvailable)
        {
            return;
        }
        if (loop)
        {
            if (OpenStream(clip, volume) is { } s)
            {
                _streams[source] = s;
                Raylib.PlayMusicStream(s.Music);
            }
            return;
        }
        if (SoundFor(clip) is { } snd)
        {
            Raylib.SetSoundVolume(snd, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(snd);
            _playing[source] = snd;
        }
    }

    private static Stream? OpenStream(AudioClip clip, float volume)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(clip.FilePath, ContentStore.MaxMediaFileBytes);
        }
        catch (IOException e)
        {
            Log.Error($"audio: '{clip.Name}' could not be read: {e.Message}");
            return null;
        }
        GCHandle pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        string ext = Path.GetExtension(clip.FilePath).ToLowerInvariant();
        Music m;
        // Raylib chooses the decoder by a zero-terminated extension, so "Theme.OGG" is passed as
        // ".ogg" and a zero byte. This text is pinned for the call alone, while the clip's bytes
        // are read as long as the stream plays.
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(ext + "\0"))
        {
            m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)pin.AddrOfPinnedObject(), bytes.Length);
        }
        if (!Raylib.IsMusicValid(m))
        {
            // No Stream exists yet to own the pin, so without this the bytes would stay pinned for
            // good.
            pin.Free();
            Log.Error($"audio: '{clip.Name}' is not a playable sound");
            return null;
        }
        m.Looping = true;
        Raylib.SetMusicVolume(m, Math.Clamp(volume, 0f, 1f));
        return new Stream(m, pin, volume);
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.FilePath, out Sound? s))
        {
            return s;
        }
        Sound? loaded = null;
        if (File.Exists(clip.FilePath))
        {
            Sound snd = Raylib.LoadSound(clip.FilePath);
            if (Raylib.IsSoundValid(snd))
            {
                loaded = snd;
            }
        }
        if (loaded is null)
        {
            Log.Error($"audio: '{clip.Name}' is not a playable sound");
        }
        _sounds[clip.FilePath] = loaded;
        return loaded;
    }

    public void Pause(AudioSource source)
    {
        if (_streams.TryGetValue(source, out Stream? s))
        {
            Raylib.PauseMusicStream(s.Music);
            s.Paused = true;
        }
        else if (_playing.TryGetValue(source, out Sound snd))
        {
            Raylib.PauseSound(snd);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_streams.TryGetValue(source, out Stream? s))
        {
            Raylib.ResumeMusicStream(s.Music);
            s.Paused = false;
        }
        else if (_playing.TryGetValue(source, out Sound snd))
        {
            Raylib.ResumeSound(snd);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_streams.Remove(source, out Stream? s))
        {
            Raylib.StopMusicStream(s.Music);
            Raylib.UnloadMusicStream(s.Music);
            // Comes after the unload, because until then raylib may still read the buffer, which
            // the collector could move or reclaim once unpinned.
            s.Pin.Free();
        }
        if (_playing.Remove(source, out Sound snd))
        {
            Raylib.StopSound(snd);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        // an alias plays over the same samples, so effects can overlap; never made from an invalid sound
        if (!IsAvailable || SoundFor(clip) is not { } snd)
        {
            return;
        }
        Sound alias = Raylib.LoadSoundAlias(snd);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        // Remembered only for Update to unload when it ends; Stop and Pause on the source do not
        // reach it.
        _aliases.Add(alias);
    }

    public void Update()
    {
        foreach (Stream s in _streams.Values)
        {
            if (!s.Paused)
            {
                // Refills the stream's buffers; without regular calls the music runs dry and falls
                // silent.
                Raylib.UpdateMusicStream(s.Music);
            }
        }
        // Goes backwards so that RemoveAt shifts only entries already looked at.
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(_aliases[i]))
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
                _aliases.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Walks a copy of the keys, since Stop removes entries from _streams.
        foreach (AudioSource src in _streams.Keys.ToArray())
        {
            Stop(src);
        }
        // Aliases go before the sounds whose samples they share.
        foreach (Sound a in _aliases)
        {
            Raylib.UnloadSoundAlias(a);
        }
        _aliases.Clear();
        foreach (Sound? s in _sounds.Values)
        {
            if (s is { } snd)
            {
                Raylib.UnloadSound(snd);
            }
        }
        _sounds.Clear();
        QuietAudioProbe.Close(IsAvailable);
    }
}
