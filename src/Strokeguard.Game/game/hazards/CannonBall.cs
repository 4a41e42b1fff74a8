using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The cannon's ball: bursts on the first thing it touches and kills a figure it hits.</summary>
public class CannonBall : Component
{
    public GameObject? effectTemplate;

    private bool _burst;

    protected override void OnCollisionEnter(Collision collision)
    {
        // two contacts in one step must not burst it twice
        if (_burst)
        {
            return;
        }
        _burst = true;
        SoundManager.Instance.playSound(SoundManager.Sound.burst);
        GameObject other = collision.GameObject;
        Log.Error(other.Name);
        if (other.CompareTag(TagLayer.TAG_MAN))
        {
            other.GetComponent<Man>()?.Die(true);
        }
        else if (other.CompareTag(TagLayer.TAG_DOOR))
        {
            other.GetComponent<Door>()?.onDead();
        }
        if (effectTemplate is not null)
        {
            Instantiate(effectTemplate, Transform.Position, System.Numerics.Quaternion.Identity);
        }
        Destroy(GameObject);
    }
}
