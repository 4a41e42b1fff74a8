/*
 * Builds the single stroke of a level from pointer calls and then sets the level in motion. Press
 * and drag cast a ray from the camera to the ground and pass the points to a DrawObj; release sets
 * hasDraw, which shuts out further input, and starts the camera move. When that move ends,
 * onLiftOff makes the stroke solid and lets the man, enemies and cannons go.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Turns the pointer into the level's one stroke and releases the actors when the finger lifts.</summary>
public sealed class HandDraw
{
    /// <summary>
    /// Raises stroke points off the ground, so that the obstacle ray in onDrag runs above the
    /// surface and not along it.
    /// </summary>
    private static readonly Vector3 Lift = new(0f, 0.1f, 0f);

    public GameObject? drawObjTemplate;
    public Vector3 lastPos;
    public bool hasDraw;
    public DrawObj? currentDrawObj;

    public void onPointerDown()
    {
        if (hasDraw)
        {
            return;
        }
        if (RayToGround(LayerMask.DefaultRaycastLayers, out Vector3 point))
        {
            lastPos = point + Lift;
            currentDrawObj = NewStroke();
            currentDrawObj?.drawStart(lastPos);
        }
        // Runs even when the press missed the ground, so any first touch hides the guide.
        GameObject.FindWithTag(TagLayer.TAG_GUIDE)?.SetActive(false);
    }

    public void onDrag()
    {
        if (hasDraw)
        {
            return;
        }
        // Every layer except DRAW: were layer 8 the DRAW layer, only bit 8 would be cleared. The
        // ground ray and the obstacle ray share this mask, so colliders on that layer stop
        // neither.
        int mask = ~(1 << LayerMask.NameToLayer(TagLayer.LAYER_DRAW));
        if (!RayToGround(mask, out Vector3 hitPoint))
        {
            return;
        }
        Vector3 p = hitPoint + Lift;
        // Reached when the press gave no stroke, for example by missing the ground: it then begins
        // at the first drag point that hits it.
        if (currentDrawObj is null)
        {
            lastPos = p;
            currentDrawObj = NewStroke();
            currentDrawObj?.drawStart(p);
            return;
        }
        Vector3 next = p;
        Vector3 toP = p - lastPos;
        float dist = toP.Length();
        // a ray of no length finds nothing to stop at
        if (dist > 1e-6f && Physics.Raycast(lastPos, toP, out RaycastHit block, dist, mask))
        {
            // Ends the piece 0.2 short of the obstacle, back towards the last point: with a hit 1
            // unit away, the piece is 0.8 long.
            next = block.Point + (0.2f * MathUtil.SafeNormalize(lastPos - block.Point));
        }
        currentDrawObj.addPosition(next);
        lastPos = next;
        SoundManager.Instance.playDrawScratch();
    }

    public void onPointerUp()
    {
        if (hasDraw)
        {
            return;
        }
        // Set even when nothing was drawn, so a release without a stroke still starts the level.
        hasDraw = true;
        if (currentDrawObj is { IsAlive: true } stroke)
        {
            // the stroke becomes one body after the camera's move: the physics world readies it meanwhile
            Physics.PrepareBody(stroke.GameObject);
        }
        CameraControll? cam = GameObject.FindObjectOfType<CameraControll>();
        if (cam is null)
        {
            Log.Error("wfn HandDraw: the level has no CameraControll");
            // With no camera move to wait for, the actors are released at once; otherwise the
            // level would never start.
            onLiftOff();
            return;
        }
        cam.action(onLiftOff);
    }

    private void onLiftOff()
    {
        SoundManager.Instance.playSound(SoundManager.Sound.lift);
        if (currentDrawObj is not null)
        {
            // The stroke object may have been destroyed during the camera move, and then it is
            // only forgotten.
            if (currentDrawObj.IsAlive)
            {
                currentDrawObj.active();
            }
            currentDrawObj = null;
        }
        foreach (GameObject o in GameObject.FindGameObjectsWithTag(TagLayer.TAG_NODRAW))
        {
            o.SetActive(false);
        }
        GameObject.FindObjectOfType<Man>()?.Escape();
        foreach (Enemy1 enemy in GameObject.FindObjectsOfType<Enemy1>())
        {
            enemy.runAttack();
        }
        foreach (LaserShooter cannon in GameObject.FindObjectsOfType<LaserShooter>())
        {
            cannon.canShoot = true;
        }
    }

    private DrawObj? NewStroke()
    {
        if (drawObjTemplate is null)
        {
            Log.Error("wfn HandDraw: no stroke template");
            return null;
        }
        Transform t = drawObjTemplate.Transform;
        return GameObject.Instantiate(drawObjTemplate, t.Position, t.Rotation).GetComponent<DrawObj>();
    }

    // Only a ground collider counts; anything else in front of it swallows the event.
    private static bool RayToGround(int mask, out Vector3 point)
    {
        point = default;
        Camera? cam = Camera.Main;
        if (cam is null)
        {
            return false;
        }
        Ray ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, float.MaxValue, mask) || !hit.GameObject.CompareTag(TagLayer.TAG_GROUND))
        {
            return false;
        }
        point = hit.Point;
        return true;
    }
}
