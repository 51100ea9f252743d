using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Character;

/// <summary>
/// Orbits a target from behind and above, turned by the virtual axes "Mouse X" and "Mouse Y":
/// horizontal angle += horizontal turn rate × "Mouse X" × sensitivity, vertical angle −= vertical turn rate ×
/// "Mouse Y" × sensitivity, where the sensitivity is read from the stored settings at every step. Comes
/// in front of walls between itself and the target only as far as it must and goes back out as soon as
/// the way clears; robots and cars in the way are faded out (<see cref="ViewFade"/>) rather than let push it in.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    public Transform? target;
    public float distance = 5.5f;
    public float pivotHeight = 1.7f;
    /// <summary>Degrees per unit of "Mouse X".</summary>
    public float horizontalTurnRate = 25f;
    /// <summary>Degrees per unit of "Mouse Y".</summary>
    public float verticalTurnRate = 18f;
    public float minPitch = -25f, maxPitch = 65f;
    /// <summary>The stored float that scales turning; no key name means 1.</summary>
    public string? sensitivityKey;
    /// <summary>Used while the stored key has never been written (a first launch).</summary>
    public float defaultSensitivity = 0.14f;
    /// <summary>The range a stored sensitivity must lie in (the slider's); outside it, or not a number, reads the default.</summary>
    public float minSensitivity = 0.02f, maxSensitivity = 0.5f;
    /// <summary>The stored integer that, when 1, turns "Mouse Y" the other way up; no key name means never.</summary>
    public string? invertYKey;
    /// <summary>While set, the axes do not turn the camera.</summary>
    public bool lockCameraInput;

    /// <summary>Heading in degrees, clockwise seen from above (0 looks along −Z).</summary>
    public float horizontalAngle;
    /// <summary>Downward tilt in degrees.</summary>
    public float verticalAngle = 15f;

    public float Sensitivity => sensitivityKey == null ? 1f
        : runtime.Settings.GetUsableFloat(sensitivityKey, defaultSensitivity, minSensitivity, maxSensitivity);

    /// <summary>Seconds a handover from another camera takes to ease into this camera's own view.</summary>
    public float handoverSeconds = 0.6f;
    Vector3 handoverPosition;
    Quaternion handoverRotation;
    float handoverElapsed = -1f;

    /// <summary>Faces the camera the same way as <paramref name="t"/>.</summary>
    public void AlignBehind(Transform t) => horizontalAngle = -MathUtil.YawDegrees(t.forward);

    /// <summary>
    /// Takes over from the camera at <paramref name="from"/> (call it as this one is switched on): the
    /// orbit turns to look where that camera looked, and the view eases from that camera's place into
    /// the orbit behind the target over <see cref="handoverSeconds"/>, so the switch never jumps.
    /// </summary>
    public void TakeOver(Transform from)
    {
        var f = from.forward;
        if (new Vector2(f.X, f.Z).LengthSquared() > 1e-6f) horizontalAngle = -MathUtil.YawDegrees(f);
        verticalAngle = Math.Clamp(MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathUtil.Rad2Deg, MathF.Max(minPitch, 0f), maxPitch);
        handoverPosition = from.position;
        handoverRotation = from.rotation;
        handoverElapsed = 0f;
    }

    /// <summary>One rotation step from the axes.</summary>
    public void Rotate(float mouseX, float mouseY)
    {
        float s = Sensitivity;
        horizontalAngle += horizontalTurnRate * mouseX * s;
        if (invertYKey != null && runtime.Settings.GetUsableInt(invertYKey, 0, 0, 1) == 1) mouseY = -mouseY;
        verticalAngle -= verticalTurnRate * mouseY * s;
        verticalAngle = Math.Clamp(verticalAngle, minPitch, maxPitch);
        horizontalAngle %= 360f;
    }

    /// <summary>Metres a side the view sits to the right of the target, over its shoulder, so the target never hides what it faces.</summary>
    public float shoulderOffset = 0.45f;
    /// <summary>Metres per second the camera goes back out once a wall no longer holds it in.</summary>
    public float returnSpeed = 9f;
    /// <summary>Fixed colliders narrower than this both ways (lamp posts, tree trunks, bins) never pull the camera in: they are too thin to hide the target.</summary>
    public float thinWidth = 0.8f;
    /// <summary>Fades what moves between this camera and the target.</summary>
    public readonly ViewFade fade = new();

    float heldDistance = -1f;
    Predicate<Collider>? wallOnly;

    /// <summary>How far behind the pivot the camera stands now (less than <see cref="distance"/> while a wall holds it in).</summary>
    public float currentDistance => heldDistance < 0 ? distance : heldDistance;

    protected override void OnDisable()
    {
        fade.Clear();
        if (targetLooks != null) foreach (var r in targetLooks) r.fade = 1f;
        heldDistance = -1f;
    }

    /// <summary>
    /// What holds the camera in: fixed geometry of some width. Bodies that move (robots, cars) are
    /// faded instead, so the camera never sits in close behind the target because of them.
    /// </summary>
    bool IsWall(Collider c)
    {
        if (ViewFade.IsMoving(c)) return false;
        if (c is BoxCollider box)
        {
            var size = box.size * c.transform.lossyScale;
            if (MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) < thinWidth) return false;
        }
        return true;
    }

    protected override void LateUpdate()
    {
        if (!lockCameraInput) Rotate(runtime.Input.GetAxis("Mouse X"), runtime.Input.GetAxis("Mouse Y"));
        if (target == null) return;
        var rot = Quaternion.CreateFromYawPitchRoll(-horizontalAngle * MathUtil.Deg2Rad, -verticalAngle * MathUtil.Deg2Rad, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var pivot = target.position + new Vector3(0, pivotHeight, 0);
        var world = runtime.TryGetService<PhysicsWorld>();
        // over the shoulder, unless a wall stands right beside it
        float side = shoulderOffset;
        wallOnly ??= IsWall;
        if (world != null && side > 0 && world.Raycast(pivot, right, out var sideHit, side + 0.3f, target.root.gameObject, false, wallOnly))
            side = MathF.Max(0f, sideHit.distance - 0.3f);
        pivot += right * side;
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        // in at once for a wall, back out briskly as soon as the way clears
        float want = distance;
        if (world != null && world.Raycast(pivot, back, out var hit, distance + 0.3f, target.root.gameObject, false, wallOnly))
            want = Math.Max(0.6f, hit.distance - 0.3f);
        heldDistance = heldDistance < 0 || want < heldDistance ? want : MathUtil.MoveTowards(heldDistance, want, returnSpeed * Time.deltaTime);
        var position = pivot + back * heldDistance;
        if (handoverElapsed >= 0f)
        {
            handoverElapsed += Time.deltaTime;
            float t = handoverSeconds <= 0f ? 1f : MathUtil.Clamp01(handoverElapsed / handoverSeconds);
            float s = t * t * (3f - 2f * t); // smoothstep: leaves the old view and settles gently
            position = Vector3.Lerp(handoverPosition, position, s);
            rot = Quaternion.Slerp(handoverRotation, rot, s);
            if (t >= 1f) handoverElapsed = -1f;
        }
        transform.position = position;
        transform.rotation = rot;
        if (world != null) fade.Update(world, position, target, Time.deltaTime);
        FadeTarget();
    }

    Engine.Rendering.Renderer[]? targetLooks;
    Transform? targetLooksOf;

    /// <summary>With a wall holding the camera right behind the target, the target thins out so that what it faces shows through it.</summary>
    void FadeTarget()
    {
        if (target == null) return;
        if (targetLooksOf != target) { targetLooks = target.root.gameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(includeInactive: true).ToArray(); targetLooksOf = target; }
        float shown = Math.Clamp((currentDistance - 1.1f) / 1.4f, 0.4f, 1f);
        foreach (var r in targetLooks!) r.fade = shown;
    }
}
