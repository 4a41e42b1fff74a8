namespace Strokeguard.Engine;

/// <summary>Where sound goes: the desktop plays it, tests record it.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound can be heard at all.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip on a source from the beginning.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);

    /// <summary>Pauses a source.</summary>
    void Pause(AudioSource source);

    /// <summary>Resumes a paused source.</summary>
    void Resume(AudioSource source);

    /// <summary>Stops a source.</summary>
    void Stop(AudioSource source);

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Called once a frame (streams refill here).</summary>
    void Update();
}

/// <summary>No sound, no device: every call is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public bool IsAvailable => false;

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
    }

    /// <inheritdoc/>
    public void Pause(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Resume(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }

    /// <inheritdoc/>
    public void Update()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}

/// <summary>Records what was played, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Every call, as "Play name", "PlayOneShot name", "Pause", "Resume", "Stop".</summary>
    public List<string> Calls { get; } = [];

    /// <inheritdoc/>
    public bool IsAvailable => true;

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Calls.Add($"Play {clip.Name}");

    /// <inheritdoc/>
    public void Pause(AudioSource source) => Calls.Add("Pause");

    /// <inheritdoc/>
    public void Resume(AudioSource source) => Calls.Add("Resume");

    /// <inheritdoc/>
    public void Stop(AudioSource source) => Calls.Add("Stop");

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"PlayOneShot {clip.Name}");

    /// <inheritdoc/>
    public void Update()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}

/// <summary>The audio of one runtime.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IDisposable
{
    /// <summary>The backend in use.</summary>
    public IAudioBackend Backend { get; } = backend;

    internal void Update() => Backend.Update();

    /// <inheritdoc/>
    public void Dispose() => Backend.Dispose();
}

/// <summary>A sound player on an object: one clip at a time, plus one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private bool _paused;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip repeats.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Start the clip when created.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the clip is playing (not paused, not stopped, not ended).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether it was paused while playing.</summary>
    public bool IsPaused => _paused;

    private double _startedAt;
    private double _pausedAt;

    private double RealNow => GameObject?.Runtime?.Clock.RealTime ?? 0;

    private AudioSystem? System => GameObject?.Runtime?.Audio;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        IsPlaying = true;
        _paused = false;
        _startedAt = RealNow;
        System?.Backend.Play(this, Clip, Loop, Volume);
    }

    /// <summary>Pauses the clip.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            _paused = true;
            _pausedAt = RealNow;
            System?.Backend.Pause(this);
        }
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (_paused)
        {
            _paused = false;
            IsPlaying = true;
            // the time spent paused does not count towards the clip's end
            _startedAt += RealNow - _pausedAt;
            System?.Backend.Resume(this);
        }
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        System?.Backend.Stop(this);
    }

    /// <summary>Plays an effect once.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
        {
            System?.Backend.PlayOneShot(this, clip, Volume * volumeScale);
        }
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        // a clip that is not looped ends by itself
        if (IsPlaying && !Loop && Clip is { Length: > 0f } c && RealNow - _startedAt >= c.Length)
        {
            IsPlaying = false;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        if (IsPlaying || _paused)
        {
            System?.Backend.Stop(this);
        }
    }
}
