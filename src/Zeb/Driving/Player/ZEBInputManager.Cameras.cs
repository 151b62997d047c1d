/*
 * Moves the scene's main camera object between the vehicle's camera anchors, shifts the cabin seat
 * and looks up vehicle parts by name. SetCamera switches the follow scripts on that object and
 * returns the index in force without storing it; Initialize and ChangeCamera keep it in _cam. The
 * seat methods share _seatpos and _defaultSeatPosition, which Initialize fills before it first
 * calls PlaceSeat.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

public partial class ZEBInputManager
{
    /// <summary>Makes driving camera <paramref name="Cam"/> current on the scene's main camera object.</summary>
    public int SetCamera(int Cam)
    {
        // The unsigned cast turns a negative index into a huge one, so one test refuses both ends
        // and leaves the current view alone.
        if ((uint)Cam >= (uint)DrivingCameras.Length) return _cam;
        var camGo = (GameManager.Instance as CarGameManager)?.MainCamera;
        var anchor = DrivingCameras[Cam];
        // The anchor's tag, not its index, picks the cabin look, and this happens even when the
        // scene has no main camera.
        ActivateFirstPersonObjects(anchor.GameObject.Tag == "FirstPersonCamera");
        if (camGo == null) return Cam;
        var chase = camGo.GetComponent<CameraSmoothFollow>();
        var cabin = camGo.GetComponent<CameraFreeView>();
        var top = camGo.GetComponent<CameraTopFollow>();
        var t = camGo.Transform;
        if (Cam == 0)
        {
            if (cabin != null) cabin.Enabled = false;
            if (top != null) top.Enabled = false;
            t.SetParent(null, true);
            if (chase != null)
            {
                chase.Enabled = true;
                MainCamera = chase;
                chase.Target = Transform;
                // Only the size of the anchor's offset counts: a local position of (0, 2.5, -7)
                // gives height 2.5 and distance 7.
                var off = anchor.LocalPosition;
                chase.Distance = MathF.Abs(off.Z);
                chase.Height = MathF.Abs(off.Y);
                chase.Reset();
                t.Position = Transform.Position + new Vector3(0f, chase.Height, chase.Distance);
                t.LookAt(Transform.Position);
            }
            return 0;
        }
        if (Cam == 1)
        {
            if (chase != null) chase.Enabled = false;
            if (top != null) top.Enabled = false;
            t.SetParent(Transform, true);
            if (cabin != null)
            {
                MainCamera = cabin;
                cabin.Target = anchor;
                cabin.Enabled = true;
                cabin.Reset();
            }
            return 1;
        }
        if (cabin != null) cabin.Enabled = false;
        if (chase != null) chase.Enabled = false;
        // The anchor's pose is taken before the camera is hung under the vehicle, so the view then
        // rides along with it.
        t.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        t.SetParent(Transform, true);
        if (anchor.GameObject.Tag != "TopCamera")
        {
            if (top != null) top.Enabled = false;
            var cam = camGo.GetComponent<Camera>();
            if (cam != null) cam.FieldOfView = 60f;
        }
        else if (top != null)
        {
            top.Enabled = true;
            top.Reset();
            MainCamera = top;
        }
        return Cam;
    }

    /// <summary>Stores the seat values (each 0..1) and moves the cabin anchor to match.</summary>
    public void AdjustSeat(float updown, float fwdbck, float leftright)
    {
        if (_seatpos.Length < 3) _seatpos = [0.5f, 0.5f, 0.5f];
        _seatpos[0] = updown;
        _seatpos[1] = fwdbck;
        _seatpos[2] = leftright;
        PlaceSeat();
        if (MainCamera is CameraFreeView free && DrivingCameras.Length > 1)
        {
            free.Transform.LocalPosition = DrivingCameras[1].LocalPosition;
            free.Transform.LocalRotation = DrivingCameras[1].LocalRotation;
        }
    }

    /// <summary>
    /// A missing entry reads as 0.5, which PlaceSeat maps to no shift.
    /// </summary>
    public void GetSeatAdjustments(out float updown, out float fwdbck, out float leftright)
    {
        updown = _seatpos.Length > 0 ? _seatpos[0] : 0.5f;
        fwdbck = _seatpos.Length > 1 ? _seatpos[1] : 0.5f;
        leftright = _seatpos.Length > 2 ? _seatpos[2] : 0.5f;
    }

    /// <summary>±0.3 m about the default seat on each axis.</summary>
    private void PlaceSeat()
    {
        if (DrivingCameras.Length < 2 || _seatpos.Length < 3) return;
        // Maps 0 to -0.3, 0.5 to 0 and 1 to 0.3; values outside 0..1 are clamped first.
        static float F(float v) => Mathx.Clamp(v, 0f, 1f) * 0.6f - 0.3f;
        // Added to the default seat, not the current one, so repeated adjustments do not pile up.
        // X takes entry 2, Y entry 0 and Z entry 1.
        DrivingCameras[1].LocalPosition = _defaultSeatPosition + new Vector3(F(_seatpos[2]), F(_seatpos[0]), F(_seatpos[1]));
    }

    /// <summary>
    /// Finds a render object by a ':'-separated path below <paramref name="parent"/>; when the last step is not
    /// there, the search follows the vehicle's joints to the bodies they connect.
    /// </summary>
    public Transform? FindRenderObject(string renderObject, Transform parent)
    {
        // A step matches at any depth: "Body:Door" takes the first Body below the start, then the
        // first Door below that, and tries no second Body.
        var steps = renderObject.Split(':');
        var from = parent;
        for (var joint = (Transform?)parent; joint != null;)
        {
            from = joint;
            Transform? found = from;
            foreach (var step in steps)
            {
                found = found == null ? null : GameManager.FindChildTransform(step, found);
                if (found == null) break;
            }
            if (found != null) return found;
            // A miss at any step restarts the whole path from the jointed body; no joint, or a
            // joint back to the same body, ends the search with null.
            var j = joint.GameObject.GetComponent<Joint>();
            joint = j?.ConnectedBody?.Transform;
            if (joint == from) break;
        }
        return null;
    }
}
