using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// Measures headless frames against the budgets: the median frame (update only) under 0.25 ms
/// and no bytes allocated in a steady frame. Run optimized: dotnet run -c Release --project bench.
/// Arguments: names of cases to run (all when none). Exit code 1 when a budget is missed.
/// </summary>
internal static class Program
{
    const double FrameBudgetMs = 0.25;
    const long AllocationBudgetBytes = 0;

    static readonly BenchCase[] Cases = { new SpriteSceneCase(), new SpriteSceneDrawCase(), new AudioCase(mix: false), new AudioCase(mix: true), new TweenCase(), new MovingSceneCase(), new DebugOverlayCase(), new PhysicsCase(),
        new AnimationCase(draw: false), new AnimationCase(draw: true), new GameSceneCase("MainMenu"), new GameSceneCase("tobbie_house") };

    /// <summary>Cases that show a cost rather than meet the budgets; they run only when named.</summary>
    static readonly BenchCase[] OnRequest = { new TweenChurnCase() };

    static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var chosen = args.Length == 0 ? Cases : Cases.Concat(OnRequest).Where(c => args.Contains(c.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"No such case; cases: {string.Join(", ", Cases.Concat(OnRequest).Select(c => c.Name))}");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: a Debug build; figures are only meaningful with -c Release");
#endif
        Console.WriteLine($"{"case",-18} {"frames",7} {"median ms",10} {"p95 ms",8} {"B/frame",8} {"max B",8}  verdict");
        bool allWithin = true;
        foreach (var c in chosen)
        {
            var r = Measure(c);
            bool ok = r.MedianMs < FrameBudgetMs && r.MeanBytes <= AllocationBudgetBytes;
            allWithin &= ok;
            Console.WriteLine($"{c.Name,-18} {r.Frames,7} {r.MedianMs,10:0.0000} {r.P95Ms,8:0.0000} {r.MeanBytes,8:0.#} {r.MaxBytes,8}  " +
                $"{(ok ? "within" : "OVER")} budget (< {FrameBudgetMs} ms, {AllocationBudgetBytes} B)  [{c.Description}]");
            if (r.Note is not null) Console.WriteLine($"  {r.Note}");
            if (r.Errors > 0) Console.WriteLine($"  {r.Errors} error(s) were logged while measuring");
        }
        return allWithin ? 0 : 1;
    }

    internal readonly record struct Result(int Frames, double MedianMs, double P95Ms, double MeanBytes, long MaxBytes, int Errors, string? Note);

    internal static Result Measure(BenchCase c)
    {
        var root = Path.Combine(Path.GetTempPath(), "bv-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = new ContentWriter(Path.Combine(root, "content"));
            c.WriteContent(content);
            Log.WriteToConsole = false;
            Log.ResetErrorCount();
            var options = new RuntimeOptions
            {
                ContentRoot = c.ContentRoot ?? content.Root,
                DataDirectory = Path.Combine(root, "data"),
                WriteLogFile = false,
                StartScene = c.StartScene,
            };
            options.Assemblies.Add(typeof(Program).Assembly);
            foreach (var a in c.Assemblies) options.Assemblies.Add(a);
            using var host = new HeadlessHost(options);
            host.Boot();
            c.Prepare(host);
            for (int i = 0; i < c.WarmupFrames; i++) c.Frame(host);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            int n = c.MeasuredFrames;
            var ticks = new long[n];
            var bytes = new long[n];
            for (int i = 0; i < n; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                c.Frame(host);
                long t1 = Stopwatch.GetTimestamp();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
                ticks[i] = t1 - t0;
            }
            Array.Sort(ticks);
            double ToMs(long t) => t * 1000.0 / Stopwatch.Frequency;
            return new Result(n, ToMs(ticks[n / 2]), ToMs(ticks[(int)(n * 0.95)]), bytes.Average(), bytes.Max(), Log.ErrorCount, c.Check(host));
        }
        finally
        {
            Log.WriteToConsole = true;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
