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
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" && e.EventName != "MethodJittingStarted") return;
        string Field(string name) => e.PayloadNames?.IndexOf(name) is int i and >= 0 ? e.Payload?[i]?.ToString() ?? "" : "";
        Compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"{Field("MethodNamespace")}::{Field("MethodName")} {Field("MethodSignature")}"));
    }
}
