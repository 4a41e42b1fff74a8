using System.Collections;
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Writes every hook it gets into a shared list (frames 1 and 2 only for the per-frame ones).</summary>
public sealed class Recorder : Component
{
    public static List<string> Calls { get; } = [];

    public string Label { get; set; } = "";

    /// <summary>Another recorder this one looks at when it starts (set by data).</summary>
    public Recorder? Peer;

    protected internal override void Awake() => Calls.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");

    protected internal override void Start() => Calls.Add(Peer is null ? $"{Label}.Start" : $"{Label}.Start(peer {Peer.Label} awake={Calls.Contains(Peer.Label + ".Awake")})");

    protected internal override void Update()
    {
        if (Time.FrameCount <= 2)
        {
            Calls.Add($"{Label}.Update");
        }
    }

    protected internal override void LateUpdate()
    {
        if (Time.FrameCount <= 2)
        {
            Calls.Add($"{Label}.LateUpdate");
        }
    }

    protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
}

/// <summary>A component with one field of each kind that cloning treats differently.</summary>
public sealed class CloneProbe : Component
{
    public GameObject? Inner;
    public Transform? InnerTransform;
    public CloneProbe? InnerProbe;
    public GameObject? Outside;
    public List<GameObject> Items = [];
    public GameObject[] ItemArray = [];
    public Material Look = new();
    public List<Waypoint> Points = [];
    public UiEvent Clicked = new();
    public int Number;

    [NonSerialized]
    public List<int> Seen = [1];

    [NonSerialized]
    public int Counter = 7;

    public HashSet<string> Cache = ["start"];

    public Dictionary<string, int> Tally = new(StringComparer.OrdinalIgnoreCase);

    public Stack<int> Undo = new([1, 2]);

    public Dictionary<string, GameObject?> Named = [];

    public event Action? Poked;

    public bool HasPokeListener => Poked is not null;

    public int Calls { get; private set; }

    public void Hit() => Calls++;
}

/// <summary>Settings data inside a component; each copy owns its own.</summary>
[Serializable]
public sealed class Waypoint
{
    public Transform? At;
    public float Wait;
}

/// <summary>Fails in every hook it has, to show that one failing component stops nobody else.</summary>
public sealed class Thrower : Component
{
    protected internal override void Awake() => throw new InvalidOperationException("awake fails");

    protected internal override void Start() => throw new InvalidOperationException("start fails");

    protected internal override void Update() => throw new InvalidOperationException("update fails");
}

/// <summary>Runs a sequence that counts frames until stopped.</summary>
public sealed class Looper : Component
{
    public int Ticks;

    public IEnumerator Count()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }
}

/// <summary>Adds a recorder to its object on its first frame.</summary>
public sealed class Spawner : Component
{
    public Recorder? Spawned;

    protected internal override void Update()
    {
        if (Spawned is null)
        {
            Spawned = GameObject.AddComponent(new Recorder { Label = "late" }) as Recorder;
            Recorder.Calls.Add("spawned");
        }
    }
}

/// <summary>Destroys its own object as soon as it wakes (a duplicate of a manager that already exists).</summary>
public sealed class SelfDestroyer : Component
{
    protected internal override void Awake() => Destroy(GameObject);
}

/// <summary>Notes the app's focus and pause changes.</summary>
public sealed class AppWatcher : Component
{
    public List<string> Seen = [];

    protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");

    protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
}

/// <summary>Moves its object along +x every frame.</summary>
public sealed class Mover : Component
{
    protected internal override void Update() => Transform.Position += new Vector3(1, 0, 0);
}
