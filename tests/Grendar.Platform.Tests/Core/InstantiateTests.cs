/*
 * Checks what a copy made by Instantiate shares with its source and what it gets anew, and when
 * its callbacks run. Test behaviours with telling fields are placed on templates or live objects,
 * copied, and compared with the source field by field. The rule under test is that references into
 * the copied tree move to the copy, while references out of it stay as they are. The templates are
 * hidden from callbacks and tag searches, so counters and lookups see only the copies.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private sealed class Linked : Behaviour
    {
        public Transform? muzzle;          // inside the tree
        public GameObject? target;         // outside the tree
        public Linked? sibling;            // another component inside the tree
        public List<Transform> points = new();
        public int[] table = { 1, 2, 3 };
        public int awakeCount;
        /// <summary>
        /// -1 means the callback has not run yet; each callback then records the value it found.
        /// </summary>
        public int valueInAwake = -1, valueInStart = -1, value;
        public Action? onFire;
        public int fired;

        public override void Awake() { awakeCount++; valueInAwake = value; }
        public override void Start() => valueInStart = value;
        public void Fire() => fired++;
    }

    /// <summary>
    /// Makes Tank, its child FX_Gun_Point and grandchild Gun_Fire, with one Linked on the root and
    /// one on the gun.
    /// </summary>
    private static GameObject BuildTemplate(GameObject outside)
    {
        // Stays in force until the method returns, so it covers the whole construction.
        using var _ = Engine.BuildingTemplates();
        var root = GameObject.CreateTemplate("Tank");
        root.tag = "Enemy";
        var gun = root.CreateChild("FX_Gun_Point");
        var fire = gun.CreateChild("Gun_Fire");
        var a = root.AddComponent<Linked>();
        var b = gun.AddComponent<Linked>();
        a.muzzle = fire.transform;
        // The one reference that leaves the tree, and so the one a copy must keep unchanged.
        a.target = outside;
        a.sibling = b;
        a.points.Add(gun.transform);
        a.value = 7;
        // A delegate bound to the gun's component, to show that a copy's delegate calls the copy's
        // own gun.
        a.onFire = b.Fire;
        return root;
    }

    [Fact]
    public void Copy_RemapsInnerReferences_SharesOuterOnes_AndCopiesCollections()
    {
        var outside = new GameObject("Player");
        var template = BuildTemplate(outside);
        // A yaw of 90 degrees turns forward from +z to +x, as checked at the end.
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 2), Euler.Yaw(90));

        var a = copy.GetComponent<Linked>()!;
        var b = copy.transform.Find("FX_Gun_Point")!.GetComponent<Linked>()!;
        Assert.Same(copy.transform.Find("FX_Gun_Point/Gun_Fire"), a.muzzle);
        Assert.Same(b, a.sibling);
        Assert.Same(outside, a.target);
        Assert.Same(copy.transform.Find("FX_Gun_Point"), a.points[0]);
        var templateA = template.GetComponent<Linked>()!;
        Assert.NotSame(templateA.points, a.points);
        Assert.NotSame(templateA.table, a.table);
        // Writing to the copy's array must leave the template's at 1.
        a.table[0] = 99;
        Assert.Equal(1, templateA.table[0]);

        // The shot is counted on the copy's gun and not on the template's.
        a.onFire!();
        Assert.Equal(1, b.fired);
        Assert.Equal(0, template.transform.Find("FX_Gun_Point")!.GetComponent<Linked>()!.fired);

        Assert.Equal("Enemy", copy.tag);
        // The template carries the same tag, but the search returns the copy.
        Assert.Same(copy, GameObject.FindWithTag("Enemy"));
        Assert.True(Vector3.Distance(new Vector3(5, 0, 2), copy.transform.position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, copy.transform.forward) < 1e-5f);
    }

    [Fact]
    public void Awake_RunsInsideInstantiate_AndStartSeesFieldsSetAfterIt()
    {
        var template = BuildTemplate(new GameObject("x"));
        Assert.Equal(0, template.GetComponent<Linked>()!.awakeCount); // templates get no callbacks

        var copy = EngineObject.Instantiate(template);
        var a = copy.GetComponent<Linked>()!;
        Assert.Equal(1, a.awakeCount);
        // The copied 7 is already there when Awake runs, so fields are filled before the callback.
        Assert.Equal(7, a.valueInAwake);

        // Start waits for the next frame, so a value set right after Instantiate reaches it but
        // comes too late for Awake.
        a.value = 42; // as a spawner configures a fresh enemy
        _engine.Frame(0.016f);
        Assert.Equal(42, a.valueInStart);
    }

    [Fact]
    public void CopyOfLiveObject_UnderParent_KeepsLocalPlacement()
    {
        var parent = new GameObject("Rail");
        parent.transform.position = new Vector3(10, 0, 0);
        var live = new GameObject("Missal");
        live.transform.position = new Vector3(0, 1, 0);
        live.AddComponent<Linked>().value = 3;
        // The local position (0, 1, 0) is kept and read relative to the parent at (10, 0, 0),
        // which gives (10, 1, 0) in the world.
        var copy = EngineObject.Instantiate(live, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), copy.transform.position) < 1e-5f);
        Assert.Equal(3, copy.GetComponent<Linked>()!.value);
    }

    private enum Mode { Idle, Hunt }

    private sealed class Mixed : Behaviour
    {
        public Vector3 speed;
        public Mode mode;
        public int? latched;
        public object? anyRef;                  // declared as object, holds an inner object
        public Component? anyComponent;         // declared as a base type, holds an inner transform
        public Vector2[] spots = Array.Empty<Vector2>();
        public string label = "";
        public UiEvent clicked = new();
        /// <summary>
        /// The constructor's -1 tells a field that was left out from one that was copied.
        /// </summary>
        [NotCopied] public int runtimeOnly = -1;
        public int clicks;
        public void Click() => clicks++;
    }

    [Fact]
    public void Copy_CarriesEveryKindOfField_AndLeavesNotCopiedAtItsConstructedValue()
    {
        GameObject template;
        // The scope ends before Instantiate is called, so the copy is made as a normal object.
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Crate");
            var icon = template.CreateChild("Icon");
            var m = template.AddComponent<Mixed>();
            // The enabled flag is part of what a copy takes over.
            m.enabled = false;
            m.speed = new Vector3(0, 0, 25);
            m.mode = Mode.Hunt;
            m.latched = 4;
            m.anyRef = icon;
            m.anyComponent = icon.transform;
            m.spots = new[] { new Vector2(1, 2), new Vector2(3, 4) };
            m.label = "SCORE";
            // Differs from the constructed value, so the 9 would show up in the copy if the
            // attribute were ignored.
            m.runtimeOnly = 9;
            m.clicked.AddListener(m.Click);
        }
        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Mixed>()!;
        var src = template.GetComponent<Mixed>()!;
        var copiedIcon = copy.transform.Find("Icon")!;

        Assert.False(c.enabled);
        Assert.Equal(new Vector3(0, 0, 25), c.speed);
        Assert.Equal(Mode.Hunt, c.mode);
        Assert.Equal(4, c.latched);
        // Remapping goes by the object held, not by the declared type: fields declared as object
        // and Component also point into the copy.
        Assert.Same(copiedIcon.gameObject, c.anyRef);
        Assert.Same(copiedIcon, c.anyComponent);
        Assert.Equal(src.spots, c.spots);
        Assert.NotSame(src.spots, c.spots);
        Assert.Equal("SCORE", c.label);
        Assert.Equal(-1, c.runtimeOnly);
        c.clicked.Invoke();
        // The listener was added for the template's component, yet the click lands on the copy's.
        Assert.Equal((1, 0), (c.clicks, src.clicks));
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? child;
        public GameObject? made;
        public Transform? self;
        /// <summary>
        /// Starts a second Instantiate while the first is still under way, which is the nesting
        /// this test is about.
        /// </summary>
        public override void Awake() { if (child is not null) made = Instantiate(child); }
    }

    [Fact]
    public void CopyMadeFromAnAwake_DoesNotDisturbTheCopyThatMadeIt()
    {
        GameObject outer, inner;
        using (Engine.BuildingTemplates())
        {
            inner = GameObject.CreateTemplate("Shell");
            // Its child stays null, so the nested copy makes no further one and the chain ends
            // there.
            inner.AddComponent<Spawner>().self = inner.transform;
            outer = GameObject.CreateTemplate("Tank");
            var s = outer.AddComponent<Spawner>();
            s.child = inner;
            s.self = outer.transform;
        }
        // Given a component, Instantiate copies the whole object and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(outer.GetComponent<Spawner>()!);
        Assert.Same(copy.transform, copy.self);
        // The shell template lies outside the tank's tree, so the reference to it is shared.
        Assert.Same(inner, copy.child);
        var made = copy.made!;
        // Each copy's self must lead to its own transform, which would fail if the inner copy
        // upset the outer one's remapping.
        Assert.Same(made.transform, made.GetComponent<Spawner>()!.self);
        Assert.NotSame(copy.gameObject, made);
    }
}
