using System.Diagnostics.Tracing;

namespace Solvane.Bench;

/// <summary>
/// A quick look at what a frame allocates, without a benchmark run: <c>Solvane.Bench --alloc board|walkers|cars|headless|net</c>
/// steps the benchmark's scene, then counts the bytes of many frames and names the types the runtime's allocation
/// samples caught (one sample per ~100 KB allocated), which points at the code that allocates.
/// </summary>
public static class AllocProbe
{
    const int kWarmup = 6000, kFrames = 20000;

    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        /// <summary>The samples caught on the thread that steps the scene.</summary>
        public readonly Dictionary<string, int> Mine = new();
        volatile bool _on;
        long mThread;
        public void Start()
        {
            // The system's id of this thread, as the runtime's events carry it (where the system tells it).
            mThread = OperatingSystem.IsLinux() ? Interop.gettid() : -1;
            _on = true;
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword carries the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (Types)
            {
                Types[name] = Types.GetValueOrDefault(name) + 1;
                if (e.OSThreadId == mThread) Mine[name] = Mine.GetValueOrDefault(name) + 1;
            }
        }
    }

    static class Interop
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        public static extern int gettid();
    }

    public static int Run(string which)
    {
        Action step;
        switch (which)
        {
            case "board":
            {
                var b = new BoardFrameBenchmarks();
                b.Setup();
                step = b.FullBoardFrame;
                break;
            }
            case "walkers" or "cars":
            {
                var m = new MapLifeBenchmarks { Cars = which == "cars" };
                m.Setup();
                step = m.FrameWithEveryoneMoving;
                break;
            }
            case "headless":
            {
                // The 5,000-node headless frame; counted over every thread, as the benchmark's memory diagnoser
                // counts it, with the stepping thread's share beside it.
                var h = new HeadlessFrameBenchmark();
                h.Setup();
                return Measure("headless", h.Frame, kWarmup, kFrames, () => GC.GetTotalAllocatedBytes(true), "frame");
            }
            case "net":
            {
                // One signed heartbeat per step; its bytes are counted over every thread (the server's included).
                var n = new NetRoundTripBenchmark();
                n.Setup();
                return RunAllThreads("net", () => n.HeartbeatRoundTrip(), 500, 3000, n.Cleanup);
            }
            default:
                Console.Error.WriteLine($"unknown scene '{which}': board, walkers, cars, headless or net");
                return 2;
        }
        return Measure(which, step, kWarmup, kFrames, GC.GetAllocatedBytesForCurrentThread, "frame");
    }

    static int RunAllThreads(string which, Action step, int warmup, int count, Action cleanup)
    {
        try { return Measure(which, step, warmup, count, () => GC.GetTotalAllocatedBytes(true), "request"); }
        finally { cleanup(); }
    }

    static int Measure(string which, Action step, int warmup, int count, Func<long> allocated, string unit)
    {
        using var sampler = new Sampler();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long printed = 0;
        Console.Error.WriteLine($"{which}: set up; {warmup} {unit}s of warm-up, then {count} counted");
        for (int i = 0; i < warmup; i++) Step(i, warmup, "warm-up");
        sampler.Start();
        printed = 0;
        long before = allocated(), mineBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) Step(i, count, "counted");
        long bytes = allocated() - before - printed, mine = GC.GetAllocatedBytesForCurrentThread() - mineBefore - printed;
        Console.Error.WriteLine($"{which}: {warmup + count} {unit}s in {watch.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"{which}: {bytes / (double)count:F2} B per {unit} over {count} {unit}s ({mine / (double)count:F2} B on the thread that steps it)");
        lock (sampler.Types)
        {
            foreach (var kv in sampler.Types.OrderByDescending(k => k.Value))
                Console.WriteLine($"  {kv.Value,5} samples  {kv.Key}");
            Console.WriteLine("of them on the thread that steps it:");
            foreach (var kv in sampler.Mine.OrderByDescending(k => k.Value))
                Console.WriteLine($"  {kv.Value,5} samples  {kv.Key}");
        }
        return 0;

        // A line on the error stream every tenth of each part, so a long run shows it moves; the line's own bytes are
        // taken off the counts.
        void Step(int i, int of, string part)
        {
            step();
            if ((i + 1) % Math.Max(1, of / 10) != 0) return;
            long at = GC.GetAllocatedBytesForCurrentThread();
            Console.Error.WriteLine($"{which}: {part} {i + 1}/{of} ({watch.Elapsed.TotalSeconds:F0} s)");
            printed += GC.GetAllocatedBytesForCurrentThread() - at;
        }
    }
}
