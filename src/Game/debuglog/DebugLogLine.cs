namespace Project.UI;

/// <summary>One line of the debug log window: a message, its kind and, when collapsed, how often it came.</summary>
public readonly record struct DebugLogLine(string text, LogType kind, int count, DateTime time);
