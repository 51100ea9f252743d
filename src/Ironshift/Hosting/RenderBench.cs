using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ironshift.Engine;
using Ironshift.Rendering;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>
/// <c>--bench-render</c>: the opened scene drawn uncapped in the window for a number of seconds
/// (a mission from the moment its objective has been closed),
/// beside a bare loop that only clears and presents, measured in the same run (half before the
/// scene, half after, so a machine that speeds up or slows down during the run weighs on both). One
/// line comes out with the scene's rate, median and 99th-percentile frame times, the bare loop's
/// rate, their ratio, what the frame loop allocated per frame, the processor time all threads spent
/// per frame (steadier than the rate on a busy machine) and the process's resident memory.
/// </summary>
static partial class RenderBench
{
    /// <summary>Scene frames before the measuring starts: the JIT, uploads and caches settle.</summary>
    const double WarmUpSeconds = 2.0;
    /// <summary>The bare loop runs this long before and again after the scene.</summary>
    const double BareSeconds = 1.5;
    /// <summary>How long past the warm-up a mission may take to show its objective.</summary>
    const double MaxObjectiveWait = 6.0;

    public readonly record struct Result(string Scene, int FrameCount, double Fps, double MedianMs, double P99Ms, double BareFps,
        double BytesPerFrame, int Gen0, double CpuMsPerFrame, double MainMsPerFrame, long ResidentMb, long ManagedMb, int Draws, int Triangles, int RenderWidth, int RenderHeight,
        MainThread Split = default)
    {
        public double Ratio => BareFps > 0 ? Fps / BareFps : 0;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"bench-render {Scene}: {Fps:0} fps, median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms | bare loop {BareFps:0} fps | ratio {Ratio:0.000} | " +
            $"{BytesPerFrame:0} B/frame, {Gen0} gen0 | {CpuMsPerFrame:0.00} ms CPU/frame, {MainMsPerFrame:0.00} ms on the main thread | {ResidentMb} MB resident ({ManagedMb} MB managed) | {Draws} draws, {Triangles} triangles, 3D at {RenderWidth}x{RenderHeight}, {FrameCount} frames | " +
            $"main thread per frame: simulation {Split.Simulation:0.00}, 3D {Split.Scene:0.00}, UI {Split.Ui:0.00}, present {Split.Present:0.00} ms; " +
            $"the simulation taking turns at the same frame time: {Split.SimulationTakingTurns:0.00} ms drawn, {Split.SimulationAlone:0.00} ms alone; {Split.SimulationAlone60:0.00} ms alone at 1/60 s; " +
            $"allocated per frame: simulation {Split.SimulationBytes:0} B, 3D {Split.SceneBytes:0} B, UI {Split.UiBytes:0} B; " +
            $"wall time per frame (the rest of the processor time is waiting for the rasteriser): simulation {Split.SimulationWall:0.00}, 3D {Split.SceneWall:0.00}, UI {Split.UiWall:0.00}, present {Split.PresentWall:0.00} ms");
    }

    /// <summary>
    /// Processor time of the main thread per frame by stage, and the simulation stepped on its own
    /// (nothing drawn between steps) at the measured frame time and at 1/60 s.
    /// </summary>
    public readonly record struct MainThread(double Simulation, double Scene, double Ui, double Present, double SimulationAlone, double SimulationAlone60,
        double SimulationTakingTurns, double SimulationBytes, double SceneBytes, double UiBytes, double SimulationWall = 0, double SceneWall = 0, double UiWall = 0, double PresentWall = 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Run(Runtime rt, SceneRenderer renderer, UiRenderer ui, double seconds, string sceneLabel, Action? screenshot = null)
    {
        // the scene settles first (and a mission's opening is behind it)
        var sw = Stopwatch.StartNew();
        var settle = new MemorySettle();
        // the game's uncapped loop: the next frame's step runs while the rasteriser finishes this one
        var presenter = new FramePresenter(overlap: true);
        Ironshift.Game.Mission.GameUIController? mission = null;
        bool objectiveClosed = false;
        double closedAt = 0;
        while (!Raylib.WindowShouldClose())
        {
            double t = sw.Elapsed.TotalSeconds;
            // a mission shows its objective after a moment and waits: close it as the player would,
            // then let the mission run a little before measuring
            if (mission == null ? t >= WarmUpSeconds : objectiveClosed ? t >= closedAt + 1.0 : t >= WarmUpSeconds + MaxObjectiveWait) break;
            SceneFrame(rt, renderer, ui, presenter);
            settle.AfterFrame(rt);
            if (t < 0.5) mission ??= rt.Scenes.FindAll(o => o.GetComponent<Ironshift.Game.Mission.GameUIController>() != null)
                .FirstOrDefault()?.GetComponent<Ironshift.Game.Mission.GameUIController>();
            if (mission != null && !objectiveClosed && mission.objectiveDialogue.activeSelf) { mission.OK(); objectiveClosed = true; closedAt = sw.Elapsed.TotalSeconds; }
        }

        presenter.ShowPending();
        double bareA = Bare(BareSeconds);

        var times = new double[Math.Max(1024, (int)(seconds * 4000))];
        int n = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        double main0 = ThreadCpuMs();
        long start = Stopwatch.GetTimestamp(), last = start, end = start + (long)(seconds * Stopwatch.Frequency);
        double simMs = 0, sceneMs = 0, uiMs = 0, presentMs = 0;
        long simBytes = 0, sceneBytes = 0, uiBytes = 0;
        long simWall = 0, sceneWall = 0, uiWall = 0, presentWall = 0;
        while (last < end && !Raylib.WindowShouldClose())
        {
            double c0 = ThreadCpuMs();
            long w0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(presenter.FrameTime);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double c1 = ThreadCpuMs();
            long w1 = Stopwatch.GetTimestamp();
            renderer.Prepare(rt);
            double cp = ThreadCpuMs();
            long wp = Stopwatch.GetTimestamp();
            presenter.BeginDrawing(); // shows the frame before
            double cq = ThreadCpuMs();
            long wq = Stopwatch.GetTimestamp();
            renderer.Submit();
            double c2 = ThreadCpuMs();
            long w2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(rt);
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            double c3 = ThreadCpuMs();
            long w3 = Stopwatch.GetTimestamp();
            presenter.EndDrawing();
            double c4 = ThreadCpuMs();
            long w4 = Stopwatch.GetTimestamp();
            simWall += w1 - w0; sceneWall += (wp - w1) + (w2 - wq); uiWall += w3 - w2; presentWall += (wq - wp) + (w4 - w3);
            simMs += c1 - c0; sceneMs += (cp - c1) + (c2 - cq); uiMs += c3 - c2; presentMs += (cq - cp) + (c4 - c3);
            simBytes += a1 - a0; sceneBytes += a2 - a1; uiBytes += a3 - a2;
            long now = Stopwatch.GetTimestamp();
            if (n < times.Length) times[n++] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        double mainMs = ThreadCpuMs() - main0;
        double elapsed = (last - start) / (double)Stopwatch.Frequency;
        long resident = ResidentMegabytes();
        long managed = GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024);
        var q = renderer.Queue;
        int draws = q.drawCalls, tris = q.triangles;

        if (screenshot != null)
        {
            // one more scene frame, saved before it is presented
            rt.Step(presenter.FrameTime);
            renderer.Prepare(rt);
            presenter.BeginDrawing();
            renderer.Submit();
            ui.Draw(rt);
            screenshot();
            presenter.EndDrawing();
        }

        // the simulation in the frame loop beside the same simulation with nothing drawn between its
        // steps, at the same frame time and in the same stretch of the mission: blocks of drawn frames
        // and of bare steps take turns, so both see the same fight (a probe on each says where the
        // time and the allocations go, measured apart from the figures above)
        double frameTime = n > 0 ? elapsed / n : 1 / 60.0;
        var inLoop = new Ironshift.Engine.StepProbe();
        var aloneProbe = new Ironshift.Engine.StepProbe();
        double loopCpu = 0, aloneCpu = 0;
        int turns = 0;
        for (int block = 0; block < ProbeFrames / ProbeBlock && !Raylib.WindowShouldClose(); block++)
        {
            rt.Probe = inLoop;
            for (int i = 0; i < ProbeBlock; i++)
            {
                double c0 = ThreadCpuMs();
                rt.Step((float)frameTime);
                loopCpu += ThreadCpuMs() - c0;
                renderer.Prepare(rt);
                presenter.BeginDrawing();
                renderer.Submit();
                ui.Draw(rt);
                presenter.EndDrawing();
            }
            rt.Probe = aloneProbe;
            presenter.ShowPending();
            double a0 = ThreadCpuMs();
            for (int i = 0; i < ProbeBlock; i++) rt.Step((float)frameTime);
            aloneCpu += ThreadCpuMs() - a0;
            turns += ProbeBlock;
        }
        rt.Probe = null;
        double alone = turns > 0 ? aloneCpu / turns : 0, beside = turns > 0 ? loopCpu / turns : 0;
        rt.Log.Info(string.Create(CultureInfo.InvariantCulture, $"bench-render: taking turns at {frameTime * 1000:0.0} ms a frame, the simulation cost {beside:0.00} ms a frame in the frame loop and {alone:0.00} ms a step with nothing drawn"));
        rt.Log.Info("bench-render: the simulation in the frame loop, per frame: " + inLoop.TimeReport() + "\n  allocated " + inLoop.Report());
        rt.Log.Info("bench-render: the simulation alone at the same frame time, per step: " + aloneProbe.TimeReport() + "\n  allocated " + aloneProbe.Report());

        presenter.ShowPending();
        double bareB = Bare(BareSeconds);

        // the same simulation with nothing drawn between its steps: what it costs on its own, over as
        // many steps as were probed (stepping on for longer would play the mission to its end, and a
        // mission that is over costs next to nothing)
        double alone60 = SimulationAlone(rt, 1 / 60f, ProbeFrames);

        var sorted = times.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double median = n > 0 ? sorted[n / 2] : 0, p99 = n > 0 ? sorted[Math.Min(n - 1, (int)(n * 0.99))] : 0;
        return new Result(sceneLabel, n, elapsed > 0 ? n / elapsed : 0, median, p99, (bareA + bareB) / 2, n > 0 ? bytes / (double)n : 0, gcs, n > 0 ? cpuMs / n : 0, n > 0 && mainMs >= 0 ? mainMs / n : 0,
            resident, managed, draws, tris, renderer.ViewWidth, renderer.ViewHeight,
            n > 0 ? new MainThread(simMs / n, sceneMs / n, uiMs / n, presentMs / n, alone, alone60, beside, simBytes / (double)n, sceneBytes / (double)n, uiBytes / (double)n,
                Ms(simWall) / n, Ms(sceneWall) / n, Ms(uiWall) / n, Ms(presentWall) / n) : default);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Frames the probe watches in the frame loop, and steps of the simulation alone.</summary>
    const int ProbeFrames = 120, ProbeBlock = 10;

    /// <summary>Main-thread milliseconds per step of the simulation alone, <paramref name="steps"/> steps of <paramref name="dt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double SimulationAlone(Runtime rt, float dt, int steps)
    {
        double c0 = ThreadCpuMs();
        for (int i = 0; i < steps; i++) rt.Step(dt);
        return steps > 0 ? (ThreadCpuMs() - c0) / steps : 0;
    }

    /// <summary>One frame as the game's loop draws it.</summary>
    static void SceneFrame(Runtime rt, SceneRenderer renderer, UiRenderer ui, FramePresenter presenter)
    {
        rt.Step(presenter.FrameTime);
        renderer.Prepare(rt);
        presenter.BeginDrawing();
        renderer.Submit();
        ui.Draw(rt);
        presenter.EndDrawing();
    }

    /// <summary>Frames per second of a loop that clears the window and presents it, nothing else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Bare(double seconds)
    {
        int frames = 0;
        long start = Stopwatch.GetTimestamp(), end = start + (long)(seconds * Stopwatch.Frequency), now = start;
        while (now < end)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            frames++;
            now = Stopwatch.GetTimestamp();
        }
        return frames / ((now - start) / (double)Stopwatch.Frequency);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Processor time of the calling thread in milliseconds (−1 where the system cannot tell).</summary>
    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.sec * 1000.0 + t.nsec / 1e6 : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>Resident memory from the kernel's status file, or the runtime's working set elsewhere.</summary>
    public static long ResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Environment.WorkingSet / (1024 * 1024);
    }
}
