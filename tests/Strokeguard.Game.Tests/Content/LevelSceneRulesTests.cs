/*
 * Loads each level that LevelChecker.Levels returns into a headless host of its own, runs one
 * frame and gathers what Check finds wrong. Check is a lazy iterator over the live scene, helped
 * by One, Effects and AllObjects, so it has to be drained while that level's host still exists.
 * The second test applies Figure to the man and door template of each brush id, without loading a
 * scene. Both tests put their faults in one list and assert after the loop, so a run reports them
 * together instead of stopping at the first.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Content;

/// <summary>
/// What the level play relies on in every shipped level scene: one controller, camera move, character and door
/// figure with their tags and layers, ground to draw on, at most one hint, and enemies, cannons and hazards wired
/// with the objects their components reach for.
/// </summary>
[Collection("engine")]
public sealed class LevelSceneRulesTests
{
    [Fact]
    public void EveryShippedLevel_HoldsWhatThePlayNeeds()
    {
        // The search gets the working directory and the binaries' directory as starting points; a
        // null result stops the test here with a plain message.
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found");
        var faults = new List<string>();
        foreach (string level in LevelChecker.Levels(root))
        {
            using HeadlessHost host = GameHost.Create();
            host.LoadScene(level);
            // Rules are checked after one frame, so they see the scene once its components have
            // had a chance to run, not just as loaded.
            host.Step();
            // AddRange drains the iterator now, before the host is disposed at the end of this
            // pass. The level name goes in front because the messages from Check don't carry it.
            faults.AddRange(Check().Select(f => level + ": " + f));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EverySkinPair_IsTaggedAndLayeredForTheOtherActors()
    {
        using HeadlessHost host = GameHost.Create();
        var faults = new List<string>();
        // Ids are appended to the path, so id "1" asks for Man/Man1 and Man/Door1; a new id needs
        // both templates.
        foreach (string id in BrushManager.Instance.getAllBrush())
        {
            faults.AddRange(Figure<Man>("Man/Man" + id, TagLayer.TAG_MAN, TagLayer.LAYER_MAN));
            // The door figure goes with LAYER_GIRL, not a door layer; Check expects the same pair
            // in the scenes.
            faults.AddRange(Figure<Door>("Man/Door" + id, TagLayer.TAG_DOOR, TagLayer.LAYER_GIRL));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static IEnumerable<string> Figure<T>(string path, string tag, string layer) where T : Component
    {
        GameObject? t = Resources.Load<GameObject>(path);
        // A missing template gives one fault and ends the iterator, since the checks below would
        // dereference null.
        if (t is null)
        {
            yield return path + " missing";
            yield break;
        }
        // The constants are layer names while an object carries the looked-up layer value, hence
        // NameToLayer. One miss is enough for the fault, and the message lists the full set of
        // needs, not the one that failed.
        if (t.GetComponent<T>() is null || t.Tag != tag || t.Layer != LayerMask.NameToLayer(layer)
            || t.GetComponent<Collider>() is null || t.GetComponent<Rigidbody>() is null)
        {
            yield return $"{path}: needs {typeof(T).Name}, tag {tag}, layer {layer}, a collider and a rigid body";
        }
    }

    /// <summary>
    /// Each rule yields its own fault and the iterator goes on, so one scene can report several.
    /// Most searches pass includeInactive, because objects that are switched off at the start must
    /// be wired too.
    /// </summary>
    private static IEnumerable<string> Check()
    {
        GameController[] controllers = GameObject.FindObjectsOfType<GameController>(includeInactive: true);
        // Only with exactly one controller is controllers[0] examined; none or two yields the
        // count, such as "2 GameController". The ?. chains make an unset template and a template
        // without its component the same fault.
        if (controllers.Length != 1)
        {
            yield return controllers.Length + " GameController";
        }
        else if (controllers[0].drawObjTemplate?.GetComponent<DrawObj>() is null || controllers[0].levelTxt is null
            || controllers[0].DontDestroy?.GetComponent<DontDestroy>() is null)
        {
            yield return "the GameController lacks its stroke template, its level caption or the persistent object's template";
        }
        CameraControll[] cams = GameObject.FindObjectsOfType<CameraControll>(includeInactive: true);
        // The count alone isn't enough: a single CameraControll on some other camera still fails,
        // with "1 CameraControll (one, on the main camera)".
        if (cams.Length != 1 || Camera.Main?.GetComponent<CameraControll>() is null)
        {
            yield return cams.Length + " CameraControll (one, on the main camera)";
        }
        foreach (string f in One<Man>(TagLayer.TAG_MAN, TagLayer.LAYER_MAN).Concat(One<Door>(TagLayer.TAG_DOOR, TagLayer.LAYER_GIRL)))
        {
            yield return f;
        }
        // One tagged object with a collider satisfies this; tagged objects without one are passed
        // over.
        if (!GameObject.FindGameObjectsWithTag(TagLayer.TAG_GROUND).Any(g => g.GetComponent<Collider>() is not null))
        {
            yield return "no collider tagged Ground";
        }
        // Goes through AllObjects so that a switched-off hint counts as well. Zero or one passes,
        // two is a fault.
        int guides = AllObjects().Count(o => o.Tag == TagLayer.TAG_GUIDE);
        if (guides > 1)
        {
            yield return guides + " objects tagged Guide";
        }
        // the first touch hides the hint by its tag
        foreach (GuideHint h in GameObject.FindObjectsOfType<GuideHint>(includeInactive: true).Where(h => h.GameObject.Tag != TagLayer.TAG_GUIDE))
        {
            yield return $"hint {h.GameObject.Name} not tagged Guide";
        }
        foreach (Enemy1 e in GameObject.FindObjectsOfType<Enemy1>(includeInactive: true))
        {
            // The rigid body and animators are read from the enemy's own members, while the
            // collider is looked up on its object.
            if (e.GameObject.Tag != TagLayer.TAG_ENEMY || e.rb is null || e.GetComponent<Collider>() is null || e.animators.Count == 0)
            {
                yield return $"enemy {e.GameObject.Name}: needs tag Enemy, a rigid body, a collider and an animator";
            }
        }
        // The pattern also drops nulls, so an effect that isn't assigned is no fault here, and
        // shown can't be null in the message.
        foreach (GameObject? shown in Effects().Where(e => e is { ActiveInHierarchy: true }))
        {
            yield return $"{shown!.Name} shows before anything happened";
        }
        foreach (LaserShooter c in GameObject.FindObjectsOfType<LaserShooter>(includeInactive: true))
        {
            GameObject? ball = c.bulletTemplate;
            // A zero direction would give the ball no way to go; the message describes it as a
            // front that isn't apart from the anchor. The null test on the ball comes first, so
            // the plain member accesses after it only run on a real template.
            if (c.shootAnchor is null || c.shootFront is null || c.direction == System.Numerics.Vector3.Zero
                || ball?.GetComponent<CannonBall>() is null || ball.GetComponent<Rigidbody>() is null || ball.GetComponent<Collider>() is null)
            {
                yield return $"cannon {c.GameObject.Name}: needs an anchor, a front apart from it and a ball with CannonBall, rigid body and collider";
            }
        }
        foreach (ThornTrigger s in GameObject.FindObjectsOfType<ThornTrigger>(includeInactive: true))
        {
            // "is not { IsTrigger: true }" matches both a missing collider and a solid one.
            if (s.thorn is null || s.switchObj is null || s.GetComponent<Collider>() is not { IsTrigger: true })
            {
                yield return $"switch {s.GameObject.Name}: needs its thorns, its visible switch and a trigger volume";
            }
        }
        foreach (TriggeredThorn t in GameObject.FindObjectsOfType<TriggeredThorn>(includeInactive: true))
        {
            if (t.thorn is null || t.collider1 is null)
            {
                yield return $"hidden thorns {t.GameObject.Name}: need their visible thorns and a box collider";
            }
        }
        foreach (Thorn t in GameObject.FindObjectsOfType<Thorn>(includeInactive: true))
        {
            // The reverse of the switch and water rule: here a trigger volume is the fault, and so
            // is having no collider.
            if (t.GetComponent<Collider>() is not { IsTrigger: false })
            {
                yield return $"thorns {t.GameObject.Name}: need a solid collider";
            }
        }
        foreach (Water w in GameObject.FindObjectsOfType<Water>(includeInactive: true))
        {
            if (w.waterTop is null || w.GetComponent<Collider>() is not { IsTrigger: true })
            {
                yield return $"water {w.GameObject.Name}: needs its surface mark and a trigger volume";
            }
        }
        foreach (ParticleBeam b in GameObject.FindObjectsOfType<ParticleBeam>(includeInactive: true))
        {
            // Reach is only tested on Kzaro_Laser2_Enemy, where a MaxLength of 0 or less fails;
            // other particle beams need just the system and the material.
            if (b.laserPS is null || b.laserMat is null || b is Kzaro_Laser2_Enemy { MaxLength: <= 0f })
            {
                yield return $"beam {b.GameObject.Name}: needs its particle system, its material and a reach";
            }
        }
        foreach (LineBeam b in GameObject.FindObjectsOfType<LineBeam>(includeInactive: true))
        {
            // Same shape as the particle beams: only Kzaro_Laser_gameLaser has its MaxLength
            // tested.
            if (b.Laser is null || b is Kzaro_Laser_gameLaser { MaxLength: <= 0f })
            {
                yield return $"beam {b.GameObject.Name}: needs its line and a reach";
            }
        }
        foreach (Transfer p in GameObject.FindObjectsOfType<Transfer>(includeInactive: true))
        {
            if (p.exit is null)
            {
                yield return $"pad {p.GameObject.Name}: no exit";
            }
        }
    }

    // blood and the muzzle flash wait for a death or a shot
    private static IEnumerable<GameObject?> Effects() =>
    [
        .. GameObject.FindObjectsOfType<Man>().Select(m => m.blood),
        .. GameObject.FindObjectsOfType<Door>().Select(d => d.bloodEffect),
        .. GameObject.FindObjectsOfType<Enemy1>().Select(e => e.blood),
        .. GameObject.FindObjectsOfType<LaserShooter>().Select(c => c.shootEffect),
    ];

    /// <summary>
    /// Demands exactly one T, then checks its tag and layer. Any other count yields that count and
    /// stops, because all[0] would be missing or an arbitrary pick.
    /// </summary>
    private static IEnumerable<string> One<T>(string tag, string layer) where T : Component
    {
        // Searches without includeInactive, unlike the searches for enemies and hazards in Check.
        T[] all = GameObject.FindObjectsOfType<T>();
        if (all.Length != 1)
        {
            yield return all.Length + " " + typeof(T).Name;
            yield break;
        }
        GameObject o = all[0].GameObject;
        if (o.Tag != tag || o.Layer != LayerMask.NameToLayer(layer))
        {
            yield return $"{typeof(T).Name} on tag {o.Tag}, layer {o.Layer} (wants {tag}, {layer})";
        }
    }

    /// <summary>
    /// Walks from the scene roots through Transform, which every object has, so inactive children
    /// are reached too. Needs a current runtime, so enumerate it while the host is alive.
    /// </summary>
    private static IEnumerable<GameObject> AllObjects() =>
        Runtime.Current!.Scenes.SceneRoots.SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true)).Select(t => t.GameObject);
}
