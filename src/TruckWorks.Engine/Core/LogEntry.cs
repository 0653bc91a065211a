namespace TruckWorks.Engine.Core;

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);
