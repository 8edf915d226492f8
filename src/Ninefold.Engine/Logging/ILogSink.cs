namespace Ninefold.Engine.Logging;

/// <summary>Where log lines go: the console, a file in the data folder, a test's memory.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
