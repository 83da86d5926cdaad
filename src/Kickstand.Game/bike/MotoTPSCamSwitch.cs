/*
 * Start-up looks up one camera and one status in the scene; each late tick then sets the camera's
 * target by the first case that applies, and a case that yields no transform leaves the last
 * target standing.
 */
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Re-aims the chase camera: at a character off the bike, at the ragdoll's hips after a crash, else at the bike.</summary>
[ExecutionOrder(90)]
public class MotoTPSCamSwitch : Behaviour
{
    public SceneObject? target;
    public SceneObject? externalCharacter;
    public MotoCamera? motoCamera;
    public MotoStatus? motoStatus;

    protected override void Started()
    {
        motoCamera = SceneManager.FindFirstActive<MotoCamera>();
        motoStatus = SceneManager.FindFirstActive<MotoStatus>();
    }

    protected override void LateTick()
    {
        if (motoCamera == null) return;
        if (externalCharacter != null)
        {
            if (externalCharacter.ActiveInHierarchy) motoCamera.target = externalCharacter.Transform;
            // Returns even while the character is inactive, so an assigned character shuts out the
            // crash and bike cases.
            return;
        }
        if (motoStatus != null && motoStatus.dislodged && motoStatus.instantiatedRagdoll != null)
        {
            var hips = motoStatus.instantiatedRagdoll.Transform.Find("mixamorig:Hips")
                       ?? motoStatus.instantiatedRagdoll.Transform.FindDeep("mixamorig:Hips");
            if (hips != null) motoCamera.target = hips;
            return;
        }
        // Aims at the top of the hierarchy, even when the field holds a nested part.
        if (target != null) motoCamera.target = target.Transform.Root;
    }
}
