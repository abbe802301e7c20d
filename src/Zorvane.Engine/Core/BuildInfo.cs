using System.Reflection;

namespace Zorvane.Engine.Core;

/// <summary>
/// The version this build was made as (the Version property of Directory.Build.props, or the one the publish
/// script gives) and the commit it was built from, as the build stamped them into the assembly.
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the build metadata, e.g. "0.1.0".</summary>
    public static string Version { get; } = Split(Informational).Version;

    /// <summary>The commit's hash as the build found it; null when built outside a git checkout.</summary>
    public static string? Commit { get; } = Split(Informational).Commit;

    /// <summary>The commit shortened the way people quote it (12 hex digits), or null.</summary>
    public static string? ShortCommit => Commit is { Length: > 12 } c ? c[..12] : Commit;

    /// <summary>"0.1.0 (commit 0123456789ab)", or just the version when the commit is unknown.</summary>
    public static string Describe() => ShortCommit is { } c ? Version + " (commit " + c + ")" : Version;

    /// <summary>Splits an informational version "0.1.0+0123abc" into the version and the commit.</summary>
    public static (string Version, string? Commit) Split(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, null);
        var commit = informational[(plus + 1)..];
        // The build metadata may carry more than the hash ("abc.dirty"): the hash is its first part.
        var dot = commit.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) commit = commit[..dot];
        return (informational[..plus], commit.Length > 0 && commit.All(char.IsAsciiHexDigit) ? commit : null);
    }
}
