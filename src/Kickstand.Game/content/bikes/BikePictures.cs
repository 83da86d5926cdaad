using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Pictures of the seven bikes for the garage's buttons, drawn from the display bikes once per run
/// (by the GPU in a window, in software headless) and kept as resources "BikePictures/1".."BikePictures/7".
/// </summary>
public static class BikePictures
{
    public const string ResourcePrefix = "BikePictures/";
    public const int Width = 320, Height = 200;

    static readonly LightingSettings Studio = new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.75f, 0.35f)),
        SunColor = new Color(1f, 0.96f, 0.9f),
        SunIntensity = 0.95f,
        AmbientSky = new Color(0.62f, 0.64f, 0.7f),
        AmbientGround = new Color(0.34f, 0.32f, 0.3f),
        Fog = false,
        Shadows = false,
    };

    // Pictures drawn without a GPU come out the same every time: one set serves every world of the process.
    static readonly Dictionary<int, Sprite> software = new();

    public static Sprite For(int number)
    {
        var world = World.Require;
        var path = ResourcePrefix + number;
        if (world.Resources.Load<Sprite>(path) is { } cached) return cached;
        var studio = world.GetSystem<PictureStudio>();
        if (studio.Backend == null)
            lock (software)
                if (software.TryGetValue(number, out var drawn)) { world.Resources.Register(path, drawn); return drawn; }
        var template = world.Resources.Load<SceneObject>(MenuBikeTemplates.ResourcePrefix + number)
            ?? MenuBikeTemplates.Build(BikeTable.Find(number) ?? BikeTable.Bikes[0]);
        // A three-quarter view from the front right, the bike filling the frame.
        var target = new Vector3(0f, 0.62f, 0.05f);
        var eye = target + new Vector3(4.3f, 0.95f, 2.3f);
        var shot = new PictureShot
        {
            Subject = template,
            CameraPosition = eye,
            CameraRotation = MathX.LookRotation(target - eye),
            FieldOfView = 26f,
            Width = Width,
            Height = Height,
            Lighting = Studio,
        };
        bool gpu = studio.Backend != null;
        var sprite = studio.Take(shot, "bike picture " + number);
        if (!gpu) lock (software) software[number] = sprite;
        world.Resources.Register(path, sprite);
        return sprite;
    }
}
