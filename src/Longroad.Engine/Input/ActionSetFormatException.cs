namespace Longroad.Engine.Input;

/// <summary>An action set description that cannot be used. The message names the source, map, action and
/// binding involved; the same names are also available as properties.</summary>
public sealed class ActionSetFormatException : Exception
{
    public ActionSetFormatException(string message, string? mapName = null, string? actionName = null,
        string? bindingPath = null, Exception? inner = null)
        : base(message, inner)
    {
        MapName = mapName;
        ActionName = actionName;
        BindingPath = bindingPath;
    }

    public string? MapName { get; }
    public string? ActionName { get; }
    public string? BindingPath { get; }
}
