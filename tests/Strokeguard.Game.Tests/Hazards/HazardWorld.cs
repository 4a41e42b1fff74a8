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
}
