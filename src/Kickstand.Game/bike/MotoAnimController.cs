using System.Collections;
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The rider's animation driver: feeds the state machine with the bike's forward speed and air state,
/// blends the left boot between its peg and the ground as the idle, start and reverse clips change,
/// hides the rider while crashed, and hands over between the rider on the bike and a standing
/// character beside it when a clip event asks.
/// </summary>
public class MotoAnimController : Behaviour
{
    public const string IdleClip = "MotoIdle", StartClip = "MotoIdleToStart", ReverseClip = "MotoReverse";

    public MotoController? motoController;
    public Animator? anim;
    public string? clipInfoCurrent;
    public string? clipInfoLast;
    /// <summary>The bike's velocity along its own forward axis, m/s (negative when reversing).</summary>
    public float speed;
    public bool isAirborne;
    public SceneObject? hipIK, chestIK, headIK;
    public SceneObject? leftFootIK, leftFootIdleIK;
    public MotoStatus? motoStatus;
    public RigLayer? rig;
    public bool onOffBike;
    public SceneObject? characterGeometry;
    public SceneObject? externalCharacter;

    [NotCopied] RigConstraint? leftFootConstraint, leftFootIdleConstraint;

    protected override void Started()
    {
        motoController = GetComponentInParent<MotoController>();
        motoStatus = GetComponentInParent<MotoStatus>();
        rig = hipIK?.Transform.Parent?.SceneObject.GetComponent<RigLayer>();
        if (motoStatus != null)
        {
            onOffBike = motoStatus.onBike;
            characterGeometry?.SetActive(motoStatus.onBike);
            externalCharacter?.SetActive(!motoStatus.onBike);
        }
        anim = GetComponent<Animator>();
        if (anim == null) Log.Error($"MotoAnimController on '{Name}': no animator on the rider");
        leftFootConstraint = Constraint(leftFootIK, "leftFootIK");
        leftFootIdleConstraint = Constraint(leftFootIdleIK, "leftFootIdleIK");
        if (leftFootConstraint != null) leftFootConstraint.Weight = 0f;
        // Two blends overlap when the rider stops and goes again quickly.
        while (footBlends.Count < 2) footBlends.Add(new FootBlend(this));
    }

    RigConstraint? Constraint(SceneObject? holder, string field)
    {
        if (holder == null) return null;
        var c = holder.GetComponent<RigConstraint>();
        if (c == null) Log.Error($"MotoAnimController on '{Name}': {field} '{holder.Name}' carries no constraint");
        return c;
    }

    protected override void FrameTick()
    {
        var body = motoController?.rb;
        if (body != null) speed = motoController!.Transform.InverseTransformDirection(body.Velocity).Z;
        isAirborne = motoController != null && motoController.isAirborne;
        if (anim != null)
        {
            anim.SetFloat("Speed", speed);
            anim.SetBool("isAirborne", isAirborne);
        }

        if (motoStatus != null)
        {
            if (motoStatus.dislodged)
            {
                characterGeometry?.SetActive(false);
                if (Input.GetKeyDown(Key.R) && ResetKeyBringsRiderBack())
                {
                    characterGeometry?.SetActive(true);
                    motoStatus.dislodged = false;
                }
                return;
            }
            if (isAirborne || !motoStatus.onBike) return;
        }
        else if (isAirborne) return;

        clipInfoCurrent = anim?.GetCurrentClipName(0);
        if (clipInfoCurrent == null) return;
        if (clipInfoCurrent == StartClip && clipInfoLast == IdleClip) BlendFoot(idleTarget: false, 0);
        else if (clipInfoCurrent == IdleClip && clipInfoLast == StartClip) BlendFoot(idleTarget: false, 1);
        else if (clipInfoCurrent == IdleClip && clipInfoLast == ReverseClip) BlendFoot(idleTarget: true, 0);
        else if (clipInfoCurrent == ReverseClip && clipInfoLast == IdleClip) BlendFoot(idleTarget: true, 1);
        clipInfoLast = clipInfoCurrent;
    }

    /// <summary>
    /// In a ride the crash opens the fail panel, whose buttons are the way on: bringing the rider back
    /// with R there would leave the panel up, the engine quiet and the music stopped. Only rides
    /// without a ride manager (the proving ground) take R.
    /// </summary>
    static bool ResetKeyBringsRiderBack() => SceneManager.FindFirstActive<GameManager>() == null;

    /// <summary>Weight ramp of the foot and rig routines: −0.05 → 1.05 for offset 0, 1.05 → −0.05 for offset 1.</summary>
    static float Ramp(int offset, float t1) => -0.05f + 1.1f * MathF.Min(MathF.Abs(offset - t1), 1f);

    /// <summary>
    /// The left boot onto its peg (offset 0) or back to the ground (offset 1), or the standing target
    /// faded in (0) or out (1), in about a third of a second: a routine a frame, one per clip change.
    /// The foot changes clips many times a ride, so its routines are bodies kept and started again.
    /// </summary>
    void BlendFoot(bool idleTarget, int offset)
    {
        FootBlend? blend = null;
        foreach (var b in footBlends)
            if (b.Free) { blend = b; break; }
        if (blend == null) footBlends.Add(blend = new FootBlend(this));
        blend.Begin(idleTarget, offset);
        RunRoutine(blend);
    }

    void StepFoot(bool idleTarget, int offset, float t1)
    {
        if (idleTarget)
        {
            if (leftFootIdleConstraint != null) leftFootIdleConstraint.Weight = Ramp(offset, t1);
        }
        else if (leftFootConstraint != null)
        {
            leftFootConstraint.Weight = Ramp(offset, t1);
            if (leftFootIdleConstraint != null) leftFootIdleConstraint.Weight = 1f - leftFootConstraint.Weight;
        }
    }

    [NotCopied] readonly List<FootBlend> footBlends = new();

    /// <summary>One foot blend: steps once a frame, from its start, until its ramp has passed 1.</summary>
    sealed class FootBlend(MotoAnimController rider) : RoutineBody
    {
        bool idleTarget, first;
        int offset;
        float t1;

        public void Begin(bool idle, int off)
        {
            idleTarget = idle;
            offset = off;
            t1 = 0f;
            first = true;
        }

        public override bool MoveNext()
        {
            if (!first && !(t1 <= 1f)) return false;
            first = false;
            t1 += 3f * Time.DeltaTime;
            rider.StepFoot(idleTarget, offset, t1);
            return true;
        }
    }

    /// <summary>Back onto the bike (offset 0) or off it beside the bike (offset 1); started by clip events.</summary>
    public IEnumerator AdjustRigWeight(int offset)
    {
        BlendFoot(idleTarget: false, 1);
        if (offset == 0)
        {
            characterGeometry?.SetActive(true);
            externalCharacter?.SetActive(false);
        }
        float t1 = 0f;
        do
        {
            t1 += 3f * Time.DeltaTime;
            if (rig != null) rig.Weight = Ramp(offset, t1);
            yield return null;
        } while (t1 <= 1f);
        if (offset == 1)
        {
            yield return new WaitSeconds(0.2f);
            characterGeometry?.SetActive(false);
            if (externalCharacter != null && characterGeometry != null)
            {
                externalCharacter.SetActive(true);
                var root = characterGeometry.Transform.Root;
                var t = externalCharacter.Transform;
                t.Position = root.Position - Transform.Right * 0.5f + Transform.Forward * 0.1f;
                var own = t.EulerAngles;
                t.Rotation = MathX.FromEuler(own.X, root.EulerAngles.Y + 80f, own.Z);
            }
        }
    }
}
