/*
 * Checks ray casts, ground casts, overlap queries and layer masks against small scenes of box and
 * sphere colliders. xUnit builds a new instance of the class for each test case, so every case
 * starts with its own World; objects are then created without naming that world, and Physics is
 * called statically. Most scenes are built first, then stepped once, then queried, and expected
 * distances follow from positions and sizes. Several tests share Setup's row of three volumes,
 * while the others place their own.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class PhysicsTests
{
    readonly World world = new(1);

    /// <summary>
    /// Moves the object before the collider is added and returns the collider, whose object is
    /// reached through gameObject. It does not step the world, so a caller can still set radius,
    /// scale or isTrigger and then step once for the whole scene.
    /// </summary>
    static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A ray from the origin along +z meets trigger, box and sphere in that order. The trigger is
    /// nearest on purpose: a query that skips triggers must pass over it, so a wrong filter changes
    /// the result. The separate layers 3, 4 and 8 let a mask pick out a single volume.
    /// </summary>
    void Setup(out BoxCollider box, out SphereCollider sphere, out BoxCollider trigger)
    {
        box = Make<BoxCollider>("box", new Vector3(0, 0, 5), layer: 3);          // front face at z 4.5
        sphere = Make<SphereCollider>("sphere", new Vector3(0, 0, 10), layer: 4); // front at z 9.5
        sphere.radius = 0.5f;
        trigger = Make<BoxCollider>("trigger", new Vector3(0, 0, 2), layer: 8);  // front face at z 1.5
        trigger.isTrigger = true;
        world.Step(1f / 60);
    }

    // a turned, stretched box off its object's origin under a scaled parent: rays grazing a corner from far away,
    // just inside and just outside, and from inside the box
    [Theory]
    [InlineData(0.98f, 60f, true)]
    [InlineData(1.02f, 60f, false)]
    [InlineData(0.98f, -60f, true)]
    [InlineData(1.02f, -60f, false)]
    [InlineData(0.2f, 0f, true)]
    public void Box_hits_and_misses_at_its_corners(float toCorner, float from, bool hits)
    {
        var parent = new GameObject("parent");
        // Uneven scale above a rotated child shears the box in world space, so a cast that knew
        // only a position, a rotation and a size would put the corners in the wrong place.
        parent.transform.localScale = new Vector3(2f, 0.5f, 1.5f);
        parent.transform.position = new Vector3(3f, 1f, -2f);
        var go = new GameObject("box");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0.4f, 0f, -0.3f);
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0.5f, -0.25f, 0.75f);
        box.size = new Vector3(1f, 2f, 0.5f);
        world.Step(1f / 60);

        // built in the box's own frame, where it is a plain box: the line lies in the plane through the scaled corner
        // that touches the box only there, so past the corner it misses and short of it it runs through
        var half = box.size * 0.5f;
        var aimLocal = box.center + half * toCorner;
        // With half = (0.5, 1, 0.25) the plane normal is (2, 1, 4), and its cross product with X
        // is (0, 4, -1), which lies in the plane. Inside the box the sum of offset / half over the
        // three axes reaches 3 only at the corner. The line keeps that sum at 3 × toCorner: 2.94
        // still cuts the corner, 3.06 cannot touch the box.
        var along = Vector3.Normalize(Vector3.Cross(new Vector3(1f / half.X, 1f / half.Y, 1f / half.Z), Vector3.UnitX));
        var aim = go.transform.TransformPoint(aimLocal);
        // TransformPoint keeps straight lines straight, so the local line stays valid in the
        // world. A from of 0 starts at the box centre and shoots along world X; toCorner then has
        // no effect, and a hit is expected from inside.
        var origin = from == 0f ? go.transform.TransformPoint(box.center) : go.transform.TransformPoint(aimLocal - along * from);
        var ray = new Ray(origin, from == 0f ? Vector3.UnitX : aim - origin);
        Assert.Equal(hits, Physics.Raycast(ray, out var hit, 1000f));
        if (hits) Assert.Same(box, hit.collider);
    }

    /// <summary>
    /// The fourth case allows the trigger's layer in the mask but turns triggers off, so both
    /// filters must accept a volume; the last case turns them on and gets the trigger.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, false, "box", 4.5f)]
    [InlineData(Physics.AllLayers, true, "trigger", 1.5f)]
    [InlineData(1 << 4, true, "sphere", 9.5f)]
    [InlineData((1 << 4) | (1 << 8), false, "sphere", 9.5f)]
    [InlineData(1 << 8, true, "trigger", 1.5f)]
    public void Raycast_takes_nearest_accepted_volume(int mask, bool triggers, string expected, float distance)
    {
        Setup(out _, out _, out _);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.collider.gameObject.name);
        Assert.Equal(distance, hit.distance, 4);
        // Vector3 equality is exact, unlike the distance check above, which rounds to 4 decimals.
        Assert.Equal(new Vector3(0, 0, distance), hit.point);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void RaycastAll_sorts_nearest_first_and_respects_distance()
    {
        Setup(out var box, out var sphere, out var trigger);
        var hits = new List<RaycastHit>();
        Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 100f, Physics.AllLayers, includeTriggers: true);
        Assert.Equal(new Collider[] { trigger, box, sphere }, hits.Select(h => h.collider));

        // The same list is passed again and must hold just the new hits, so the call replaces old
        // contents. At 5 the box face at 4.5 is within reach and the sphere at 9.5 is not.
        Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 5f, Physics.AllLayers, includeTriggers: true);
        Assert.Equal(new Collider[] { trigger, box }, hits.Select(h => h.collider));

        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 100f));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        Setup(out var box, out var sphere, out var trigger);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        box.gameObject.SetActive(false);
        // The mask and trigger arguments are left out here. The sphere is expected although the
        // trigger is nearer, so the defaults skip triggers.
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(sphere, hit.collider);

        box.gameObject.SetActive(true);
        box.enabled = false;
        // A miss becomes null, so it fails the assertion instead of comparing a stale hit.
        // Switching the object or the collider shows in the next cast without a step.
        Assert.Same(sphere, Physics.Raycast(ray, out hit) ? hit.collider : null);

        box.enabled = true;
        Assert.Same(box, Physics.Raycast(ray, out hit) ? hit.collider : null);

        GameObject.Destroy(box.gameObject);
        // Destruction, unlike the switches above, is checked only after a step.
        world.Step(1f / 60);
        Assert.Same(sphere, Physics.Raycast(ray, out hit) ? hit.collider : null);
        _ = trigger;
    }

    [Fact]
    public void Rotated_scaled_box_and_scaled_sphere_use_world_bounds()
    {
        var box = Make<BoxCollider>("box", new Vector3(0, 0, 10));
        box.transform.localScale = new Vector3(2, 2, 2);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var sphere = Make<SphereCollider>("s", new Vector3(20, 0, 0));
        // The radius of 0.5 grows with the x scale to 1.5, which puts the near side at 18.5.
        sphere.transform.localScale = new Vector3(3, 1, 1);
        world.Step(1f / 60);

        // a unit cube scaled 2 and turned 45°: its corner points at the ray, √2 from the centre
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(10 - MathF.Sqrt(2), hit.distance, 3);

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out hit));
        Assert.Same(sphere, hit.collider);
        Assert.Equal(20 - 1.5f, hit.distance, 3);

        // The bounds are axis-aligned in world space: half the side is 1, the turned half diagonal
        // is √2, so z runs from about 8.586 to 11.414.
        var (min, max) = box.bounds;
        Assert.Equal(10 - MathF.Sqrt(2), min.Z, 3);
        Assert.Equal(10 + MathF.Sqrt(2), max.Z, 3);
    }

    [Fact]
    public void RaycastGround_hits_solid_volumes_below_then_the_ground_plane()
    {
        var origin = new Vector3(3, 10, -2);
        // No collider exists yet; the plane at y 0 is 10 below the origin and within the 15
        // allowed.
        Assert.True(Physics.RaycastGround(origin, out var p, 15f));
        Assert.Equal(new Vector3(3, 0, -2), p);

        var floor = Make<BoxCollider>("floor", new Vector3(3, 1, -2));  // top at y 1.5
        var cell = Make<SphereCollider>("cell", new Vector3(3, 4, -2));
        cell.isTrigger = true;                                           // trigger volumes are not ground
        world.Step(1f / 60);
        Assert.True(Physics.RaycastGround(origin, out p, 15f));
        Assert.Equal(1.5f, p.Y, 4);

        floor.enabled = false;
        // From y 30 a cast of 15 ends at y 15, short of the plane. On failure the out point is the
        // origin, not zero.
        Assert.False(Physics.RaycastGround(new Vector3(0, 30, 0), out p, 15f));
        Assert.Equal(new Vector3(0, 30, 0), p);
    }

    [Fact]
    public void OverlapSphere_lists_touching_volumes_by_mask()
    {
        Setup(out var box, out var sphere, out var trigger);
        var found = new List<Collider>();
        // The sphere covers z 2.4 to 4.6, reaching the trigger's back face at 2.5 and the box's
        // front at 4.5. Triggers count by default here, unlike in Raycast. The names are sorted
        // because the order of results is not part of the check.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 1.1f, Physics.AllLayers, found));
        Assert.Equal(new Collider[] { box, trigger }, found.OrderBy(c => c.name));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 1.1f, 1 << 3, found));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 1.1f, Physics.AllLayers, found, includeTriggers: false));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(5, 0, 10), 1f, Physics.AllLayers, found));
        _ = sphere;
    }

    [Fact]
    public void Named_layers_build_masks()
    {
        Assert.Equal(8, LayerMask.NameToLayer("Triggers"));
        // An unknown name adds no bit and does not throw, so the mask is 256 + 64 = 320.
        Assert.Equal((1 << 8) | (1 << 6), LayerMask.GetMask("Triggers", "Champion", "no such layer"));
        LayerMask.SetLayerName(12, "Bench");
        Assert.Equal(12, LayerMask.NameToLayer("Bench"));
    }
}
