// Benchmarks: dotnet run -c Release --project bench/Kickstand.Bench -- <name>
var name = args.Length > 0 ? args[0] : "";
// The chosen benchmark's result becomes the process exit code, so code below the switch runs only
// when no case matched. Benchmarks that take options get args[1..], the arguments after the name;
// the slice cannot go out of range, since a match means args[0] exists.
switch (name)
{
    case "splines": return Kickstand.Bench.Splines.SplineBench.Run();
    case "ai": return Kickstand.Bench.Ai.AiNavigationBench.Run();
    case "draw": return Kickstand.Bench.Draw.DrawBench.Run(args[1..]);
    case "uiaudio": return Kickstand.Bench.UiAudio.UiAudioBench.Run();
    case "physics": return Kickstand.Bench.Physics.PhysicsBench.Run();
    case "park-ride": return Kickstand.Bench.ParkRide.ParkRideBench.Run(args[1..]);
    case "maps": return Kickstand.Bench.Maps.MapBench.Run();
    case "ride": return Kickstand.Bench.Ride.RideBench.Run(args[1..]);
    case "click": return Kickstand.Bench.Click.QuickClickCheck.Run(args[1..]);
    case "soak": return Kickstand.Bench.Soak.SoakBench.Run(args[1..]);
    case "sounds": return Kickstand.Bench.Sounds.SoundsBench.Run(args[1..]);
    case "ride-record": return Kickstand.Bench.Replay.RideRecordBench.Run(args[1..]);
    case "ragdoll": return Kickstand.Bench.Ragdoll.RagdollBench.Run(args[1..]);
    case "startup": return Kickstand.Bench.Startup.StartupBench.Run(args[1..]);
    case "ride-memory": return Kickstand.Bench.RideMemory.RideMemoryBench.Run(args[1..]);
}
// Kept by hand beside the switch: a new case must be added here too, or the usage and error texts
// will not mention it.
const string names = "physics ride park-ride ragdoll draw startup ride-memory maps ai splines uiaudio soak sounds ride-record click";
if (name is "" or "--help" or "-h")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Kickstand.Bench -- <name> [options]");
    Console.WriteLine("benchmarks: " + names + " (the README's Benchmarks table says what each measures)");
    // Help asked for with --help or -h exits 0; otherwise the usage text ends in 2, as an unknown
    // name does.
    return name == "" ? 2 : 0;
}
Console.Error.WriteLine($"unknown benchmark '{name}'; the benchmarks are: {names}");
return 2;
