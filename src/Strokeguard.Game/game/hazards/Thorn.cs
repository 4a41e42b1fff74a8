using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Fixed spikes: kill the man and enemies that touch them; the door figure and the stroke are safe.</summary>
public class Thorn : Component
{
    protected override void OnCollisionEnter(Collision collision) => HazardContact.KillManOrEnemy(collision.GameObject);
}
