namespace Zorvane.Windows;

/// <summary>
/// Marks a window class that a template may name as its kind ("behaviour": the class's name). Each folder marks
/// its own windows; <see cref="UIWindowKinds"/> gathers the game's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class WindowKindAttribute : Attribute;
