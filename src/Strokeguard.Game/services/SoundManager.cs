using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The background music and the interface sounds, honouring the music and sound switches.</summary>
public sealed class SoundManager : Component
{
    public enum Sound
    {
        button = 0,
        draw = 1,
        lift = 2,
        run = 3,
        bark = 4,
        groan = 5,
        cannon = 6,
        burst = 7,
        splash = 8,
        thorn = 9,
        win = 10,
        fail = 11,
        coin = 12,
        dialog_open = 13,
        dialog_close = 14,
        gift = 15,
    }

    // the scratch of a drag repeats at this pace at most, so a fast stroke does not pile up copies
    private const float drawSoundGap = 0.09f;

    private float _lastDrawSound = float.NegativeInfinity;

    private static SoundManager? instance;

    public AudioSource? audioSource;

    public AudioSource? bgAudioSource;

    public AudioClip? bg_normal;

    public Dictionary<Sound, AudioClip?> soundCache = [];

    public bool isSoundOn;

    public bool isMusicOn;

    static SoundManager() => StaticState.Register(() => instance = null);

    public static SoundManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                instance = Create();
            }
            return instance;
        }
    }

    /// <summary>
    /// Reads the clips the manager will hold (the engine keeps what it read), so that its creation, in the loading
    /// screen's first frame, does not: the splash asks for it while it shows.
    /// </summary>
    public static void LoadClipsAhead()
    {
        Resources.Load<AudioClip>("Audio/bg_normal");
        foreach (Sound s in Enum.GetValues<Sound>())
        {
            Resources.Load<AudioClip>("Audio/" + s);
        }
    }

    private static SoundManager Create()
    {
        var go = new GameObject("SoundManager");
        GameObject.DontDestroyOnLoad(go);
        SoundManager sm = go.AddComponent<SoundManager>();
        sm.audioSource = go.AddComponent<AudioSource>();
        sm.bgAudioSource = go.AddComponent<AudioSource>();
        sm.bg_normal = Resources.Load<AudioClip>("Audio/bg_normal");
        foreach (Sound s in Enum.GetValues<Sound>())
        {
            sm.soundCache[s] = Resources.Load<AudioClip>("Audio/" + s);
        }
        sm.isSoundOn = PrefManager.isSoundEnable();
        sm.isMusicOn = PrefManager.isBgMusiceEnable();
        // the manager lives for the process: never unsubscribed
        MessageManager.instance.Subscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, sm.onMusicStatusChanged);
        MessageManager.instance.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, sm.onSoundStatusChanged);
        // every button clicks; those that carry their own click sound are left to it
        Button.AnyClick += b =>
        {
            if (b.GetComponent<ButtonSound>() is null && sm.IsAlive)
            {
                sm.playButton();
            }
        };
        return sm;
    }

    public void playBg()
    {
        if (!isMusicOn || bgAudioSource is null)
        {
            return;
        }
        if (bgAudioSource.IsPlaying && bgAudioSource.Clip == bg_normal)
        {
            return;
        }
        bgAudioSource.Stop();
        bgAudioSource.Clip = bg_normal;
        bgAudioSource.Loop = true;
        bgAudioSource.Play();
    }

    public void stopBg()
    {
        if (bgAudioSource is { IsPlaying: true })
        {
            bgAudioSource.Stop();
        }
    }

    public void pauseBg() => bgAudioSource?.Pause();

    public void resumeBg() => bgAudioSource?.UnPause();

    public void playSound(Sound sound)
    {
        if (!isSoundOn)
        {
            return;
        }
        if (!soundCache.TryGetValue(sound, out AudioClip? clip))
        {
            clip = Resources.Load<AudioClip>("Audio/" + sound);
            soundCache[sound] = clip;
        }
        audioSource?.PlayOneShot(clip);
    }

    /// <summary>The scratch of the pen while the stroke grows, at a steady pace however often the pointer moves.</summary>
    public void playDrawScratch()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastDrawSound < drawSoundGap && now >= _lastDrawSound)
        {
            return;
        }
        _lastDrawSound = now;
        playSound(Sound.draw);
    }

    /// <summary>The click of a button.</summary>
    public void playButton() => playSound(Sound.button);

    public void onMusicStatusChanged()
    {
        isMusicOn = PrefManager.isBgMusiceEnable();
        if (isMusicOn)
        {
            playBg();
        }
        else
        {
            stopBg();
        }
    }

    public void onSoundStatusChanged() => isSoundOn = PrefManager.isSoundEnable();
}
