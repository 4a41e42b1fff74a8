using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Base of the scene controllers: makes sure the persistent object exists and starts or stops the music.</summary>
public abstract class BaseController : Component
{
    /// <summary>Template of the persistent object of the game.</summary>
    public GameObject? DontDestroy;

    public static GameObject? dontDestroyInstance { get; set; }

    public bool enableMusic = true;

    static BaseController() => StaticState.Register(() => dontDestroyInstance = null);

    protected override void Awake()
    {
        if (dontDestroyInstance is null || dontDestroyInstance.IsDestroyed)
        {
            if (DontDestroy is null)
            {
                Log.Error("wfn BaseController: no persistent object template set");
            }
            else
            {
                dontDestroyInstance = GameObject.Instantiate(DontDestroy);
            }
        }
        if (enableMusic)
        {
            SoundManager.Instance.playBg();
        }
        else
        {
            SoundManager.Instance.stopBg();
        }
    }
}
