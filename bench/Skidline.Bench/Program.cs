using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Skidline.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
