using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Dropwise.Bench;

/// <summary>
/// The methods the runtime compiles just in time, with when and on which thread: to find what a slow
/// frame compiled (set DROPWISE_BENCH_JIT to a file to have the first minute write them there).
/// </summary>
internal sealed class JitWatch : EventListener
{
    public ConcurrentQueue<(DateTime at, long thread, string method)> Compiled { get; } = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Jit keyword (0x10) at verbose level: the method's name comes with the event that starts compiling it.
        // With DROPWISE_BENCH_JIT_ALL also the ahead-of-time code bound on first call (0x2000000000) and
        // the types loaded (0x8000000000): first-use costs that compile nothing.
        long keywords = 0x10 | (Environment.GetEnvironmentVariable("DROPWISE_BENCH_JIT_ALL") is null ? 0 : 0x2000000000 | 0x8000000000);
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)keywords);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string Field(string name) => e.PayloadNames?.IndexOf(name) is int i and >= 0 ? e.Payload?[i]?.ToString() ?? "" : "";
        switch (e.EventName)
        {
            case "MethodJittingStarted_V1" or "MethodJittingStarted":
                Compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"{Field("MethodNamespace")}::{Field("MethodName")} {Field("MethodSignature")}"));
                break;
            case "R2RGetEntryPoint":
                Compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"bound {Field("MethodNamespace")}::{Field("MethodName")}"));
                break;
            case "TypeLoadStop":
                Compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"type {Field("TypeName")} level {Field("LoadLevel")}"));
                break;
        }
    }
}
