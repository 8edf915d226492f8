namespace Ninefold.Engine.Logging;

/// <summary>Writes every line to several sinks in order (console and file, for instance).</summary>
public sealed class FanOutLogSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        foreach (var s in sinks)
        {
            s.Write(level, message);
        }
    }
}
