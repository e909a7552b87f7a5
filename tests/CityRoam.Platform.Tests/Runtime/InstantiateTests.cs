/*
 * Checks what EngineObject.Instantiate does with the references and values held by the components
 * it copies. One test clones a tree whose Car points at itself, its descendants, an outside
 * object, collections and a plain serializable object, then edits the copy to show that the
 * template keeps its own data. The other clones through a component that sits deeper in a tree.
 * Both build their templates in a started HeadlessHost and never step it, so the asserts see the
 * state just as Instantiate returns.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Runtime;

public class InstantiateTests
{
    [Serializable]
    public sealed class Tuning
    {
        public int Power = 1;
        public Transform? Anchor;
    }

    private sealed class Wheel : Component
    {
        public float Grip;
    }

    private sealed class Car : Component
    {
        public GameObject? Body;
        public Wheel? FrontWheel;
        public Transform? Garage;
        public Car? Self;
        public List<Wheel> Wheels = new();
        public Transform[] Points = [];
        public int[] Gears = [];
        public Tuning Tuning = new();
        public int Health = 100;
        /// <summary>
        /// The next three fields cover the copy rules: a private field marked SerializeField is
        /// carried over, a plain private field is not, and a public field marked NonSerializedClone
        /// keeps its initializer's value in the copy.
        /// </summary>
        [SerializeField] private float _topSpeed = 10f;
        private int _runtimeOnly;
        [NonSerializedClone] public int Fresh = 5;

        public float TopSpeed { get => _topSpeed; set => _topSpeed = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
        public int? HealthSeenByAwake;

        /// <summary>
        /// Notes the Health seen at wake time, which tells whether field values arrive before or
        /// after Awake. On the template Awake runs inside AddComponent, while Health is still 100.
        /// </summary>
        protected internal override void Awake() => HealthSeenByAwake = Health;
    }

    [Fact]
    public void References_inside_the_template_point_into_the_copy_and_outside_references_stay()
    {
        using var host = new HeadlessHost().Start();
        var garage = new GameObject("garage").Transform;
        var template = new GameObject("car");
        var body = new GameObject("body", template.Transform);
        var wheelGo = new GameObject("wheel", body.Transform);
        var wheel = wheelGo.AddComponent<Wheel>();
        wheel.Grip = 0.7f;
        var spare = new GameObject("spare", template.Transform);
        // Switched off before cloning, so the copy must carry over the active flag of a child and
        // not just its existence.
        spare.SetActive(false);
        var car = template.AddComponent<Car>();
        car.Body = body;
        car.FrontWheel = wheel;
        car.Garage = garage;
        car.Self = car;
        car.Wheels = [wheel];
        car.Points = [wheelGo.Transform, garage];
        car.Gears = [1, 2, 3];
        car.Tuning = new Tuning { Power = 9, Anchor = body.Transform };
        car.Health = 42;
        car.TopSpeed = 55f;
        car.RuntimeOnly = 7;
        car.Fresh = 99;
        wheel.Enabled = false;

        var copyGo = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var copy = copyGo.GetComponent<Car>()!;

        Assert.Equal("car(Clone)", copyGo.Name);
        Assert.Equal(new Vector3(1, 2, 3), copyGo.Transform.Position);
        Assert.NotSame(car, copy);
        Assert.Same(copyGo.Transform.Find("body")!.GameObject, copy.Body);
        Assert.Same(copyGo.Transform.Find("body/wheel")!.GameObject.GetComponent<Wheel>(), copy.FrontWheel);
        Assert.Same(copy, copy.Self);
        Assert.Same(garage, copy.Garage);
        // Assert.Single also returns the one element, so this checks both the length of the list
        // and that its entry was redirected to the copied wheel.
        Assert.Same(copy.FrontWheel, Assert.Single(copy.Wheels));
        Assert.NotSame(car.Wheels, copy.Wheels);
        // Points mixes an inner and an outer reference, so redirection has to be decided per
        // element: the first entry moves to the copy, the second stays on the garage.
        Assert.Same(copy.FrontWheel!.Transform, copy.Points[0]);
        Assert.Same(garage, copy.Points[1]);
        Assert.Equal([1, 2, 3], copy.Gears);
        Assert.NotSame(car.Gears, copy.Gears);
        Assert.NotSame(car.Tuning, copy.Tuning);
        Assert.Equal(9, copy.Tuning.Power);
        Assert.Same(copy.Body!.Transform, copy.Tuning.Anchor);
        Assert.Equal(42, copy.Health);
        // 42 rather than the initial 100 means the copied values were in place before the copy's
        // Awake ran.
        Assert.Equal(42, copy.HealthSeenByAwake);
        Assert.Equal(55f, copy.TopSpeed);
        Assert.Equal(0, copy.RuntimeOnly);
        Assert.Equal(5, copy.Fresh);
        Assert.Equal(0.7f, copy.FrontWheel.Grip);
        Assert.False(copy.FrontWheel.Enabled);
        Assert.False(copyGo.Transform.Find("spare")!.GameObject.ActiveSelf);

        // The template is untouched by changes to the copy.
        copy.Gears[0] = 100;
        copy.Tuning.Power = 1;
        copy.Wheels.Clear();
        Assert.Equal(1, car.Gears[0]);
        Assert.Equal(9, car.Tuning.Power);
        Assert.Single(car.Wheels);
    }

    [Fact]
    public void Instantiating_a_component_copies_its_object_under_the_parent_and_returns_the_matching_component()
    {
        using var host = new HeadlessHost().Start();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new GameObject("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var inner = new GameObject("inner", template.Transform);
        inner.AddComponent<Wheel>();
        // The same object carries two Wheels, and only this one has Grip 2. A lookup that returned
        // the first Wheel would give 0, so the result must be the counterpart of the very
        // component passed in.
        var second = inner.AddComponent<Wheel>();
        second.Grip = 2f;

        var copy = EngineObject.Instantiate(second, parent.Transform);

        Assert.NotSame(second, copy);
        Assert.Equal(2f, copy.Grip);
        Assert.Equal("inner(Clone)", copy.GameObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The inner object has no offset of its own, so under a parent at x = 10 the copy lands at
        // 10. Its old world position would give 1, and bringing the template's offset along would
        // give 11.
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
    }
}
