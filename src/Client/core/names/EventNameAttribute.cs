namespace tq.game.evt;

/// <summary>
/// Marks a string parameter that takes an event name, as the bus's and the messenger's own do: callers pass a
/// constant of the name tables, and the build refuses a name written inline.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class EventNameAttribute : Attribute;
