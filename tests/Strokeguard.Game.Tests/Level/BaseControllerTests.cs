/*
 * Loads two level scenes in one host and checks that they share one persistent object and keep the
 * background music playing, then wakes a controller with music turned off and expects the sound to
 * stop. The state under test is static (BaseController.dontDestroyInstance and the SoundManager's
 * audio source), so the steps build on each other and must stay in this order.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Level;

/// <summary>A scene controller that asks for silence, as a scene with its music switched off would.</summary>
public sealed class QuietController : BaseController;

[Collection("engine")]
public sealed class BaseControllerTests
{
    [Fact]
    public void LevelScenes_MakeThePersistentObjectOnce_AndPlayOrStopTheMusicAsTheyAsk()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setBgMusiceEnable(true);
        host.LoadScene("Level48");
        host.Step();
        GameObject persistent = Assert.IsType<GameObject>(BaseController.dontDestroyInstance);
        AudioSource music = Assert.IsType<AudioSource>(SoundManager.Instance.bgAudioSource);
        Assert.True(music.IsPlaying);

        host.LoadScene("Level3");
        host.Step();
        Assert.Same(persistent, BaseController.dontDestroyInstance);
        // Inactive objects are counted too, so a second copy that was merely switched off would
        // also fail.
        Assert.Single(GameObject.FindObjectsOfType<DontDestroy>(includeInactive: true));
        Assert.True(music.IsPlaying);

        var quiet = new GameObject("quiet");
        // The object sleeps while the component is added, so enableMusic is already false when
        // SetActive(true) wakes the controller. The music must stop on that call alone, as no Step
        // follows it.
        quiet.SetActive(false);
        QuietController c = quiet.AddComponent<QuietController>();
        c.enableMusic = false;
        quiet.SetActive(true);
        Assert.False(music.IsPlaying);
        Assert.Same(persistent, BaseController.dontDestroyInstance);
    }
}
