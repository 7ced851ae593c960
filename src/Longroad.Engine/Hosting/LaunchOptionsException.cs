namespace Longroad.Engine.Hosting;

/// <summary>A bad command line: the message is shown after "longroad: " and the game exits with code 2.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
