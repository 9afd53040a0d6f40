using BenchmarkDotNet.Running;

// dotnet run --project bench/Dervanok.Bench.Services -c Release -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Dervanok.Bench.Services.PrefsBench).Assembly).Run(args);
