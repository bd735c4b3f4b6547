using System.Reflection;

namespace CubeAscent.Server;

/// <summary>The service's version: the one number the build stamps into every assembly of the repository.</summary>
public static class ServiceVersion
{
    public static string Text { get; } =
        typeof(ServiceVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
