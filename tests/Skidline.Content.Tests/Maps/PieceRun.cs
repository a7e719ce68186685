using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;

namespace Skidline.Content.Tests.Maps;

/// <summary>What a straight run at a stunt piece came to.</summary>
public readonly record struct PieceRunResult(bool Completed, float TopKmh, float LaunchKmh, float Touchdown, float Apex, string Story);

/// <summary>
/// A car of one class started at rest <see cref="Approach"/> metres before a piece, driven straight at a
/// target speed: a kicker is done once the car rolls off the end of its landing, a loop once it is out
/// of the loop running on the exit line, upright both times.
/// </summary>
public static class PieceRun
{
    public const float Approach = 150f;

    public static PieceRunResult Run(int map, int piece, CarClass cls, float targetKmh)
    {
        MapDefinition def = MapCatalog.Definitions[map];
        PieceDef p = def.Pieces[piece];
        float a = p.Heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        var entry = new Vector3(p.X, MapCatalog.Get(map).Terrain.SurfaceHeight(p.X, p.Z), p.Z);

        // Where the run is over: past the landing's end, or out of the loop on its exit line.
        float goal;
        float lane = 0;
        if (p.Kind == PieceKind.Kicker)
        {
            PieceDef landing = def.Pieces[piece + 1];
            goal = Vector3.Dot(new Vector3(landing.X, 0, landing.Z) - entry, forward) + MapPieces.LandingPlateau(landing) + landing.Length + 8f;
        }
        else
        {
            goal = MapPieces.LoopExit(p).Z + 6f;
            lane = MapPieces.LoopExit(p).X;
        }

        using var drive = new PieceDrive(map, cls);
        Vector3 start = entry - (forward * Approach);
        drive.Place(start with { Y = MapCatalog.Get(map).Terrain.SurfaceHeight(start.X, start.Z) }, forward);
        bool air = false, looped = false, done = false;
        float top = 0, launch = 0, touchdown = float.NaN, apex = float.NegativeInfinity;
        var story = new System.Text.StringBuilder();
        drive.Drive(targetKmh, (Approach / (targetKmh / 3.6f)) + 14f, d =>
        {
            Vector3 at = d.Position - entry;
            float along = Vector3.Dot(at, forward), side = Vector3.Dot(at, right);
            top = MathF.Max(top, d.SpeedKmh);
            bool grounded = d.Car._carWheels.Any(w => w.collider.IsGrounded);
            if (!grounded && !air && along > 0 && p.Kind == PieceKind.Kicker)
            {
                air = true;
                launch = d.SpeedKmh;
            }

            if (air)
            {
                apex = MathF.Max(apex, d.Position.Y);
                if (grounded)
                {
                    air = false;
                    touchdown = float.IsNaN(touchdown) ? along : touchdown;
                }
            }

            looped |= p.Kind == PieceKind.Loop && d.Position.Y - entry.Y > p.Height * 1.8f;
            apex = p.Kind == PieceKind.Loop ? MathF.Max(apex, d.Position.Y - entry.Y) : apex;
            if (along > goal && (looped || p.Kind != PieceKind.Loop || d.Position.Y - entry.Y < 1f))
            {
                // Out of a loop the car runs on over its exit track (rails included), within a few degrees of straight.
                float skew = MathF.Asin(Math.Clamp(Vector3.Dot(d.Car.Transform.Forward, right), -1f, 1f)) * 180f / MathF.PI;
                bool inLane = p.Kind != PieceKind.Loop || (looped && MathF.Abs(side - lane) < (p.Width / 2) + 1f && MathF.Abs(skew) < 10f);
                done = d.Car.Transform.Up.Y > 0.8f && inLane && d.SpeedKmh > 15f;
                story.Append($"at {along:F0} m: {(looped ? "looped, " : string.Empty)}side {side:F1}, heading {skew:F1}°, up {d.Car.Transform.Up.Y:F2}, {d.SpeedKmh:F0} km/h");
                return false;
            }

            return true;
        });

        if (story.Length == 0)
        {
            story.Append($"stopped at {Vector3.Dot(drive.Position - entry, forward):F0} m, side {Vector3.Dot(drive.Position - entry, right):F1}, {drive.SpeedKmh:F0} km/h");
        }

        return new PieceRunResult(done, top, launch, touchdown, apex, story.ToString());
    }
}
