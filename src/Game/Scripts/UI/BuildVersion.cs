using System.Reflection;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The version of the running program as the login screen shows it: its informational version, the commit cut to seven characters.</summary>
public static class BuildVersion
{
    /// <summary>"v1.2.0+abc1234" for the program that started the game.</summary>
    public static string Text { get; } = Format(
        (Assembly.GetEntryAssembly() ?? typeof(BuildVersion).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The shown form of an informational version such as "1.2.0+abc1234def…"; "v?" when there is none.</summary>
    public static string Format(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return "v?";
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        var shown = plus >= 0 && informational.Length - plus - 1 > 7 ? informational[..(plus + 8)] : informational;
        return "v" + shown;
    }
}
