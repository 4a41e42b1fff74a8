using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The toast that says no video is available right now; its animation shows and hides it by itself.</summary>
public sealed class NoAdsTips : Component
{
    private static NoAdsTips? instance;

    private Animator? animator;

    static NoAdsTips() => StaticState.Register(() => instance = null);

    /// <summary>The tip of the persistent object; a silent stand-in (logged only) before that object exists.</summary>
    public static NoAdsTips Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                var go = new GameObject("NoAdsTips");
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<NoAdsTips>();
            }
            return instance;
        }
    }

    /// <summary>How many times the tip was asked to show (tests read it).</summary>
    internal int ShowCount { get; private set; }

    protected override void Awake()
    {
        instance = this;
        animator = GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void show()
    {
        ShowCount++;
        if (animator is null)
        {
            Log.Error("wfn 暂无视频");
            return;
        }
        animator.SetTrigger("show");
    }
}
