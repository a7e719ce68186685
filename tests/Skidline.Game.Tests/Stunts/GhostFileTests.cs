/*
 * Takes ghosts through GhostFile and back on disk, checks which samples GhostRecorder cuts out for
 * a chain, and hands malformed bytes to GhostFile.Read. FlipGhost turns a PoseTrack drive into the
 * sound ghost that the writing tests store. Most malformed files come from Body, which writes the
 * magic and version plainly and deflates what its callback writes, with Head and Varints supplying
 * the pieces. Tests that touch the disk work in a TempFolder of their own.
 */
using System.IO.Compression;
using System.Numerics;
using Skidline.Game.Stunts;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Stunts;

/// <summary>A ghost written and read back, the recorder's cut, and files from disk that must not become ghosts.</summary>
public sealed class GhostFileTests
{
    [Fact]
    public void A_ghost_comes_back_from_its_file_within_a_centimetre_and_smaller_than_its_raw_poses()
    {
        using var dir = new TempFolder();
        Ghost ghost = FlipGhost();
        string path = GhostFile.PathFor(dir.Path, "DRV8_scene2Game");

        GhostFile.Write(path, ghost);
        Ghost back = GhostFile.Read(path);

        Assert.Equal(("DRV8_scene2Game", ghost.Step, ghost.Points, ghost.Count), (back.Map, back.Step, back.Points, back.Count));
        for (int i = 0; i < ghost.Count; i++)
        {
            Assert.True(Vector3.Distance(ghost.Positions[i], back.Positions[i]) < 0.01f, $"position {i}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped before comparing.
            Assert.True(MathF.Abs(Quaternion.Dot(ghost.Rotations[i], back.Rotations[i])) > 0.9999f, $"rotation {i}");
        }

        // A raw pose is seven floats, 28 bytes. FlipGhost has 50 + 120 + 50 = 220 poses, so the
        // file must stay under 6160 / 3 = 2053 bytes.
        Assert.True(new FileInfo(path).Length < ghost.Count * 28 / 3, $"{new FileInfo(path).Length} bytes for {ghost.Count} poses");
        // The ghost must be alone in its folder, so a working file left behind by Write fails
        // here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_new_ghost_replaces_the_old_one_whole()
    {
        using var dir = new TempFolder();
        string path = GhostFile.PathFor(dir.Path, "Map");
        GhostFile.Write(path, FlipGhost());
        var small = new Ghost("Map", 0.02f, 7, [Vector3.One], [Quaternion.Identity]);

        GhostFile.Write(path, small);

        Assert.Equal(1, GhostFile.Read(path).Count);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void The_recorder_cuts_the_chain_from_its_lead_in_to_its_tail_and_keeps_a_long_chains_start()
    {
        var recorder = new GhostRecorder();
        for (int i = 0; i < 500; i++)
        {
            // X holds the sample's index, so X * 0.02 gives back the time at which a cut pose was
            // recorded.
            recorder.Add(i * 0.02, new Vector3(i, 0, 0), Quaternion.Identity);
        }

        Ghost cut = recorder.Cut("Map", 0.02f, 100, started: 5.0, ended: 7.0)!;
        Assert.Equal(5.0 - GhostRecorder.LeadIn, cut.Positions[0].X * 0.02, 3);
        Assert.Equal(7.0 + GhostRecorder.Tail, cut.Positions[^1].X * 0.02, 3);

        // A chain running past the buffer's length keeps its beginning, not its end.
        recorder.Clear();
        // Hold comes after Clear and before the samples, naming the chain's start in advance. The
        // loop then adds twice MaxPoses samples, and the cut must still begin at the lead-in
        // before 10 s.
        recorder.Hold(10.0);
        for (int i = 0; i < Ghost.MaxPoses * 2; i++)
        {
            recorder.Add(i * 0.02, new Vector3(i, 0, 0), Quaternion.Identity);
        }

        Ghost longRun = recorder.Cut("Map", 0.02f, 100, started: 10.0, ended: Ghost.MaxPoses * 0.04)!;
        Assert.Equal((10.0 - GhostRecorder.LeadIn) / 0.02, longRun.Positions[0].X, 1);
        Assert.True(longRun.Count <= Ghost.MaxPoses);
    }

    /// <summary>
    /// The first four cases are raw bytes, the rest have a valid magic and version so that Read
    /// gets as far as the payload. "Too large" exceeds the limit by its five header bytes, "cut
    /// short" promises 50 poses and holds none, and the last case has twelve continuation bytes
    /// where a 64-bit varint needs at most ten.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a ghost", "PNG\r\n this is a picture"u8.ToArray() },
            { "a later version", [.. "SKGH"u8, 9, 0, 0] },
            { "too large", [.. "SKGH"u8, GhostFile.Version, .. new byte[GhostFile.MaxFileBytes]] },
            { "cut short", Body(w => { w.Write((byte)3); w.Write("Map"u8); w.Write(0.02f); w.Write(10); w.Write(50); }) },
            { "no poses", Body(w => Head(w, 0)) },
            { "a million poses", Body(w => Head(w, 1_000_000)) },
            { "a step that is not a number", Body(w => { w.Write((byte)0); w.Write(float.NaN); w.Write(0); w.Write(1); }) },
            { "a name longer than a map's", Body(w => { w.Write((byte)200); w.Write(new byte[200]); }) },
            { "a pose off the world", Body(w => { Head(w, 1); Varints(w, [ulong.MaxValue / 4, 0, 0, 0, 0, 0, 65534]); }) },
            { "a pose with no rotation", Body(w => { Head(w, 1); Varints(w, [0, 0, 0, 0, 0, 0, 0]); }) },
            { "a value past 64 bits", Body(w => { Head(w, 1); w.Write(Enumerable.Repeat((byte)0xFF, 12).ToArray()); }) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_file_that_is_not_a_sound_ghost_is_refused_saying_why(string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        string path = dir.File("bad.ghost");
        File.WriteAllBytes(path, bytes);

        // Any exception is caught first, so that one of the wrong type fails below with the case's
        // name and the type thrown.
        var e = Assert.ThrowsAny<Exception>(() => GhostFile.Read(path));

        Assert.True(e is InvalidDataException, $"{what}: {e.GetType().Name} {e.Message}");
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// A double flip with half a roll makes rotations change about two axes, and the offset moves
    /// the positions well away from the origin.
    /// </summary>
    private static Ghost FlipGhost()
    {
        var track = new PoseTrack().Drive(1f).Jump(2.4f, flips: 2f, rolls: 0.5f).Drive(1f);
        return new Ghost("DRV8_scene2Game", PoseTrack.Step, 460, track.Samples.Select(s => s.Position + new Vector3(400, 0, -300)).ToArray(), track.Samples.Select(s => s.Rotation).ToArray());
    }

    private static void Head(BinaryWriter w, int count)
    {
        // The span overload writes bare bytes with no length prefix, so the name's length goes in
        // front by hand.
        w.Write((byte)3);
        w.Write("Map"u8);
        w.Write(0.02f);
        w.Write(10);
        w.Write(count);
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set while more follow: 65534
    /// becomes FE FF 03.
    /// </summary>
    private static void Varints(BinaryWriter w, ulong[] values)
    {
        foreach (ulong value in values)
        {
            ulong v = value;
            while (v >= 0x80)
            {
                w.Write((byte)(v | 0x80));
                v >>= 7;
            }

            w.Write((byte)v);
        }
    }

    private static byte[] Body(Action<BinaryWriter> write)
    {
        using var file = new MemoryStream();
        file.Write("SKGH"u8);
        file.WriteByte(GhostFile.Version);
        // Both streams must close before ToArray, because the deflater writes its last block on
        // disposal; leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(file, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            write(w);
        }

        return file.ToArray();
    }
}
