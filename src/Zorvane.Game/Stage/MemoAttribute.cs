namespace Zorvane.Stage;

/// <summary>
/// Marks a field that only caches a pure function of the mover's other state (a bullet's sine and cosine of its
/// angle): it decides nothing the state does not already decide, so the state hash leaves it out, and a cache added
/// or changed later does not make earlier replays differ.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MemoAttribute : Attribute;
