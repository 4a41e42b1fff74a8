/*
 * Guards the shipped level order and the content behind it. One test compares the default order
 * with the scenes the level checker lists, one keeps the scenery props clear of the playing field,
 * and one walks the order from first to last to see that hints appear where something new is
 * taught and that each mechanic returns often enough. That walk relies on Mechanics, which reads
 * the currently loaded scene together with the level's stored proof stroke.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Level;

/// <summary>The shipped content plays the whole default order: every entry is a level scene of its own.</summary>
[Collection("engine")]
public sealed class LevelOrderTests
{
    [Fact]
    public void DefaultOrder_Plays48DistinctShippedScenes_WithNothingDropped()
    {
        using HeadlessHost host = GameHost.Create();
        int[] order = new RemoteConfig().getLevelOrder();

        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, order);
        Assert.Equal(48, order.Distinct().Count());
        // An empty log shows that reading the order raised no message about an entry.
        Assert.Empty(Log.Lines);
        string root = host.Runtime.Options.ContentRoot;
        // the scenes the level checker proves are exactly the ones the order plays
        Assert.Equal(order.Select(n => "Level" + n).Order(StringComparer.Ordinal), LevelChecker.Levels(root).Order(StringComparer.Ordinal));
        for (int i = 0; i < order.Length; i++)
        {
            // The index starts one whole order in, so this checks the wrap: with 48 entries, index
            // 48 must name the first scene again and index 95 the last.
            Assert.Equal("Level" + order[i], RemoteConfig.Instance.getLevelSceneName(i + order.Length));
        }
    }

    // the dressing around the field is drawn only: nothing in it can stop a stroke, a figure or an enemy
    [Theory]
    [InlineData("Meadow")]
    [InlineData("Farm")]
    [InlineData("Autumn")]
    [InlineData("Desert")]
    [InlineData("Snow")]
    [InlineData("Dusk")]
    public void Dressing_HasNoCollider_AndStaysOutsideTheField(string look)
    {
        using HeadlessHost host = GameHost.Create();
        GameObject dress = GameObject.Instantiate(Resources.Load<GameObject>("Dress/" + look)!);
        host.Step();

        Assert.Empty(dress.GetComponentsInChildren<Collider>(includeInactive: true));
        // Children whose names start with "Land" are left out of the position check, though the
        // collider check above still covers them.
        foreach (Transform prop in dress.Transform.Children.Where(t => !t.GameObject.Name.StartsWith("Land", StringComparison.Ordinal)))
        {
            Vector3 p = prop.Position;
            // The field spans x from -6.2 to 6.2 and z from -10.2 to 16.2, and a prop need only be
            // outside on one axis: (7, 0, 0) passes, (3, 0, 5) fails. Only the prop's own position
            // is tested, not how far its mesh reaches.
            Assert.True(MathF.Abs(p.X) > 6.2f || p.Z < -10.2f || p.Z > 16.2f, $"{look}: {prop.GameObject.Name} at {p} stands in the field");
        }
    }

    [Fact]
    public void Hints_OnlyWhereALevelTeaches_AndEveryMechanicComesBackAtLeastThreeTimes()
    {
        int[] order = RemoteConfig.DEFAULT_LEVEL_ORDER.ToArray();
        // Mechanics met in earlier levels; firstAt holds the order index where each one first
        // came, and uses counts its later returns only.
        var seen = new HashSet<string>();
        var firstAt = new Dictionary<string, int>();
        var uses = new Dictionary<string, int>();
        var faults = new List<string>();
        for (int i = 0; i < order.Length; i++)
        {
            string level = "Level" + order[i];
            HashSet<string> has;
            bool hint;
            // Each level gets a fresh host, so no object of the level before can be found by the
            // searches. The results are plain strings and a bool, which outlive the host.
            using (HeadlessHost host = GameHost.Create())
            {
                host.LoadScene(level);
                has = Mechanics(host.Runtime.Options.ContentRoot, level);
                hint = GameObject.FindObjectOfType<GuideHint>() is not null;
            }
            // beams are scenery, not a gesture to teach
            bool teaches = has.Any(m => m != "beam" && !seen.Contains(m));
            // The first three levels must have a hint whatever they contain; after that a hint
            // must be there exactly when something new is taught. Both a missing and a needless
            // hint are faults.
            if (hint != (i < 3 || teaches))
            {
                faults.Add($"{level} (level {i + 1}) {(hint ? "has a hint but teaches nothing new" : "brings " + string.Join(",", has.Except(seen)) + " without a hint")}");
            }
            foreach (string m in has)
            {
                // The first meeting stores 0, so the limit of three returns below means a mechanic
                // appears in at least four levels.
                if (firstAt.TryAdd(m, i))
                {
                    uses[m] = 0;
                }
                else
                {
                    uses[m]++;
                }
            }
            // Merged only after the comparison and its message, both of which need to know what
            // was new in this level.
            seen.UnionWith(has);
        }
        faults.AddRange(uses.Where(u => u.Value < 3).Select(u => $"{u.Key} comes back only {u.Value} times after level {firstAt[u.Key] + 1}"));
        // Faults are gathered over the whole order, so one failing run names them all.
        Assert.Empty(faults);
        // A mechanic that never appears has no entry in uses and would slip past the count above,
        // so the full list is required here.
        Assert.Superset(new HashSet<string> { "dog", "zombie", "thorns", "cannon", "plate", "water", "pad", "purple", "beam", "bent" }, seen);
    }

    // what a level asks of the player: its kinds of danger and helper, and whether its answer is a bent stroke
    private static HashSet<string> Mechanics(string root, string level)
    {
        // The caller must have loaded the level already, because the searches look at the live
        // scene while root and level serve only to find the proof file.
        var has = new HashSet<string>();
        foreach (Enemy1 e in GameObject.FindObjectsOfType<Enemy1>())
        {
            has.Add(e.isZombie ? "zombie" : "dog");
        }
        void Add<T>(string name) where T : Component
        {
            if (GameObject.FindObjectOfType<T>() is not null)
            {
                has.Add(name);
            }
        }
        Add<Thorn>("thorns");
        Add<LaserShooter>("cannon");
        Add<ThornTrigger>("plate");
        Add<Water>("water");
        Add<Transfer>("pad");
        // Four component types share one name, and the set keeps it once, so a level with several
        // kinds of beam counts as one use.
        Add<Kzaro_Laser2_Enemy>("beam");
        Add<Kzaro_Laser2_new>("beam");
        Add<Kzaro_Laser_gameLaser>("beam");
        Add<Kzaro_Laser_new1>("beam");
        if (GameObject.FindGameObjectsWithTag(TagLayer.TAG_NODRAW).Length > 0)
        {
            has.Add("purple");
        }
        IReadOnlyList<Vector3> stroke = LevelProof.Load(LevelChecker.ProofFile(root, level)).Stroke;
        // Compares each pair of neighbouring segments, so a stroke of two points is never bent. A
        // cosine below 0.7 is a turn of more than about 45 degrees: (0,0), (0,1), (1,1) gives 0
        // and counts. Segments shorter than 1e-4 are passed over, as they have no usable
        // direction.
        for (int k = 2; k < stroke.Count; k++)
        {
            Vector3 a = stroke[k - 1] - stroke[k - 2], b = stroke[k] - stroke[k - 1];
            if (a.Length() > 1e-4f && b.Length() > 1e-4f && Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < 0.7f)
            {
                has.Add("bent");
            }
        }
        return has;
    }
}
