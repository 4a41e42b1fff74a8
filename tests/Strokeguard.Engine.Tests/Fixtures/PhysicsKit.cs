/*
 * Builds ground slabs, single boxes and bodies made of several pieces for physics tests, and
 * records the contacts they report. Box is the base of FloatingBox, while Compound takes its
 * colliders from AddPieces; the builders return the object or its Rigidbody for a test to step and
 * inspect. HitLog is attached to an object under test and turns its collision and trigger
 * callbacks into text lines that can be compared or counted.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsKit
{
    /// <summary>A static ground slab whose top is at y = 0.</summary>
    public static GameObject Ground(float size = 40f, string tag = "Ground")
    {
        var g = new GameObject("ground") { Tag = tag, Layer = LayerMask.NameToLayer("Ground") };
        // The slab is 1 thick and centred on its object, so its top face is at -0.5 + 0.5 = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    /// <summary>A box, static unless <paramref name="mass"/> is given.</summary>
    public static GameObject Box(string name, Vector3 position, Vector3? size = null, float? mass = null, int layer = 0)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        // Only null means static: a mass of 0 would still add a Rigidbody.
        if (mass is { } m)
        {
            o.AddComponent(new Rigidbody { Mass = m });
        }
        return o;
    }

    /// <summary>A unit box body high above everything, without gravity.</summary>
    public static Rigidbody FloatingBox(float mass)
    {
        // The result cannot be null, because passing a mass makes Box add the Rigidbody.
        Rigidbody rb = Box("box", new Vector3(0, 5, 0), mass: mass).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        return rb;
    }

    /// <summary>A body whose colliders are child pieces laid along x, as a drawn stroke is.</summary>
    public static GameObject Compound(string name, Vector3 position, int pieces, float spacing = 0.5f, float mass = 1f,
        RigidbodyConstraints constraints = RigidbodyConstraints.None, Vector3? pieceSize = null)
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        // The pieces are attached first, so the colliders already exist when the Rigidbody is
        // added.
        AddPieces(root, pieces, spacing, pieceSize);
        root.AddComponent(new Rigidbody { Mass = mass, Constraints = constraints });
        return root;
    }

    public static void AddPieces(GameObject root, int pieces, float spacing = 0.5f, Vector3? pieceSize = null, int layer = 0)
    {
        // Centres the row on the root: 3 pieces at spacing 0.5 start at -0.5 and sit at -0.5, 0
        // and 0.5, and a single piece sits at 0.
        float start = -(pieces - 1) * spacing / 2f;
        for (int i = 0; i < pieces; i++)
        {
            var p = new GameObject($"{root.Name}-piece{i}") { Layer = layer };
            p.Transform.SetParent(root.Transform, worldPositionStays: false);
            p.Transform.LocalPosition = new Vector3(start + (i * spacing), 0, 0);
            // By default a piece is as wide as the spacing, so neighbours touch without a gap or
            // overlap.
            p.AddComponent(new BoxCollider { Size = pieceSize ?? new Vector3(spacing, 0.4f, 0.4f) });
        }
    }
}

/// <summary>Counts what the physics hooks report to one object.</summary>
internal sealed class HitLog : Component
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.GameObject.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.GameObject.Name);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("texit " + other.GameObject.Name);

    /// <summary>
    /// Compares the whole line, so "enter ground" does not count "tenter ground".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
