// Benchmarks: dotnet run -c Release --project bench/Kickstand.Bench -- <name>
var name = args.Length > 0 ? args[0] : "";
Console.Error.WriteLine($"unknown benchmark '{name}'");
return 2;
