namespace CoinWalk.Module.Platform;

/// <summary>
/// Marks a component of the module's own machinery (the job queue, the tap reader): a downloaded template may not
/// name it, like the hub and the downloaders.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class HostSideAttribute : Attribute;
