using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The toast that says the network is not reachable; its animation shows and hides it by itself.</summary>
public sealed class NoInternetTips : Component
{
    private Animator? animator;

    static NoInternetTips() => StaticState.Register(() => Instance = null);

    public static NoInternetTips? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        animator = GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void show()
    {
        if (animator is null)
        {
            Log.Error("wfn 网络不给力");
            return;
        }
        animator.SetTrigger("show");
    }
}
