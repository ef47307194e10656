/*
 * Turns a unit's grid cell into a world position and runs its per-frame step. SetGridPosition
 * stores the cell and caches its position in gridTargetPosition, which GlideToPlace moves toward
 * and combat start snaps to. Update handles the stage first, then the obstacle-to-agent hand-over,
 * the stat limits, dragging or gliding, the combat step and finally the stun countdown. Reset
 * starts the hand-over by setting frameCount to 2.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// Place on the board, the per-frame step, dragging and gliding to the place.
public partial class ChampionController
{
    // ---- 5. Place ----

    public void SetGridPosition(int gridType, int x, int z)
    {
        this.gridType = gridType;
        gridPositionX = x;
        gridPositionZ = z;
        gridTargetPosition = GetWorldPosition();
    }

    public Vector3 GetWorldPosition()
    {
        // A missing map, another grid type or an index out of range all give the zero vector
        // instead of throwing.
        if (map is null) return Vector3.Zero;
        if (gridType == Map.GRIDTYPE_OWN_INVENTORY)
        {
            var p = map.ownInventoryGridPositions;
            // The cast turns a negative index into a huge one, so a single comparison checks both
            // bounds; gridPositionZ plays no part here.
            return (uint)gridPositionX < (uint)p.Length ? p[gridPositionX] : Vector3.Zero;
        }
        if (gridType == Map.GRIDTYPE_HEXA_MAP)
        {
            var p = map.mapGridPositions;
            return (uint)gridPositionX < (uint)p.GetLength(0) && (uint)gridPositionZ < (uint)p.GetLength(1)
                ? p[gridPositionX, gridPositionZ] : Vector3.Zero;
        }
        return Vector3.Zero;
    }

    public void SetWorldPosition()
    {
        // The agent is switched off before the transform is set, so it can't steer the unit away
        // from its cell.
        if (navMeshAgent is not null) navMeshAgent.enabled = false;
        var p = GetWorldPosition();
        transform.position = p;
        gridTargetPosition = p;
    }

    public void SetWorldRotation()
    {
        // Angles are in radians: about 200 degrees for the player's units and 20 for the
        // opponent's, so the two sides face opposite ways.
        if (teamID == TEAMID_PLAYER) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3.4906585f);
        else if (teamID == TEAMID_AI) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.34906584f);
    }

    // ---- 6. Per frame ----

    public override void Update()
    {
        if (isDead) return;
        var stage = CurrentStage;
        if (isTemp && stage == GameStage.Preparation)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        if (stage == GameStage.Preparation && target is not null)
        {
            target = null;
            targetList.Clear();
        }

        // The hand-over takes two updates, 2 to 1 to 0: the obstacle goes off in one and the agent
        // comes on in a later one, so both are never switched in the same frame.
        if (frameCount == 2)
        {
            if (navMeshObstacle is not null)
            {
                navMeshObstacle.carving = false;
                navMeshObstacle.enabled = false;
            }
            frameCount = 1;
        }
        // a stunned unit keeps the hand-over for when the stun ends: restarting the agent now would walk it
        else if (frameCount == 1 && !isStuned)
        {
            frameCount = 0;
            if (stage == GameStage.Combat && navMeshAgent is not null) navMeshAgent.enabled = true;
            isAttacking = false;
            if (navMeshAgent is not null) navMeshAgent.isStopped = false;
            TryAttackNewTarget();
        }

        if (isImmuneStatus && isStatus) ClearStatus();

        float dt = frameDeltaTime;
        if (invincibleTimer > 0f)
        {
            invincibleTimer -= dt;
            if (invincibleTimer < 0f) invincibleTimer = 0f;
        }

        // With no penetration, a defence of 90 still lets (100 - 90) / 100, a tenth of the raw
        // damage, through.
        if (currentDefend > 90f) currentDefend = 90f;
        if (currentDamage > 9999f) currentDamage = 9999f;
        if (attackSpeed > 2f)
        {
            attackSpeed = 2f;
            // Scaled from the initial delay, not the current one, so repeated clamping can't
            // compound: 0.4 becomes 0.2 each time.
            effectDelay = 0.5f * initEffectDelay;
            damageDelay = 0.5f * initDamageDelay;
        }
        else if (attackSpeed < 0.5f)
        {
            attackSpeed = 0.5f;
            effectDelay = 1.5f * initEffectDelay;
            damageDelay = 1.5f * initDamageDelay;
        }
        if (hitRate < 20f) hitRate = 20f;
        if (penetrationRate > 1f) penetrationRate = 1f;

        if (_isDragged) FollowPointer();
        else if (stage == GameStage.Preparation || gridType == Map.GRIDTYPE_OWN_INVENTORY) GlideToPlace();

        if (isInCombat && !isStuned) CombatStep(dt);

        if (isStuned)
        {
            stunTimer -= dt;
            if (stunTimer < 0f)
            {
                // The general status flag outlives the stun while paralysis, poison or burn
                // remains.
                if (!isParalysis && !isPoison && !isBurn) isStatus = false;
                isStuned = isSleep = false;
                stunTimer = 0f;
                if (characterAnimator is not null) characterAnimator.enabled = true;
                if (navMeshAgent is not null) navMeshAgent.isStopped = false;
            }
        }
    }

    void FollowPointer()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        var plane = map is not null ? map.m_Plane : new Plane(Vector3.UnitY, 0f);
        float denom = Vector3.Dot(plane.Normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f) return;
        // Distance along the ray to the plane: from height 10 with a downward slope of -0.5 onto
        // the plane y = 0, -10 / -0.5 gives 20. A parallel ray or a plane behind the camera leaves
        // the unit where it is.
        float dist = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D) / denom;
        if (dist <= 0f) return;
        var p = ray.GetPoint(dist);
        transform.position = new Vector3(p.X, 1f, p.Z);
    }

    void GlideToPlace()
    {
        var pos = transform.position;
        var goal = gridTargetPosition;
        // Halves the remaining distance per call, 2 to 1 to 0.5 to 0.25, then snaps, since halving
        // alone would approach the goal without a clean end.
        if (Vector3.Distance(pos, goal) > 0.25f) transform.position = pos + (goal - pos) * 0.5f;
        else if (pos != goal) transform.position = goal;
    }
}
