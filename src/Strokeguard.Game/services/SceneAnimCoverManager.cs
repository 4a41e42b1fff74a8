using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Moves between scenes behind a cover: "start" covers the screen, the cover's animation calls
/// <see cref="onFadeOutEnd"/>, the scene is swapped, and "end" uncovers it a frame after the new scene loaded.
/// </summary>
public sealed class SceneAnimCoverManager : Component
{
    private static SceneAnimCoverManager? instance;

    public Animator? coverAnim;

    public string sceneName = "";

    public bool isAnimating;

    // a load asked for behind the cover that has not reported back yet
    private bool _awaitingLoad;

    static SceneAnimCoverManager() => StaticState.Register(() => instance = null);

    public static SceneAnimCoverManager Instance => instance ?? throw new InvalidOperationException("the persistent object with the scene cover is not made yet");

    /// <summary>The live cover, or null before the persistent object exists.</summary>
    internal static SceneAnimCoverManager? Current => instance;

    protected override void Awake()
    {
        instance = this;
        SceneManager.Instance.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Current is { } runtime)
        {
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    public void LoadScene(string sceneName)
    {
        if (isAnimating)
        {
            return;
        }
        isAnimating = true;
        coverAnim?.SetTrigger("start");
        this.sceneName = sceneName;
        if (coverAnim is null)
        {
            // no cover to wait for
            onFadeOutEnd();
        }
    }

    public void onFadeOutEnd()
    {
        DialogController.instance?.closeAll();
        Time.TimeScale = 1f;
        SceneManager.LoadScene(sceneName);
        _awaitingLoad = true;
        StartCoroutine(WatchLoad());
    }

    // a scene that cannot be loaded must not leave the player behind the cover for good
    private IEnumerator WatchLoad()
    {
        yield return null;
        yield return null;
        if (_awaitingLoad)
        {
            _awaitingLoad = false;
            Log.Error("wfn 场景加载失败, 留在当前场景: " + sceneName);
            coverAnim?.SetTrigger("end");
            isAnimating = false;
        }
    }

    private void OnSceneLoaded(string scene)
    {
        // a scene loaded by other means while idle is none of the cover's business
        if (isAnimating && scene == sceneName)
        {
            _awaitingLoad = false;
            StartCoroutine(Uncover());
        }
    }

    private IEnumerator Uncover()
    {
        yield return null;
        coverAnim?.SetTrigger("end");
        isAnimating = false;
    }
}
