using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A pressure switch: the first collider to enter it, whatever it is, raises its thorns. It works once.</summary>
public class ThornTrigger : Component
{
    public TriggeredThorn? thorn;
    public GameObject? switchObj;
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered)
        {
            return;
        }
        triggered = true;
        thorn?.onTriggered();
        if (switchObj is not null)
        {
            System.Numerics.Vector3 s = switchObj.Transform.LocalScale;
            switchObj.Transform.LocalScale = s with { Y = s.Y * 0.5f };
        }
    }
}
