using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The garage's display bikes "MenuBikes/1".."MenuBikes/7": the ride bikes' own meshes (wheels,
/// bodywork, fork and bars) laid out the same way, without bodies, joints, colliders or a rider.
/// The root's origin is on the floor between the wheels, like the ride bike's.
/// </summary>
public static class MenuBikeTemplates
{
    public const string ResourcePrefix = "MenuBikes/";

    public static void Install(World world)
    {
        for (int i = 1; i <= BikeTemplates.Count; i++)
        {
            int number = i;
            world.Resources.RegisterLazy(ResourcePrefix + number, () => Build(BikeTable.Find(number)!));
        }
    }

    public static SceneObject Build(BikeTuning tune)
    {
        var root = SceneObject.CreateTemplate($"MenuBike{tune.Number}");
        var look = BikeMeshes.For(tune);

        var head = Child(root, "steeringHead", BikeTemplates.SteeringHead);
        var axis = Vector3.Normalize(BikeTemplates.SteeringHead - BikeTemplates.FrontAxle);
        head.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, axis);
        look.AddSteeredParts(Child(head, "handles", Vector3.Zero), head.Transform);

        look.AddWheelMesh(Child(Child(root, "rearWheel", BikeTemplates.RearAxle), "mesh", Vector3.Zero), rear: true);
        look.AddWheelMesh(Child(Child(root, "frontWheel", BikeTemplates.FrontAxle), "mesh", Vector3.Zero), rear: false);
        look.AddBodywork(Child(root, "bodywork", Vector3.Zero), suspensionApart: true);
        // Swing arm and shock spring as the ride bikes draw them, at rest.
        look.AddSwingArm(Child(root, "swingArm", BikeTemplates.SwingArmPivot), BikeTemplates.SwingArmPivot);
        var springTop = BikeMeshes.ToBike(BikeMeshes.ShockSpringTop);
        var spring = Child(root, "shockSpring", springTop);
        spring.Transform.LocalRotation = MathX.FromToRotation(-Vector3.UnitY, BikeMeshes.ToBike(BikeMeshes.ShockSpringBottom) - springTop);
        spring.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        look.AddRearSpring(spring);
        return root;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = parent.AddChild(name);
        c.Transform.LocalPosition = localPosition;
        return c;
    }
}
