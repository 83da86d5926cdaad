using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// The rider's view: its camera sits where the rider's eyes are, inside the helmet, so the helmet
/// and neck are not drawn while it is on (they would fill the view with the shell's inside).
/// </summary>
public static class FirstPersonRider
{
    static readonly string[] HiddenBones = [RiderBuilder.Head, RiderBuilder.Neck];

    public static void ShowHead(MotoController? bike, bool show)
    {
        if (bike == null) return;
        foreach (var name in HiddenBones)
        {
            var bone = RiderBuilder.Find(bike.Transform, name);
            if (bone == null) continue;
            foreach (var r in bone.SceneObject.GetComponents<MeshRenderer>()) r.Enabled = show;
        }
    }
}
