using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

/// <summary>Small hand-built worlds for the hazard tests: walls, ground and the game's own templates.</summary>
internal static class HazardWorld
{
    public static GameObject Spawn(string template, Vector3 position, float yaw = 0f)
    {
        GameObject t = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException("missing template " + template);
        return GameObject.Instantiate(t, position, MathUtil.FromEuler(0f, yaw, 0f));
    }

    /// <summary>A solid box whose centre and size are given in world units.</summary>
    public static GameObject Box(string name, Vector3 center, Vector3 size, string layer = "Default", string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayerOrThrow(layer), Tag = tag };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static GameObject Ground(float half = 20f) =>
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * half, 1f, 2f * half), tag: "Ground");

    /// <summary>A plain character: capsule, free body upright, the Man component.</summary>
    public static Man Man(Vector3 feet)
    {
        var go = new GameObject("Man") { Tag = "Man", Layer = LayerMask.NameToLayerOrThrow("MAN") };
        go.Transform.Position = feet;
        go.AddComponent<Animator>();
        go.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, 0.9f, 0f);
        c.Radius = 0.3f;
        c.Height = 1.8f;
        return go.AddComponent<Man>();
    }

    /// <summary>A plain door figure: capsule on a body that does not move.</summary>
    public static Door Door(Vector3 feet)
    {
        var go = new GameObject("Door") { Tag = "Door", Layer = LayerMask.NameToLayerOrThrow("Girl") };
        go.Transform.Position = feet;
        go.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeAll;
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, 0.8f, 0f);
        c.Radius = 0.32f;
        c.Height = 1.6f;
        return go.AddComponent<Door>();
    }

    /// <summary>A solid straight stroke lying on the ground between two points, as the lift-off leaves it.</summary>
    public static Rigidbody Stroke(Vector3 from, Vector3 to)
    {
        var root = new GameObject("Stroke") { Layer = LayerMask.NameToLayerOrThrow("DRAW") };
        root.AddComponent<DrawObj>();
        Vector3 d = to - from;
        var piece = new GameObject("Piece") { Layer = root.Layer };
        piece.Transform.SetParent(root.Transform);
        piece.Transform.Position = ((from + to) / 2f) + new Vector3(0f, 0.6f, 0f);
        piece.Transform.Rotation = MathUtil.LookRotation(d);
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.9f, d.Length());
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.Mass = d.Length() / 10f;
        rb.Constraints = (RigidbodyConstraints)84;
        return rb;
    }

    /// <summary>
    /// A level controller with both figures; it dresses them in the chosen skin when it starts, so the figures
    /// returned are the ones standing after that first frame.
    /// </summary>
    public static (GameController Game, Man Man, Door Door) Level(HeadlessHost host, Vector3 manAt, Vector3 doorAt)
    {
        Man(manAt);
        Door(doorAt);
        GameController game = new GameObject("GameController").AddComponent<GameController>();
        host.Step(2);
        return (game, GameObject.FindObjectOfType<Man>()!, GameObject.FindObjectOfType<Door>()!);
    }

    public static int FailReports => Strokeguard.Sdk.Analytics.AnalyticsRecorder.Events.Count(e => e.Name == "Level_Failed");
}
