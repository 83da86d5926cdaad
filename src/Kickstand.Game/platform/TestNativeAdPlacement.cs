using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The desktop's native-ads package: an in-world ad placement on a map's board. It fetches a test
/// ad from the test network when the ride turns the board on and, once re-armed, again when a
/// collider next enters its trigger; it paints the ad's generated poster on the board and raises
/// its impression once per ad, the first time the board is in the main camera's view.
/// </summary>
public class TestNativeAdPlacement : Behaviour
{
    /// <summary>How far away a board still counts as seen, in metres.</summary>
    public const float ViewDistance = 90f;
    /// <summary>How often the view is checked, in real seconds.</summary>
    public const float ViewCheckSeconds = 0.25f;
    const string Format = "native";

    /// <summary>The board's poster, repainted with each ad.</summary>
    public MeshRenderer? poster;
    /// <summary>Fetch again when a collider enters the trigger; cleared by each fetch, set by a reset.</summary>
    public bool fetchOnTriggerEnter;

    public event Action? Impression;

    Material? adMaterial;
    MeshRenderer? adFace;

    /// <summary>The face the ad is drawn on, once the first ad has come.</summary>
    public MeshRenderer? AdFace => adFace;

    /// <summary>The poster's rectangle a centimetre further out, its texture spanning it once.</summary>
    static Mesh AdFaceMesh(Mesh? posterMesh)
    {
        var b = posterMesh?.Bounds ?? Bounds.FromCenterSize(new Vector3(0, 5, 0.34f), new Vector3(8, 4, 0));
        float z = b.Max.Z + 0.01f;
        var m = new MeshBuilder();
        int v0 = m.AddVertex(new Vector3(b.Max.X, b.Min.Y, z), Vector3.UnitZ, new Vector2(0, 0));
        int v1 = m.AddVertex(new Vector3(b.Max.X, b.Max.Y, z), Vector3.UnitZ, new Vector2(0, 1));
        int v2 = m.AddVertex(new Vector3(b.Min.X, b.Max.Y, z), Vector3.UnitZ, new Vector2(1, 1));
        int v3 = m.AddVertex(new Vector3(b.Min.X, b.Min.Y, z), Vector3.UnitZ, new Vector2(1, 0));
        m.AddQuad(v0, v1, v2, v3);
        return m.ToMesh("native ad face");
    }
    double nextViewCheck;
    bool fetching;
    int fetches;
    // Written when the ad comes, so its impression in the middle of a ride builds no text.
    string impressionLine = "";

    /// <summary>The ad on the board now (0: none yet).</summary>
    public int AdNumber { get; private set; }
    public bool ImpressionSent { get; private set; }
    public int Impressions { get; private set; }

    string BoardName => Transform.Parent?.SceneObject.Name ?? Name;

    protected override void Activated()
    {
        if (AdNumber == 0 && !fetching)
            Fetch();
    }

    /// <summary>Arms the collider-trigger condition again, so the next entry fetches a fresh ad.</summary>
    public void ResetColliderTriggerCondition() => fetchOnTriggerEnter = true;

    protected override void TriggerEnter(Collider other)
    {
        if (!fetchOnTriggerEnter || fetching)
            return;
        fetchOnTriggerEnter = false;
        Fetch();
    }

    void Fetch()
    {
        if (PlatformServices.AdMediation is not TestAdNetwork network)
            return;
        var plan = network.Plan.Native;
        var outcome = plan.Outcomes[fetches++ % plan.Outcomes.Count];
        fetching = true;
        Log.Info(TestAdNetwork.Tag + "NATIVE fetch for " + BoardName + ": " + outcome.ToString().ToLowerInvariant() + " in " + plan.LoadDelay + " s");
        network.After(plan.LoadDelay, () =>
        {
            fetching = false;
            if (IsDestroyed)
                return;
            if (outcome is TestAdOutcome.Fill or TestAdOutcome.DisplayFail)
                Paint(AdNumber + 1);
            else
                AdsTrace.View(Format, BoardName, "load", "failed: " + outcome.ToString().ToLowerInvariant(), "mediation");
        });
    }

    void Paint(int number)
    {
        AdNumber = number;
        ImpressionSent = false;
        if (poster != null)
        {
            // The ad goes on a face of its own just in front of the board's poster, which it hides;
            // the shared poster stays on the other boards.
            adMaterial ??= new Material(Color.White, null, "native test ad") { Unlit = true };
            adMaterial.Texture = TestNativeAdArt.For(number);
            if (adFace == null)
            {
                var face = poster.SceneObject.AddChild("NativeAd");
                adFace = MeshRenderer.Add(face, AdFaceMesh(poster.Mesh), adMaterial);
                adFace.CastShadows = false;
            }
            if (poster.Enabled)
                poster.Enabled = false;
        }
        AdsTrace.View(Format, BoardName, "load", "filled", "mediation");
        Log.Info(TestAdNetwork.Tag + "NATIVE TEST ad #" + number + " on " + BoardName + " (not a real ad)");
        impressionLine = TestAdNetwork.Tag + "NATIVE TEST ad #" + number + " on " + BoardName + " came into view: impression";
    }

    protected override void FrameTick()
    {
        if (AdNumber == 0 || ImpressionSent)
            return;
        double now = World.Current?.Time.UnscaledNowPrecise ?? 0;
        if (now < nextViewCheck)
            return;
        nextViewCheck = now + ViewCheckSeconds;
        if (adFace == null || Camera.Main is not { } cam || !InView(cam, adFace.WorldBounds.Center, adFace.Transform.Forward))
            return;
        ImpressionSent = true;
        Impressions++;
        Log.Info(impressionLine);
        AdsTrace.View(Format, BoardName, "impression", "in view", "mediation");
        Impression?.Invoke();
    }

    /// <summary>The poster's face is in front of the camera, within reach and turned towards it.</summary>
    public static bool InView(Camera cam, Vector3 centre, Vector3 facing)
    {
        var p = cam.WorldToScreenPoint(centre);
        if (!(p.Z > 0 && p.Z < ViewDistance))
            return false;
        if (p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height)
            return false;
        return Vector3.Dot(facing, cam.Transform.Position - centre) > 0;
    }
}
