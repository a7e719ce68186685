/*
 * Sends the motion of tracked objects this client owns after the physics steps, and poses the
 * copies of others' objects at the start of a frame. ReceiveMotion moves nothing: it keeps the
 * newest accepted state and its local arrival time in the Tracked entry. ApplyRemoteMotion, which
 * runs after the event pump, works the pose out from that entry, so a copy keeps moving between
 * messages.
 */
using System.Numerics;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>Motion sync: the owned objects' motion out, the remote copies carried along what arrives.</summary>
public sealed partial class RoomClient
{
    /// <summary>
    /// One gate for all owned objects, in local unscaled time.
    /// </summary>
    private double _nextMotionAt;

    private void SendOwnMotion()
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        if (!InRoom || now < _nextMotionAt || _tracked.Count == 0)
        {
            return;
        }

        // Counted from now, so a late frame is not followed by a burst of catch-up sends; a rate
        // of 20 gives a gap of 0.05 s.
        _nextMotionAt = now + (1.0 / _options.SendRate);
        foreach (Tracked t in _tracked)
        {
            if (t.Body is null && !t.SyncTransform)
            {
                continue;
            }

            if (!IsMine(t.View) || t.View.SceneObject.Transform is not { } tr)
            {
                continue;
            }

            var m = new MotionState { ViewId = t.View.ViewId, Time = (float)now };
            if (t.Body is { } body)
            {
                m.Position = body.Position;
                m.Rotation = body.Rotation;
                m.Velocity = body.Velocity;
                m.AngularVelocity = body.AngularVelocity;
            }
            else
            {
                m.Position = tr.Position;
                m.Rotation = tr.Rotation;
            }

            // NaN and infinity carry through addition, so one test of the sum covers all thirteen
            // components.
            if (float.IsFinite(m.Position.X + m.Position.Y + m.Position.Z + m.Velocity.X + m.Velocity.Y + m.Velocity.Z + m.AngularVelocity.X + m.AngularVelocity.Y + m.AngularVelocity.Z
                + m.Rotation.X + m.Rotation.Y + m.Rotation.Z + m.Rotation.W))
            {
                m.Write(_w.Reset());
                Send(_w, Lane.Motion);
            }
        }
    }

    /// <summary>Motion that breaks the receive limits (not finite, outside the map, too fast), dropped.</summary>
    public int RefusedMotion { get; private set; }

    private void ReceiveMotion(ReadOnlySpan<byte> data)
    {
        MotionState m = MotionState.Read(data);
        // Time is the sender's clock, compared only with the same view's last state: a late or
        // repeated message is dropped, while the first has nothing to beat.
        if (!_views.TryGetValue(m.ViewId, out Tracked? t) || (t.HasMotion && m.Time <= t.Last.Time))
        {
            return;
        }

        if (!_options.Limits.Accepts(m))
        {
            RefusedMotion++;
            if (RefusedMotion == 1)
            {
                Runtime.Log.Warning($"rooms: motion of view {m.ViewId} dropped: outside the map, too fast or not finite (said once; later ones are counted)");
            }

            return;
        }

        t.Last = m;
        t.HasMotion = true;
        // Age is measured from arrival on the local clock, as the sender's clock has another zero.
        t.ReceivedAt = Runtime.Time.UnscaledTimeAsDouble;
    }

    /// <summary>Carries each remote copy along its last known velocity, for a short while only.</summary>
    private void ApplyRemoteMotion()
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        foreach (Tracked t in _tracked)
        {
            if (!t.HasMotion || IsMine(t.View))
            {
                continue;
            }

            // With a limit of 0.25, a state 0.4 s old at speed 10 is carried 2.5 units and held
            // there. Starting from the received state each frame keeps errors from adding up.
            float age = Math.Clamp((float)(now - t.ReceivedAt), 0f, _options.MaxExtrapolation);
            MotionState m = t.Last;
            Vector3 pos = m.Position + (m.Velocity * age);
            Quaternion rot = m.Rotation;
            float spin = m.AngularVelocity.Length();
            // Dividing by a spin near zero would give no usable axis.
            if (spin > 1e-4f)
            {
                rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(m.AngularVelocity / spin, spin * age) * rot);
            }

            if (t.Body is { } body)
            {
                body.Position = pos;
                body.Rotation = rot;
                body.Velocity = m.Velocity;
                body.AngularVelocity = m.AngularVelocity;
            }
            else
            {
                t.View.SceneObject.Transform.Position = pos;
                t.View.SceneObject.Transform.Rotation = rot;
            }
        }
    }
}
