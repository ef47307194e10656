/*
 * Checks what GameObject.Instantiate copies and what it shares, using a template tree whose root
 * carries a Unit with fields of several kinds. Each test builds a World first, then a hidden
 * template, then a copy, and compares the copy with its source. References into the copied tree
 * must point at the copy's own objects, while references out of it stay shared and collections are
 * duplicated. Unit counts its own callbacks, so the tests can also tell that Awake and CopyFrom
 * ran.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Unit : Behaviour
    {
        public int hp = 10;
        public GameObject? weapon;          // inside the template: remapped
        public Transform? outside;          // outside the template: shared
        public Unit? self;
        public List<Transform> parts = new();
        public List<int> numbers = new();
        public Dictionary<string, int> counters = new();
        public int[] slots = new int[2];
        public int awakes;
        public string? awakeSawWeapon;
        public int copied;
        public override void Awake()
        {
            awakes++;
            awakeSawWeapon = weapon?.name;
        }
        /// <summary>
        /// Counts calls on the receiving copy, so a value of 1 shows that the hook ran once for the
        /// new Unit.
        /// </summary>
        public override void CopyFrom(Behaviour source) => copied++;
    }

    [Fact]
    public void Deep_copy_remaps_inner_references_and_copies_collections()
    {
        var world = new World(3);
        var outside = new GameObject("board");
        var template = GameObject.CreateTemplate("unit");
        var weapon = new GameObject("weapon", template.transform);
        var gem = new GameObject("gem", weapon.transform);
        var u = template.AddComponent<Unit>();
        u.hp = 42;
        u.weapon = weapon;
        u.outside = outside.transform;
        u.self = u;
        u.parts.Add(gem.transform);
        u.parts.Add(outside.transform);
        u.numbers.Add(7);
        u.counters["a"] = 1;
        u.slots[0] = 5;
        weapon.transform.localPosition = new Vector3(0, 1, 0);

        Assert.Equal(0, u.awakes); // templates never wake
        Assert.Null(GameObject.Find("weapon"));
        // A step passes with the template in place; had it woken, its awakes of 1 would be copied
        // and the copy's own Awake would make 2.
        world.Step(0.1f);

        var copy = GameObject.Instantiate(template, new Vector3(3, 0, 4));
        var cu = copy.GetComponent<Unit>()!;
        Assert.NotSame(u, cu);
        Assert.Equal(42, cu.hp);
        Assert.Equal(1, cu.awakes);
        Assert.Equal("weapon", cu.awakeSawWeapon); // Awake runs after references are fixed
        Assert.Equal(1, cu.copied);
        Assert.Same(cu, cu.self);
        var cw = copy.transform.Find("weapon")!;
        Assert.Same(cw.gameObject, cu.weapon);
        Assert.NotSame(weapon, cu.weapon);
        Assert.Same(outside.transform, cu.outside);
        Assert.Same(cw.Find("gem"), cu.parts[0]);
        Assert.Same(outside.transform, cu.parts[1]);
        Assert.NotSame(u.parts, cu.parts);
        cu.numbers.Add(8);
        cu.counters["a"] = 2;
        cu.slots[0] = 6;
        Assert.Single(u.numbers);
        Assert.Equal(1, u.counters["a"]);
        Assert.Equal(5, u.slots[0]);
        // The child keeps its local offset: (3, 0, 4) for the new root plus (0, 1, 0) gives (3, 1,
        // 4).
        LifecycleTests.AssertNear(new Vector3(3, 1, 4), cw.position);
        Assert.True(copy.activeInHierarchy);
        Assert.False(copy.isTemplate);
        Assert.Same(copy, GameObject.Find("unit"));

        // A second copy is independent of the first.
        var copy2 = GameObject.Instantiate(cu);
        // Passing a component copies its whole object and returns the matching component. The
        // source's numbers hold 7 and the added 8, hence a count of 2.
        Assert.NotSame(cu, copy2);
        Assert.Equal(2, copy2.numbers.Count);
        Assert.Same(copy2.gameObject.transform.Find("weapon")!.gameObject, copy2.weapon);
    }

    [Fact]
    public void Inactive_template_child_stays_inactive_and_parenting_keeps_local_pose()
    {
        _ = new World(3);
        var template = GameObject.CreateTemplate("t");
        var hidden = new GameObject("hidden", template.transform);
        hidden.SetActive(false);
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var copy = GameObject.Instantiate(template, holder.transform);
        Assert.Same(holder.transform, copy.transform.parent);
        // The template's local position is zero, so under a holder at (10, 0, 0) the copy lands
        // exactly there.
        LifecycleTests.AssertNear(new Vector3(10, 0, 0), copy.transform.position);
        Assert.False(copy.transform.Find("hidden")!.gameObject.activeInHierarchy);
        Assert.False(copy.transform.Find("hidden")!.gameObject.activeSelf);
    }
}
