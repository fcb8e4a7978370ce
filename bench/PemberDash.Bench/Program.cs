// Benchmarks print figures and ratios; none of them passes or fails.
// Run one with: dotnet run -c Release --project bench/PemberDash.Bench -- <name>
var benchmarks = PemberDash.Bench.BenchmarkList.All;
if (args.Length == 0 || !benchmarks.ContainsKey(args[0]))
{
    Console.WriteLine("Benchmarks: " + string.Join(", ", benchmarks.Keys.Order()));
    return args.Length == 0 ? 0 : 1;
}
benchmarks[args[0]](args.Skip(1).ToArray());
return 0;
