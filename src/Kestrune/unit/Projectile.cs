using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>A flying attack or skill object: waits, then flies to its target and sticks to it.</summary>
public class Projectile : Behaviour
{
    public float speed = 30f;
    public float duration = 0.2f;
    public GameObject? target;
    public bool isMoving;

    bool arrived;

    public void Init(GameObject target, float initDelay)
    {
        this.target = target;
        isMoving = false;
        arrived = false;
        CancelInvoke(nameof(Moving));
        Invoke(nameof(Moving), initDelay);
    }

    public void Moving() => isMoving = true;

    public override void Update()
    {
        if (!isMoving || arrived) return;
        var t = target;
        if (t is null || !t || !t.activeInHierarchy)
        {
            // the target is gone (destroyed, or fallen and hidden): nothing left to fly to
            isMoving = false;
            target = null;
            Finish(0f);
            return;
        }
        var tr = transform;
        var tp = t.transform.position;
        var own = tr.position;
        // the shot is only drawn: the cheap aim serves, re-aimed every frame as it closes in
        if (Vector3.DistanceSquared(tp, own) > 1e-8f) tr.AimAt(tp);
        var aim = tp + Vector3.UnitY;
        var to = aim - own;
        float dist = to.Length();
        float step = speed * frameDeltaTime;
        var next = step >= dist ? aim : own + to * (step / dist);
        tr.position = next;
        // unparented, the position reads back as written; under a parent it is recomputed, so read it
        if (tr.parent is not null) next = tr.position;
        if (Vector3.Distance(next, aim) < 0.2f)
        {
            arrived = true;
            isMoving = false;
            transform.SetParent(t.transform, true);
            Finish(duration);
        }
    }

    void Finish(float after)
    {
        var pooled = GetComponent<PooledVisual>();
        if (pooled is not null && pooled.template is not null)
        {
            if (after > 0f) pooled.ReleaseAfter(after);
            else pooled.ReleaseNow();
        }
        else EngineObject.Destroy(gameObject, after);
    }
}
