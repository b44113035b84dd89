namespace Tarneeb.Desktop;

/// <summary>
/// One drawn frame as the benchmark sees it: wall milliseconds of the frame's work (reading the
/// window and input, uploading pictures, update, draw, present; not the pacing sleep), CPU
/// milliseconds of the whole process and of the frame
/// thread over it, bytes the frame thread allocated, garbage collections that ran, pictures and
/// fonts loaded in it, window pixels it drew (all of them, or the regions that changed), and whether
/// every picture was drawn and uploaded before it began.
/// </summary>
public readonly record struct FrameSample(double WallMs, double CpuMs, double ThreadCpuMs, long AllocatedBytes,
    int Collections, int Loads, long PixelsDrawn, bool AfterStartup);
