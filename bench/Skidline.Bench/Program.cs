using BenchmarkDotNet.Running;
using Skidline.Bench.Core;

// dotnet run -c Release --project bench/Skidline.Bench -- --filter '*'
// dotnet run -c Release --project bench/Skidline.Bench -- alloc   (bytes per steady frame, exact)
if (args.Length > 0 && args[0] == "alloc")
{
    SteadyFrameAllocations.Report(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- stunts-alloc   (bytes per frame of an airfield drive, stunt layer on and off)
if (args.Length > 0 && args[0] == "stunts-alloc")
{
    Skidline.Bench.Content.StuntFrameAllocations.Report(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- physics-maps [steps]   (one physics step on each map, full room, parked cars; one dent)
if (args.Length > 0 && args[0] == "physics-maps")
{
    Skidline.Bench.Physics.MapPhysicsBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- physics-stalls [map 1-3] [steps]   (20,000 steps of a full room, parked awake: median, p90, max, stalls and where they go, B/step)
if (args.Length > 0 && args[0] == "physics-stalls")
{
    Skidline.Bench.Physics.PhysicsStallBench.Run(
        Console.Out,
        (args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1) - 1,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20_000);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- map-load [runs]   (headless: a map's load by phase: scene objects, colliders, first frames)
if (args.Length > 0 && args[0] == "map-load")
{
    Skidline.Bench.Content.MapLoadPhases.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- ui-alloc   (bytes per steady UI frame, 500 controls)
if (args.Length > 0 && args[0] == "ui-alloc")
{
    Skidline.Bench.UI.UiFrameAllocations.Report(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- redirect [runs]   (create and join through a redirect to the room's server, against a server alone: p50, p99)
if (args.Length > 0 && args[0] == "redirect")
{
    Skidline.Bench.Rooms.RedirectBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- server-death [expiry ms] [runs]   (a killed server's room leaving another server's lobby)
if (args.Length > 0 && args[0] == "server-death")
{
    Skidline.Bench.Rooms.RedirectBench.Death(
        Console.Out,
        args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- status-scrape [rooms] [scrapes]   (a scrape of the status port with rooms of ten players)
if (args.Length > 0 && args[0] == "status-scrape")
{
    Skidline.Bench.Status.StatusScrapeBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 500);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- paint-drag   (bytes per frame dragging a paint slider, time of one paint change)
if (args.Length > 0 && args[0] == "paint-drag")
{
    Skidline.Bench.UI.PaintDragBench.Report(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render [meshes] [triangles]   (window frame time; under xvfb-run)
// dotnet run -c Release --project bench/Skidline.Bench -- render-track   (the test track's driving view; under xvfb-run)
if (args.Length > 0 && args[0] == "render-track")
{
    Environment.ExitCode = Skidline.Bench.Rendering.DrivingViewBench.Run(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render-crowds   (every map's crowds and facing props; under xvfb-run)
if (args.Length > 0 && args[0] == "render-crowds")
{
    Environment.ExitCode = Skidline.Bench.Rendering.CrowdViewBench.Run(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render-showroom [warm]   (time to a usable showroom, steady frames; under xvfb-run)
if (args.Length > 0 && args[0] == "render-showroom")
{
    Environment.ExitCode = Skidline.Bench.Rendering.ShowroomBench.Run(Console.Out, prebuilt: args.Length > 1 && args[1] == "warm");
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render-map [1|2|3] [cars] [breakdown|picked]   (showroom play press to the first driven frame, steady frames at both levels, with "breakdown" the draws of each camera by layer and object, with "picked" the map picked in the showroom in place of the stored one; under xvfb-run)
if (args.Length > 0 && args[0] == "render-map")
{
    Environment.ExitCode = Skidline.Bench.Rendering.MapLoadBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1, breakdown: args.Length > 3 && args[3] == "breakdown", picked: args.Length > 3 && args[3] == "picked");
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render-drive [1|2|3|all] [seconds] [picture prefix]   (ten cars driving each map, chase camera: median, p90, max frame time and draws at both levels; under xvfb-run -s "-screen 0 1280x720x24")
if (args.Length > 0 && args[0] == "render-drive")
{
    int[] maps = args.Length > 1 && args[1] != "all" ? [int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)] : [1, 2, 3];
    Environment.ExitCode = Skidline.Bench.Rendering.DrivingFramesBench.Run(Console.Out, maps, args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30, args.Length > 3 ? args[3] : null);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- render-puffs [rounds]   (large dust puffs near the camera: squares against octagons round their discs; under xvfb-run)
if (args.Length > 0 && args[0] == "render-puffs")
{
    Environment.ExitCode = Skidline.Bench.Rendering.PuffFillBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
    return;
}

if (args.Length > 0 && args[0] == "render")
{
    Environment.ExitCode = Skidline.Bench.Rendering.DrawCostBench.Run(Console.Out, args[1..]);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- content   (build time, triangles and memory of every car and map)
if (args.Length > 0 && args[0] == "content")
{
    Skidline.Bench.Content.ContentStats.Report(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- car-draws   (draw calls and triangles of one car near, mid and far)
if (args.Length > 0 && args[0] == "car-draws")
{
    Skidline.Bench.Content.CarDrawStats.Report(Console.Out);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- cluster lobby|creates|redirect|death   (the room directory on Orleans)
if (args.Length > 0 && args[0] == "cluster")
{
    Environment.ExitCode = Skidline.Bench.Cluster.ClusterBench.Run(Console.Out, args[1..]);
    return;
}

// dotnet run -c Release --project bench/Skidline.Bench -- rooms fuzz|alloc|rtt|latejoin   (room service; bench/rooms-load.sh for the load run)
if (args.Length > 0 && args[0] == "rooms")
{
    Environment.ExitCode = Skidline.Bench.Rooms.RoomsBench.Run(Console.Out, args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBench).Assembly).Run(args);
