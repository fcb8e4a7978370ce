// Benchmarks print figures and ratios; none of them passes or fails.
// Run one with: dotnet run -c Release --project bench/PemberDash.Bench -- <name>
var benchmarks = PemberDash.Bench.BenchmarkList.All;
if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.WriteLine("Benchmarks: " + string.Join(", ", benchmarks.Keys.Order()));
    return args.Length == 0 ? 0 : 1;
}
run(args.Skip(1).ToArray());
return 0;
