using System.Diagnostics;

namespace PuzzleBattle.Engine.Logging;

/// <summary>One logged message as the message event reports it.</summary>
public readonly record struct LogEntry(string Text, string StackTrace, LogType Type);
